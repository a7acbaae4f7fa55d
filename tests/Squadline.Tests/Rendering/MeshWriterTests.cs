/*
 * Checks how MeshWriter.WriteLit turns a unit mesh, a matrix and an eye position into corners,
 * colours and indices. It drops the faces turned away from the eye and fills arrays the caller
 * owns, returning how many corners and indices it wrote. Most tests go through the Write helper,
 * which takes a new writer and new arrays each time, and read the triangles back through Buffers.
 * The last one keeps a single writer, to show that nothing carries over from shape to shape.
 */
using System.Numerics;
using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

public class MeshWriterTests
{
    /// <summary>
    /// Room for 4096 corners: three floats, four colour bytes and six indices for each.
    /// </summary>
    internal sealed class Buffers
    {
        public readonly float[] Positions = new float[4096 * 3];
        public readonly byte[] Colors = new byte[4096 * 4];
        public readonly ushort[] Indices = new ushort[4096 * 6];
        /// <summary>
        /// Entries of the arrays beyond these counts were not written and are still zero.
        /// </summary>
        public (int Vertices, int Indices) Written;

        public Vector3 Position(int i) => new(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);
        /// <summary>
        /// Indices start at the base while the arrays start at 0, so the base is taken off first:
        /// with a base of 1000, index 1002 is the corner at place 2.
        /// </summary>
        public Vector3 Corner(int index) => Position(Indices[index] - Base);
        public int Base;
    }

    private static Buffers Write(MeshData unit, Matrix4x4 m, Vector3 eye, Rgba? color = null, bool glow = false, int baseIndex = 0)
    {
        var b = new Buffers { Base = baseIndex };
        b.Written = new MeshWriter().WriteLit(unit, m, color ?? new Rgba(0.5f, 0.5f, 0.5f), glow, eye, b.Positions, b.Colors, b.Indices, baseIndex);
        return b;
    }

    [Theory]
    // eye straight in front of a face: only that face (2 triangles, 4 corners)
    [InlineData(0, 0, 10, 2, 4)]
    // eye off a corner: three faces
    [InlineData(5, 5, 5, 6, 7)]
    // eye off an edge: two faces
    [InlineData(5, 0, 5, 4, 6)]
    public void Only_the_faces_turned_to_the_eye_are_written_with_the_corners_they_use(float x, float y, float z, int triangles, int corners)
    {
        // The faces of this box share its eight corners. From (5, 5, 5) the three seen faces touch
        // all but the farthest one, hence 7 corners and not 12.
        var b = Write(ShapeGeometry.SharedBox(), Matrix4x4.Identity, new Vector3(x, y, z));
        Assert.Equal(triangles * 3, b.Written.Indices);
        Assert.Equal(corners, b.Written.Vertices);
    }

    [Fact]
    public void Culling_holds_under_a_stretching_scale_and_a_turn()
    {
        // A long thin box turned a quarter round Y: its +X face now looks along -Z.
        var m = Matrix4x4.CreateScale(0.1f, 0.1f, 4f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 10);
        var b = Write(ShapeGeometry.Box(), m, Vector3.Zero);
        Assert.Equal(6, b.Written.Indices);
        // The one face left is the former +X face, half of 0.1 in front of the centre, at z 9.95.
        for (int i = 0; i < b.Written.Indices; i++) Assert.True(b.Corner(i).Z < 10f);
    }

    [Fact]
    public void Corners_are_placed_by_the_matrix_and_numbered_from_the_base()
    {
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 20, 30);
        var b = Write(ShapeGeometry.Box(), m, new Vector3(10, 20, 100), baseIndex: 1000);
        Assert.Equal(6, b.Written.Indices);
        for (int i = 0; i < b.Written.Indices; i++)
        {
            Assert.InRange(b.Indices[i], 1000, 1000 + b.Written.Vertices - 1);
            var p = b.Corner(i);
            // The unit box reaches 0.5 from its centre, so doubled and moved it spans 9 to 11, 19
            // to 21 and 29 to 31; the eye at z 100 sees the side at 31.
            Assert.Equal(31f, p.Z, 4);
            Assert.InRange(p.X, 9f - 1e-4f, 11f + 1e-4f);
            Assert.InRange(p.Y, 19f - 1e-4f, 21f + 1e-4f);
        }
    }

    [Fact]
    public void A_mirroring_matrix_keeps_the_seen_faces_counter_clockwise_on_screen()
    {
        var eye = new Vector3(0, 0, 10);
        // A scale of -1 on one axis reverses the turn of every triangle, so the writer has to swap
        // corners to keep the order.
        var b = Write(ShapeGeometry.Box(), Matrix4x4.CreateScale(-1, 1, 1), eye);
        Assert.Equal(6, b.Written.Indices);
        for (int t = 0; t < 2; t++)
        {
            var a = b.Corner(t * 3);
            var c1 = b.Corner(t * 3 + 1);
            var c2 = b.Corner(t * 3 + 2);
            // A positive product means the triangle's normal points towards the eye, which is the
            // same as counter-clockwise seen from there.
            Assert.True(Vector3.Dot(Vector3.Cross(c1 - a, c2 - a), eye - a) > 0f);
        }
    }

    [Fact]
    public void A_face_towards_the_sun_is_lit_brighter_than_one_away_and_a_glow_is_unlit()
    {
        var color = new Rgba(0.8f, 0.8f, 0.8f);
        var top = Write(ShapeGeometry.Plane(), Matrix4x4.Identity, new Vector3(0, 5, 0), color);
        // The plane is tilted by 81 degrees, so its normal points almost along +z. The eye is
        // moved to that side because an unseen face would write no colour, and the comparison
        // would pass against a zero.
        var tilted = Write(ShapeGeometry.Plane(), Matrix4x4.CreateRotationX(MathF.PI * 0.45f), new Vector3(0, -5, 5), color);
        Assert.True(top.Colors[0] > tilted.Colors[0]);
        Assert.Equal(MeshWriter.ToByte(color.R * Lighting.Brightness(Vector3.UnitY)), top.Colors[0]);

        var glow = Write(ShapeGeometry.Plane(), Matrix4x4.Identity, new Vector3(0, 5, 0), new Rgba(1f, 0.5f, 0f, 0.6f), glow: true);
        // The alpha is carried over as it is, 0.6 × 255 = 153, while the colour is lifted: green
        // 0.5 gives 179 instead of 128, and blue rises from 0 to 26.
        Assert.Equal(new byte[] { 255, 179, 26, 153 }, glow.Colors[..4]);
    }

    [Fact]
    public void A_shape_seen_from_inside_or_from_behind_writes_nothing()
    {
        // From the centre of the sphere each triangle shows its back, and the plane has a front on
        // its upper side only.
        Assert.Equal((0, 0), Write(ShapeGeometry.Sphere(8, 6), Matrix4x4.Identity, Vector3.Zero).Written);
        Assert.Equal((0, 0), Write(ShapeGeometry.Plane(), Matrix4x4.Identity, new Vector3(0, -3, 0)).Written);
    }

    [Fact]
    public void Writing_many_shapes_in_a_row_renumbers_each_one_afresh()
    {
        var writer = new MeshWriter();
        var unit = ShapeGeometry.Sphere(8, 6);
        // Sized for exactly the whole mesh, so writing past it would throw.
        var positions = new float[unit.Positions.Length * 3];
        var colors = new byte[unit.Positions.Length * 4];
        var indices = new ushort[unit.Indices.Length];
        var eye = new Vector3(0, 0, 10);
        var first = writer.WriteLit(unit, Matrix4x4.Identity, Rgba.White, false, eye, positions, colors, indices, 0);
        for (int i = 0; i < 100; i++)
        {
            var again = writer.WriteLit(unit, Matrix4x4.Identity, Rgba.White, false, eye, positions, colors, indices, 0);
            Assert.Equal(first, again);
            // A corner number left over from an earlier round would fall outside the corners
            // written in this one.
            Assert.All(indices[..again.Indices], x => Assert.InRange(x, 0, again.Vertices - 1));
        }
    }
}
