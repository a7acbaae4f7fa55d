/*
 * Checks that BoxWriter writes just the faces turned to the eye, with shared corners, outward
 * winding and one flat colour a face. The Write helper runs the writer into an Output, which turns
 * indices back into corners and triangle colours for the tests. Face counts are checked on a unit
 * box, and the harder placements are compared with the box from MeshWriter and with light worked
 * out from the written triangles themselves.
 */
using System.Numerics;
using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

public class BoxWriterTests
{
    /// <summary>
    /// The buffers have the writer's largest size, so entries past Written are unused and must not
    /// be read as geometry. Base has to equal the base index given to the writer, since Corner and
    /// TriangleColor subtract it.
    /// </summary>
    private sealed class Output
    {
        public readonly float[] Positions = new float[BoxWriter.MAX_VERTICES * 3];
        public readonly byte[] Colors = new byte[BoxWriter.MAX_VERTICES * 4];
        public readonly ushort[] Indices = new ushort[BoxWriter.MAX_INDICES];
        public (int Vertices, int Indices) Written;
        public int Base;

        public Vector3 Corner(int index)
        {
            int i = Indices[index] - Base;
            return new Vector3(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);
        }

        // A triangle's colour is its last corner's (the flat shader's provoking vertex).
        public byte[] TriangleColor(int t)
        {
            int i = Indices[t * 3 + 2] - Base;
            return Colors[(i * 4)..(i * 4 + 4)];
        }
    }

    private static readonly Rgba Grey = new(0.6f, 0.5f, 0.4f, 1f);

    private static Output Write(Matrix4x4 m, Vector3 eye, bool glow = false, int baseIndex = 0)
    {
        var o = new Output { Base = baseIndex };
        o.Written = BoxWriter.Write(m, Grey, glow, eye, o.Positions, o.Colors, o.Indices, baseIndex);
        return o;
    }

    [Theory]
    [InlineData(0, 0, 10, 2, 4)] // in front of one face
    [InlineData(5, 0, 5, 4, 6)]  // off an edge
    [InlineData(5, 5, 5, 6, 7)]  // off a corner: seven corners shared by three faces
    [InlineData(0, 0, 0, 0, 0)]  // inside
    public void Only_faces_turned_to_the_eye_are_written_sharing_their_corners(float x, float y, float z, int triangles, int corners)
    {
        // On the unit box an eye at (5, 0, 5) is beyond the +X and +Z faces only: two faces make 4
        // triangles, and their 8 corners less the 2 on the shared edge make 6, so indices run from
        // 500 to 505. From inside nothing is written and the range check has nothing to visit.
        var o = Write(Matrix4x4.Identity, new Vector3(x, y, z), baseIndex: 500);
        Assert.Equal((corners, triangles * 3), o.Written);
        Assert.All(o.Indices[..o.Written.Indices], i => Assert.InRange(i, 500, 500 + corners - 1));
    }

    [Fact]
    public void A_flattened_box_is_written_whole()
    {
        // A scale of 0 leaves the matrix without an inverse. The box must then come out complete:
        // 8 corners and 6 faces × 2 triangles × 3 = 36 indices.
        var o = Write(Matrix4x4.CreateScale(1, 0, 1), new Vector3(0, 5, 0));
        Assert.Equal((8, 36), o.Written);
    }

    public static TheoryData<string> Placements() => new() { "turned", "stretched", "mirrored", "sheared", "far" };

    /// <summary>
    /// The default arm serves "far" and any name not listed, so a name added to Placements needs
    /// its own arm here to get its own box.
    /// </summary>
    private static (Matrix4x4 M, Vector3 Eye) Placement(string name) => name switch
    {
        "turned" => (Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateRotationX(0.3f), new Vector3(3, 4, 5)),
        "stretched" => (Matrix4x4.CreateScale(0.2f, 3f, 0.5f) * Matrix4x4.CreateRotationY(2f) * Matrix4x4.CreateTranslation(1, 2, 3), new Vector3(-4, 6, 9)),
        "mirrored" => (Matrix4x4.CreateScale(-1f, 0.5f, 2f) * Matrix4x4.CreateRotationZ(0.4f), new Vector3(2, -3, 6)),
        "sheared" => (new Matrix4x4(1, 0, 0, 0, 0.6f, 1, 0, 0, 0, 0.3f, 1, 0, 0, 0, 0, 1), new Vector3(-2, 5, 4)),
        _ => (Matrix4x4.CreateScale(0.4f, 0.8f, 0.3f) * Matrix4x4.CreateTranslation(0, 0, 60), new Vector3(2, 9, 0)),
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Every_triangle_faces_the_eye_and_carries_the_light_of_its_face(string name)
    {
        var (m, eye) = Placement(name);
        var flat = Write(m, eye);
        // The same faces as the per-vertex box.
        var reference = new MeshWriterTests.Buffers();
        reference.Written = new MeshWriter().WriteLit(ShapeGeometry.Box(), m, Grey, false, eye, reference.Positions, reference.Colors, reference.Indices, 0);
        // Only the number of indices is compared, as the two writers may order or share corners
        // differently.
        Assert.Equal(reference.Written.Indices, flat.Written.Indices);
        Assert.True(flat.Written.Indices > 0);
        Assert.True(Matrix4x4.Invert(m, out var inverse));
        for (int i = 0; i < flat.Written.Indices; i++)
        {
            // Taken back to the box's units, a true corner has 0.5 on each axis apart from its
            // sign, whichever corner it is.
            var local = Vector3.Transform(flat.Corner(i), inverse);
            Assert.Equal(new Vector3(0.5f), Vector3.Abs(local), new ToleranceComparer());
        }

        for (int t = 0; t < flat.Written.Indices / 3; t++)
        {
            var a = flat.Corner(t * 3);
            // The normal comes from the written corners, so it tests the winding too: a mirrored
            // matrix reverses it, and the writer has to make up for that.
            var n = Vector3.Cross(flat.Corner(t * 3 + 1) - a, flat.Corner(t * 3 + 2) - a);
            Assert.True(Vector3.Dot(n, eye - a) > 0f, $"{name}: triangle {t} is turned away");
            float light = Lighting.Brightness(Vector3.Normalize(n));
            var expected = new[] { MeshWriter.ToByte(Grey.R * light), MeshWriter.ToByte(Grey.G * light), MeshWriter.ToByte(Grey.B * light), (byte)255 };
            var actual = flat.TriangleColor(t);
            // One step either way allows for rounding in the light. The bounds are computed as
            // int, so 255 + 1 does not wrap for the alpha.
            for (int c = 0; c < 4; c++) Assert.InRange(actual[c], expected[c] - 1, expected[c] + 1);
        }
    }

    [Fact]
    public void A_glowing_box_is_unlit()
    {
        var o = Write(Matrix4x4.Identity, new Vector3(5, 5, 5), glow: true);
        var g = Lighting.Glow(Grey);
        var expected = new[] { MeshWriter.ToByte(g.R), MeshWriter.ToByte(g.G), MeshWriter.ToByte(g.B), (byte)255 };
        for (int t = 0; t < o.Written.Indices / 3; t++) Assert.Equal(expected, o.TriangleColor(t));
    }

    private sealed class ToleranceComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
