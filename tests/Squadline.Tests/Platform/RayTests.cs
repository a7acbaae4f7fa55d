/*
 * Sends a world point to the screen and back out as a ray, then casts that ray at two boxes on
 * different layers. This ties Camera's two conversions to each other and to the layer mask, range
 * and nearest-hit rules of Physics.Raycast.
 */
using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class RayTests
{
    [Fact]
    public void A_ray_from_the_camera_through_a_screen_point_meets_the_nearest_collider_on_the_mask()
    {
        var scene = TestScenes.Empty();
        var cam = scene.At("camera", new Vector3(0, 14, -14)).AddComponent(new Camera { Target = new Vector3(0, 0, 6) });
        var screen = new Vector2(1280, 720);
        var ground = scene.At("ground", new Vector3(0, -0.5f, 0));
        ground.Layer = 4;
        ground.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 60) });
        var crate = scene.At("crate", new Vector3(3, 0.5f, 2));
        crate.Layer = 1;
        crate.AddComponent(new BoxCollider());

        // The point lies on the crate's top face, so the ray through its pixel should strike just
        // there.
        var pixel = cam.WorldToScreen(new Vector3(3, 1, 2), screen);
        Assert.InRange(pixel.Z, 0f, 1f);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(pixel.X, pixel.Y), screen);
        Assert.True(scene.Physics.Raycast(origin, dir, 100f, ~0, out var hit));
        Assert.Same(crate, hit.Collider.Owner);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 2), hit.Point) < 0.01f, $"hit at {hit.Point}");

        // Only bit 4 is set, so the crate on layer 1 is passed over and the ray goes on to the
        // ground's top at -0.5 + 0.5 = 0.
        Assert.True(scene.Physics.Raycast(origin, dir, 100f, 1 << 4, out hit)); // the ground behind it
        Assert.Same(ground, hit.Collider.Owner);
        Assert.True(MathF.Abs(hit.Point.Y) < 0.01f, $"hit at {hit.Point}");
        // The crate is about 20.8 units from the camera, well past 5.
        Assert.False(scene.Physics.Raycast(origin, dir, 5f, ~0, out _)); // too short
        Assert.False(scene.Physics.Raycast(origin, -dir, 100f, ~0, out _));
    }
}
