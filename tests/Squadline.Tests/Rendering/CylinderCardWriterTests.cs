/*
 * Checks the square that CylinderCardWriter writes in place of an upright cylinder such as a hat.
 * The Write helper aims a camera at the cylinder and fills a Card; the main test compares the
 * stored eye and colours, then sends rays through a grid of points with Trace and sorts the hits
 * into top and side. Side hits must give the same normal from the two floats in Tex as from the
 * placement matrix. A last test lists placements for which the writer must return false and leave
 * the cylinder to the mesh.
 */
using System.Numerics;
using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

public class CylinderCardWriterTests
{
    private static readonly Vector3 EYE = new(0, 9, -14);
    private static readonly Rgba COLOR = new(1f, 0.8f, 0.1f, 1f);
    private static readonly Rgba RIM = new(1f, 0.42f, 0.2f, 0.55f);

    /// <summary>
    /// Unlike the lights of a box, the base colour here travels as bytes in Colors, while the
    /// packed rim takes the fourth float of Eyes and Tex describes how the side is turned.
    /// </summary>
    private sealed class Card
    {
        public readonly float[] Positions = new float[12];
        public readonly float[] Tex = new float[8];
        public readonly float[] Locals = new float[12];
        public readonly float[] Eyes = new float[16];
        public readonly byte[] Colors = new byte[16];
        public readonly ushort[] Indices = new ushort[6];
        public Vector3 Local(int i) => new(Locals[i * 3], Locals[i * 3 + 1], Locals[i * 3 + 2]);
    }

    private static bool Write(in Matrix4x4 m, Vector3 eye, out Card card)
    {
        card = new Card();
        var view = new CameraView(eye, m.Translation, 50f, new Vector2(1280, 720));
        return CylinderCardWriter.Write(m, COLOR, RIM, eye, view.Forward, view.Right, view.Up,
            card.Positions, card.Tex, card.Locals, card.Eyes, card.Colors, card.Indices, 8);
    }

    public static TheoryData<string, Matrix4x4> Hats => new()
    {
        { "a hard hat ahead", Matrix4x4.CreateScale(0.42f, 0.12f, 0.42f) * Matrix4x4.CreateTranslation(0, 1.9f, 30) },
        { "a cap turned, longer than wide", Matrix4x4.CreateScale(0.4f, 0.08f, 0.46f) * Matrix4x4.CreateRotationY(2.2f) * Matrix4x4.CreateTranslation(-7, 1.9f, 38) },
        { "turned the other way, off to the side", Matrix4x4.CreateScale(0.5f, 0.1f, 0.3f) * Matrix4x4.CreateRotationY(-0.7f) * Matrix4x4.CreateTranslation(8, 1.7f, 22) },
    };

    [Theory]
    [MemberData(nameof(Hats))]
    public void The_rays_through_the_square_meet_the_cylinder_and_its_side_is_lit_as_the_mesh_is(string name, Matrix4x4 m)
    {
        Assert.True(Write(m, EYE, out var card), name);
        Assert.True(Matrix4x4.Invert(m, out var inverse));
        var eyeLocal = new Vector3(card.Eyes[0], card.Eyes[1], card.Eyes[2]);
        Assert.True(Vector3.Distance(Vector3.Transform(EYE, inverse), eyeLocal) < 1e-3f, name);
        Assert.Equal(new byte[] { 255, 204, 26, 255 }, card.Colors[..4]);
        // The rim is multiplied by its alpha before packing: 0.42 × 0.55 for green and 0.2 × 0.55
        // = 0.11 for blue. Red goes in the lowest byte, green in the next and blue in the third.
        Assert.Equal(BoxCardWriter.Packed(MeshWriter.ToByte(0.55f) | (uint)MeshWriter.ToByte(0.42f * 0.55f) << 8 | (uint)MeshWriter.ToByte(0.11f) << 16), card.Eyes[3]);

        // The direction of this vector is the cylinder's local X axis on the ground, and its
        // length is the Z scale over the X scale: the cap of 0.4 by 0.46 gives 1.15.
        var side = new Vector2(card.Tex[0], card.Tex[1]);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var az = new Vector3(m.M31, m.M32, m.M33);
        int sides = 0, tops = 0;
        for (int gx = 0; gx <= 12; gx++)
        for (int gy = 0; gy <= 12; gy++)
        {
            float u = gx / 12f, v = gy / 12f;
            // The cylinder's units follow from world space by an affine map, so corner values can
            // be blended linearly across the square.
            var local = card.Local(0) + (card.Local(1) - card.Local(0)) * u + (card.Local(3) - card.Local(0)) * v;
            if (!Trace(eyeLocal, local, out bool top, out var hit)) continue;
            if (top)
            {
                tops++;
                Assert.True(MathF.Abs(hit.Y - 0.5f) < 1e-4f, name + ": an end is entered at its face");
                continue;
            }
            sides++;
            // Floats far from the eye: a few thousandths of the radius.
            Assert.True(MathF.Abs(new Vector2(hit.X, hit.Z).Length() - CylinderCardWriter.RADIUS) < 5e-3f, name);
            // The shader's normal from the corner data against the mesh's own (its local normal turned by the placing).
            float k = side.Length();
            var across = side / k;
            // The Z axis is not stored but taken as the X axis turned a quarter on the ground.
            // This holds only for an upright, unmirrored cylinder whose axes are at right angles,
            // which is why leaning, mirrored and sheared ones are refused.
            var n = Vector2.Normalize(hit.X * across + hit.Z * k * new Vector2(-across.Y, across.X));
            var mesh = Vector3.Normalize(hit.X * ax + hit.Z * az);
            Assert.True(MathF.Abs(mesh.Y) < 1e-4f && Vector2.Distance(n, new Vector2(mesh.X, mesh.Z)) < 1e-3f, name + ": the side's normal");
        }
        Assert.True(sides > 3 && tops > 3, name + ": the eye sees both the side and the top");
    }

    // The shader's rule: the ray enters by the side or the end it crosses last.
    private static bool Trace(Vector3 eye, Vector3 local, out bool top, out Vector3 hit)
    {
        var d = local - eye;
        float a = d.X * d.X + d.Z * d.Z, b = eye.X * d.X + eye.Z * d.Z;
        float c = eye.X * eye.X + eye.Z * eye.Z - CylinderCardWriter.RADIUS * CylinderCardWriter.RADIUS;
        // Solves a·s² + 2b·s + c = 0 for the endless cylinder; b is half the usual middle term, so
        // no factors of 4 or 2 appear. A negative value means the ray passes the side by.
        float disc = b * b - a * c;
        top = false;
        hit = default;
        if (disc < 0f) return false;
        float q = MathF.Sqrt(disc);
        float sideIn = (-b - q) / a, sideOut = (-b + q) / a;
        float y0 = (-0.5f - eye.Y) / d.Y, y1 = (0.5f - eye.Y) / d.Y;
        // The ray is inside once it has crossed both the side and the nearer end plane, so the
        // later of the two crossings is the entry.
        float endIn = MathF.Min(y0, y1), s = MathF.Max(sideIn, endIn);
        // The entry must come before the first exit. Written as a negated condition, the test also
        // turns away NaN from a division by zero, since comparisons with NaN are false.
        if (!(s > 0f && s <= MathF.Min(sideOut, MathF.Max(y0, y1)))) return false;
        // The eye stands above these cylinders, so an end it enters by is the top one, at local Y
        // 0.5.
        top = endIn >= sideIn && eye.Y > 0f;
        hit = eye + s * d;
        return true;
    }

    /// <summary>
    /// Upside down, the negative Y scale puts the eye on the negative side of local Y, so the end
    /// it looks down on would be the one at -0.5.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Refused => new()
    {
        { "leaning", Matrix4x4.CreateScale(0.42f, 0.12f, 0.42f) * Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(0, 1.9f, 30) },
        { "mirrored", Matrix4x4.CreateScale(-0.42f, 0.12f, 0.42f) * Matrix4x4.CreateTranslation(0, 1.9f, 30) },
        { "sheared across the ground", new Matrix4x4(0.4f, 0, 0, 0, 0, 0.1f, 0, 0, 0.2f, 0, 0.4f, 0, 0, 1.9f, 30, 1) },
        { "upside down", Matrix4x4.CreateScale(0.42f, -0.12f, 0.42f) * Matrix4x4.CreateTranslation(0, 1.9f, 30) },
        { "the eye inside", Matrix4x4.CreateScale(6f) * Matrix4x4.CreateTranslation(EYE) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Cylinders_it_cannot_stand_for_are_left_to_the_mesh(string name, Matrix4x4 m)
    {
        Assert.False(Write(m, EYE, out _), name);
    }
}
