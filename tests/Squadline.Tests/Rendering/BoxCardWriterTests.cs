/*
 * Checks the square that BoxCardWriter writes in place of a box, where the visible face is found
 * by following a ray from the eye. The Write helper aims a camera at the box and fills a Card. The
 * main test shows that the square covers the box, then takes a grid of points on it, runs Trace
 * for each, and compares the light stored for the face hit with what BoxWriter.FaceColor gives. A
 * second test lists boxes for which the writer must return false.
 */
using System.Numerics;
using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

public class BoxCardWriterTests
{
    private static readonly Vector3 EYE = new(0, 9, -14);
    private static readonly Rgba COLOR = new(0.8f, 0.3f, 0.2f, 1f);
    private static readonly Rgba RIM = new(1f, 0.42f, 0.2f, 0.55f);

    /// <summary>
    /// Room for four corners: three floats each in Positions and Locals, two in Tex, four in Eyes.
    /// Eyes holds the eye in the box's own units, with a packed light as its fourth float.
    /// </summary>
    private sealed class Card
    {
        public readonly float[] Positions = new float[12];
        public readonly float[] Tex = new float[8];
        public readonly float[] Locals = new float[12];
        public readonly float[] Eyes = new float[16];
        public readonly ushort[] Indices = new ushort[6];
        public Vector3 Position(int i) => new(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);
        public Vector3 Local(int i) => new(Locals[i * 3], Locals[i * 3 + 1], Locals[i * 3 + 2]);
    }

    /// <summary>
    /// The camera looks at the box's centre (m.Translation), so the view's axes differ from case to
    /// case and the test needs them back through view.
    /// </summary>
    private static bool Write(in Matrix4x4 m, Vector3 eye, out Card card, out CameraView view)
    {
        card = new Card();
        view = new CameraView(eye, m.Translation, 50f, new Vector2(1280, 720));
        return BoxCardWriter.Write(m, COLOR, RIM, eye, view.Forward, view.Right, view.Up,
            card.Positions, card.Tex, card.Locals, card.Eyes, card.Indices, 40);
    }

    public static TheoryData<string, Matrix4x4> Boxes => new()
    {
        { "a torso ahead", Matrix4x4.CreateScale(0.6f, 0.8f, 0.38f) * Matrix4x4.CreateTranslation(0, 1.2f, 30) },
        { "turned off to the side", Matrix4x4.CreateScale(0.3f, 0.76f, 0.3f) * Matrix4x4.CreateFromYawPitchRoll(2.4f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(-9, 0.4f, 40) },
        { "mirrored", Matrix4x4.CreateScale(-0.5f, 0.2f, 1.4f) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(6, 0.8f, 25) },
        { "sheared", new Matrix4x4(0.5f, 0, 0, 0, 0.15f, 0.5f, 0, 0, 0, 0, 0.5f, 0, 3, 1, 35, 1) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void The_square_covers_the_box_and_the_rays_through_it_find_the_faces_the_eye_sees(string name, Matrix4x4 m)
    {
        Assert.True(Write(m, EYE, out var card, out var view), name);
        // The square lies across the view: every corner of the box seen along its ray falls inside it.
        var c0 = card.Position(0);
        var c2 = card.Position(2);
        for (int c = 0; c < 8; c++)
        {
            // The three bits of c choose the signs, so c = 5 gives the corner (0.5, -0.5, 0.5).
            var corner = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), m);
            // Slides the corner along its ray from the eye until it is as deep along Forward as
            // the square. Only in that plane can it be compared with the square's edges.
            var onPlane = EYE + (corner - EYE) * (Vector3.Dot(c0 - EYE, view.Forward) / Vector3.Dot(corner - EYE, view.Forward));
            // Corner 0 must be the low end on both view axes and corner 2 the high end; a
            // different corner order would fail here.
            Assert.InRange(Vector3.Dot(onPlane - c0, view.Right), -1e-4f, Vector3.Dot(c2 - c0, view.Right) + 1e-4f);
            Assert.InRange(Vector3.Dot(onPlane - c0, view.Up), -1e-4f, Vector3.Dot(c2 - c0, view.Up) + 1e-4f);
        }
        Assert.True(Vector3.Dot(Vector3.Cross(card.Position(1) - c0, c2 - c0), EYE - c0) > 0f, name + ": turned to the eye");

        Assert.True(Matrix4x4.Invert(m, out var inverse));
        var eyeLocal = new Vector3(card.Eyes[0], card.Eyes[1], card.Eyes[2]);
        Assert.True(Vector3.Distance(Vector3.Transform(EYE, inverse), eyeLocal) < 1e-3f, name);
        // One light for each local axis is enough, because from outside the eye can see at most
        // one of two opposite faces.
        float[] lights = { card.Tex[0], card.Tex[1], card.Eyes[3] };
        int hits = 0;
        for (int gx = 0; gx <= 10; gx++)
        for (int gy = 0; gy <= 10; gy++)
        {
            float u = gx / 10f, v = gy / 10f;
            // Corner data is interpolated across the square as the driver does (exact for an affine map).
            var world = c0 + (card.Position(1) - c0) * u + (card.Position(3) - c0) * v;
            var local = card.Local(0) + (card.Local(1) - card.Local(0)) * u + (card.Local(3) - card.Local(0)) * v;
            Assert.True(Vector3.Distance(Vector3.Transform(world, inverse), local) < 1e-3f, name + ": its place in the box's units");
            if (!Trace(eyeLocal, local, out int axis, out var hit)) continue;
            hits++;
            // The entry point is on the box's face across that axis, on the eye's side.
            Assert.True(MathF.Abs(MathF.Abs(hit[axis]) - 0.5f) < 1e-4f && MathF.Sign(hit[axis]) == MathF.Sign(eyeLocal[axis]), name);
            // A column of the inverse is the direction in which that local coordinate grows, so it
            // stays perpendicular to the face even when the box is sheared or mirrored. The sign
            // of the hit then turns it outwards.
            var n = axis switch { 0 => new Vector3(inverse.M11, inverse.M21, inverse.M31), 1 => new Vector3(inverse.M12, inverse.M22, inverse.M32), _ => new Vector3(inverse.M13, inverse.M23, inverse.M33) };
            var expected = BoxWriter.FaceColor(n * MathF.Sign(hit[axis]), 1f, COLOR, RIM, 255);
            Assert.Equal(BoxCardWriter.Packed(expected), lights[axis]);
        }
        Assert.True(hits > 10, name + ": the box fills much of its square");
    }

    // The shader's rule: the ray enters by the face whose plane it crosses last.
    private static bool Trace(Vector3 eye, Vector3 local, out int axis, out Vector3 hit)
    {
        var d = local - eye;
        float best = float.NegativeInfinity;
        axis = -1;
        for (int i = 0; i < 3; i++)
        {
            // Between an axis's two planes the eye sees neither of those faces from the front, so
            // the ray cannot enter there.
            if (MathF.Abs(eye[i]) <= 0.5f) continue;
            float t = (MathF.Sign(eye[i]) * 0.5f - eye[i]) / d[i];
            if (t > best) (best, axis) = (t, i);
        }
        hit = eye + best * d;
        // The last crossing is an entry only if it also lies within the box on the other axes;
        // 0.0005 of slack absorbs rounding at the edges. With the eye inside, best stays at
        // negative infinity and the ray counts as a miss.
        return best > 0f && MathF.Abs(hit.X) <= 0.5005f && MathF.Abs(hit.Y) <= 0.5005f && MathF.Abs(hit.Z) <= 0.5005f;
    }

    /// <summary>
    /// The flat box has no inverse, so the eye has no place in its units. The long one spans z from
    /// -30 to 30 with the eye at z = -14, so some of its corners lie behind the eye and cannot be
    /// projected onto a square.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Refused => new()
    {
        { "the eye inside", Matrix4x4.CreateScale(4f) * Matrix4x4.CreateTranslation(EYE) },
        { "flat", Matrix4x4.CreateScale(0.5f, 0f, 0.5f) * Matrix4x4.CreateTranslation(0, 0, 30) },
        { "reaching behind the eye", Matrix4x4.CreateScale(1f, 1f, 60f) * Matrix4x4.CreateTranslation(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Boxes_it_cannot_stand_for_are_left_to_their_faces(string name, Matrix4x4 m)
    {
        Assert.False(Write(m, EYE, out _, out _), name);
    }
}
