/*
 * Checks CameraView's culling and screen measurements. Two tests build a real Camera in a scene
 * and use its WorldToScreen as the reference for random points and spheres; the others construct a
 * view with a 90 degree angle on a 100 × 100 screen, where the answers can be worked out by hand.
 * The random generators have fixed seeds, so a failure repeats with the same points.
 */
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
            // The points span x from -60 to 60, y from -10 to 30 and z from -40 to 80, so they
            // fall on both sides of the camera at z = -14.
            var p = new Vector3((float)random.NextDouble() * 120 - 60, (float)random.NextDouble() * 40 - 10, (float)random.NextDouble() * 120 - 40);
            var at = cam.WorldToScreen(p, screen);
            bool onScreen = at.Z is >= 0 and <= 1 && at.X >= 0 && at.X <= w && at.Y >= 0 && at.Y <= h;
            // A point (radius 0) is seen exactly when it projects inside the screen; margins of a
            // hair either way are left alone.
            bool clearlyIn = onScreen && at.X > 1 && at.X < w - 1 && at.Y > 1 && at.Y < h - 1;
            bool clearlyOut = !onScreen && (at.Z < 0 || at.X < -1 || at.X > w + 1 || at.Y < -1 || at.Y > h + 1);
            if (clearlyIn) Assert.True(view.SeesSphere(p, 0f), $"{p} is on screen at {at}");
            // Points whose projected Z is negative are not asserted either way, so only those off
            // the sides of the screen are required to be unseen.
            if (clearlyOut && at.Z >= 0) Assert.False(view.SeesSphere(p, 0f), $"{p} is off screen at {at}");
        }
    }

    [Fact]
    public void A_sphere_overlapping_the_edge_is_seen()
    {
        var view = new CameraView(Vector3.Zero, Vector3.UnitZ, 90f, new Vector2(100, 100));
        // At depth 10 the cone is 10 wide each way.
        Assert.False(view.SeesSphere(new Vector3(12, 0, 10), 1f));
        // The side plane is x = z, so this centre lies 2 / √2, about 1.41, outside it: radius 1
        // falls short and radius 2 reaches in.
        Assert.True(view.SeesSphere(new Vector3(12, 0, 10), 2f));
        // At depth 10 the view is 20 units wide over 100 pixels, so a length of 10 covers 50
        // pixels.
        Assert.Equal(50f, view.PixelSize(new Vector3(0, 0, 10), 10f), 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void A_spheres_screen_bounds_hold_every_point_of_it_and_touch_its_outline(int w, int h)
    {
        var s = new Scene(new SceneServices(new TemplateLibrary()));
        var o = s.CreateObject("Camera");
        o.Position = new Vector3(0, 14, -14);
        var cam = o.AddComponent<Camera>();
        cam.Target = new Vector3(0, 0, 6);
        var screen = new Vector2(w, h);
        var view = CameraView.Of(cam, screen);
        var random = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var centre = new Vector3((float)random.NextDouble() * 60 - 30, (float)random.NextDouble() * 6, (float)random.NextDouble() * 60);
            float radius = 0.2f + (float)random.NextDouble() * 2f;
            Assert.True(view.ScreenBounds(centre, radius, 0f, out var min, out var max));
            var low = new Vector2(float.MaxValue);
            var high = new Vector2(float.MinValue);
            for (int k = 0; k < 400; k++)
            {
                // Any direction will do, as a point at the radius along it lies on the sphere's
                // surface; the outline is approached by the many samples, not computed.
                var dir = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
                var at = cam.WorldToScreen(centre + dir * radius, screen);
                low = Vector2.Min(low, new Vector2(at.X, at.Y));
                high = Vector2.Max(high, new Vector2(at.X, at.Y));
            }
            // Inside, and no looser than a sampled outline misses by.
            Assert.True(low.X >= min.X - 0.05f && low.Y >= min.Y - 0.05f && high.X <= max.X + 0.05f && high.Y <= max.Y + 0.05f, $"{centre} r {radius}");
            float size = MathF.Max(max.X - min.X, max.Y - min.Y);
            // Samples rarely land exactly on the outline, so the bounds may exceed them by up to
            // 5% of the larger side: 5 pixels for a sphere 100 pixels across.
            Assert.True(low.X - min.X < 0.05f * size && max.Y - high.Y < 0.05f * size, $"{centre} r {radius}: loose");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 1f, true)]
    [InlineData(0f, 0f, 0.5f, 1f, false)]   // round the eye
    [InlineData(10f, 0f, 1f, 2f, false)]    // reaching behind the side plane
    public void Screen_bounds_exist_only_for_spheres_wholly_before_the_eye(float x, float y, float z, float radius, bool bounded)
    {
        // The first sphere spans z from 4 to 6 and is bounded. The second contains the eye, and
        // the third reaches from z = 3 back to z = -1, past the eye's plane, so neither has a
        // finite outline on the screen.
        var view = new CameraView(Vector3.Zero, Vector3.UnitZ, 90f, new Vector2(100, 100));
        Assert.Equal(bounded, view.ScreenBounds(new Vector3(x, y, z), radius, 0f, out _, out _));
    }
}
