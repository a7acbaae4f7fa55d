using System.Numerics;
using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

public class CameraViewTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2560, 720)]
    public void The_view_cone_agrees_with_the_cameras_own_projection(int w, int h)
    {
        var s = new Scene(new SceneServices(new TemplateLibrary()));
        var o = s.CreateObject("Camera");
        o.Position = new Vector3(0, 14, -14);
        var cam = o.AddComponent<Camera>();
        cam.Target = new Vector3(0, 0, 6);
        var screen = new Vector2(w, h);
        var view = CameraView.Of(cam, screen);
        var random = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3((float)random.NextDouble() * 120 - 60, (float)random.NextDouble() * 40 - 10, (float)random.NextDouble() * 120 - 40);
            var at = cam.WorldToScreen(p, screen);
            bool onScreen = at.Z is >= 0 and <= 1 && at.X >= 0 && at.X <= w && at.Y >= 0 && at.Y <= h;
            // A point (radius 0) is seen exactly when it projects inside the screen; margins of a
            // hair either way are left alone.
            bool clearlyIn = onScreen && at.X > 1 && at.X < w - 1 && at.Y > 1 && at.Y < h - 1;
            bool clearlyOut = !onScreen && (at.Z < 0 || at.X < -1 || at.X > w + 1 || at.Y < -1 || at.Y > h + 1);
            if (clearlyIn) Assert.True(view.SeesSphere(p, 0f), $"{p} is on screen at {at}");
            if (clearlyOut && at.Z >= 0) Assert.False(view.SeesSphere(p, 0f), $"{p} is off screen at {at}");
        }
    }

    [Fact]
    public void A_sphere_overlapping_the_edge_is_seen()
    {
        var view = new CameraView(Vector3.Zero, Vector3.UnitZ, 90f, new Vector2(100, 100));
        // At depth 10 the cone is 10 wide each way.
        Assert.False(view.SeesSphere(new Vector3(12, 0, 10), 1f));
        Assert.True(view.SeesSphere(new Vector3(12, 0, 10), 2f));
        Assert.Equal(50f, view.PixelSize(new Vector3(0, 0, 10), 10f), 3);
    }
}
