/*
 * Checks how BallWriter decides that a placement is round enough to draw as a camera-facing
 * square, and what it writes for that square. RoundRadius is given matrices and must return a
 * radius, or 0 for a shape it refuses. Write is run once into plain arrays, whose corners, colours
 * and winding are compared with values worked out from the arguments.
 */
using System.Numerics;
using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

public class BallWriterTests
{
    /// <summary>
    /// The expected radius is 0.45 of the scale, so 0.4 gives 0.18. The slightly uneven ball has
    /// axes averaging 0.5067, which gives 0.228; its shortest or longest axis alone (0.225 or
    /// 0.234) would miss the tolerance.
    /// </summary>
    public static TheoryData<string, Matrix4x4, float> Placements => new()
    {
        { "round, moved", Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(3, 1, -20), 0.18f },
        { "round, turned", Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f), 0.225f },
        { "slightly uneven", Matrix4x4.CreateScale(0.5f, 0.52f, 0.5f), 0.228f },
        { "a flattened hat", Matrix4x4.CreateScale(0.5f, 0.3f, 0.5f), 0f },
        { "sheared", new Matrix4x4(0.5f, 0, 0, 0, 0.2f, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 1), 0f },
        { "collapsed", Matrix4x4.CreateScale(0f), 0f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Only_round_balls_are_drawn_as_squares(string name, Matrix4x4 m, float radius)
    {
        Assert.True(MathF.Abs(BallWriter.RoundRadius(m) - radius) < 1e-3f, name);
    }

    [Fact]
    public void The_square_faces_the_camera_round_the_centre_and_carries_the_ball()
    {
        var positions = new float[12];
        var tex = new float[8];
        var rims = new float[12];
        var spheres = new float[16];
        var colors = new byte[16];
        var indices = new ushort[6];
        var centre = new Vector3(1, 2, 3);
        var rim = new Rgba(1f, 0.5f, 0f, 0.5f);
        BallWriter.Write(centre, 0.25f, new Rgba(1f, 0f, 0f, 1f), rim, Vector3.UnitX, Vector3.UnitY,
            positions, tex, rims, spheres, colors, indices, 100);
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector3(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]);
            Assert.Equal(centre + new Vector3(tex[i * 2], tex[i * 2 + 1], 0) * 0.25f, p);
            // The rim arrives already multiplied by its alpha: (1, 0.5, 0) times 0.5.
            Assert.Equal(new[] { 0.5f, 0.25f, 0f }, rims[(i * 3)..(i * 3 + 3)]);
            Assert.Equal(new[] { 1f, 2f, 3f, 0.25f }, spheres[(i * 4)..(i * 4 + 4)]);
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, colors[(i * 4)..(i * 4 + 4)]);
        }
        // Both triangles counter-clockwise seen from +Z, where the camera is.
        for (int t = 0; t < 6; t += 3)
        {
            // The indices start at the base of 100 passed to Write, which has to come off before
            // they can address these arrays.
            Vector3 Corner(int k) { int v = indices[t + k] - 100; return new Vector3(positions[v * 3], positions[v * 3 + 1], positions[v * 3 + 2]); }
            Assert.True(Vector3.Cross(Corner(1) - Corner(0), Corner(2) - Corner(0)).Z > 0f);
        }
    }
}
