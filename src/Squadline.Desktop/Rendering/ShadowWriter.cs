using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Cheap shadows on the ground, cast along the sun: a shape's faces turned to the sun, flattened
/// onto a plane just above the ground (for a convex shape they cover its shadow exactly once), or a
/// round blob under its centre. A spread above 1 widens the copy about its centre, for the faint
/// outer pass that softens the edge.
/// </summary>
public static class ShadowWriter
{
    /// <summary>Height of the shadow plane: above the ground's markings and the slot discs.</summary>
    public const float GROUND_Y = 0.05f;
    // Corner numbering of the shape being written; shared, since one thread at a time fills shadows
    // (the "field shadows" helper of the frame being got ready; frames are got ready one at a time).
    private static int[] _remap = new int[256];

    /// <summary>Where a point falls on the shadow plane along the sun.</summary>
    public static Vector3 Project(Vector3 p)
    {
        var sun = Lighting.SUN;
        float t = (p.Y - GROUND_Y) / sun.Y;
        return new Vector3(p.X - sun.X * t, GROUND_Y, p.Z - sun.Z * t);
    }

    /// <summary>Shapes whose centre lies below the shadow plane (sinking into the ground) cast nothing.</summary>
    public static bool Casts(in Matrix4x4 m) => m.M42 > GROUND_Y;

    /// <summary>
    /// Writes the sun-facing faces of <paramref name="unit"/> placed by <paramref name="m"/>, flattened,
    /// three corners a face; returns the vertices and indices written (the buffers hold 3 per index of the unit).
    /// </summary>
    public static (int Vertices, int Indices) WriteShape(MeshData unit, in Matrix4x4 m, float spread, Rgba color,
        Span<float> positions, Span<byte> colors, Span<ushort> indices, int baseIndex)
    {
        if (!Matrix4x4.Invert(m, out var inverse)) return (0, 0);
        // A face is lit when the sun is on its outer side, tested in the mesh's own units.
        var sunLocal = Vector3.TransformNormal(Lighting.SUN, inverse);
        bool mirrored = m.GetDeterminant() < 0f;
        var centre = Project(m.Translation);
        var fn = unit.FaceNormals;
        var p = unit.Positions;
        var idx = unit.Indices;
        var c = ColorBytes(color);
        // Faces share corners: a software driver pays for every vertex it is sent.
        if (_remap.Length < p.Length) _remap = new int[p.Length];
        _remap.AsSpan(0, p.Length).Fill(-1);
        int vertices = 0, written = 0;
        for (int t = 0; t < fn.Length; t++)
        {
            if (Vector3.Dot(fn[t], sunLocal) <= 0f) continue;
            int k = t * 3;
            for (int j = 0; j < 3; j++)
            {
                int corner = idx[mirrored && j > 0 ? k + 3 - j : k + j];
                if (_remap[corner] < 0)
                {
                    var q = Project(Vector3.Transform(p[corner], m));
                    if (spread != 1f) q = centre + (q - centre) * spread;
                    Put(positions, colors, vertices, q, c);
                    _remap[corner] = vertices++;
                }
                indices[written++] = (ushort)(baseIndex + _remap[corner]);
            }
        }
        return (vertices, written);
    }

    public const int CARD_VERTICES = 4;
    public const int CARD_INDICES = 6;

    /// <summary>
    /// A far shape's shadow as one quad: from where its foot falls to where its top falls, as wide as
    /// the shape across the ground. Under half a shadow's pixels off, for a third of the triangles.
    /// </summary>
    public static void WriteCard(in Matrix4x4 m, Rgba color,
        Span<float> positions, Span<byte> colors, Span<ushort> indices, int baseIndex)
    {
        var foot = Project(Vector3.Transform(new Vector3(0f, -0.5f, 0f), m));
        var top = Project(Vector3.Transform(new Vector3(0f, 0.5f, 0f), m));
        float half = 0.5f * MathF.Max(new Vector2(m.M11, m.M13).Length(), new Vector2(m.M31, m.M33).Length());
        var along = top - foot;
        float length = along.Length();
        // A flat shape's top falls on its foot: a square as wide as it, along the sun.
        var dir = length > 1e-4f ? along / length : Vector3.Normalize(new Vector3(Lighting.SUN.X, 0f, Lighting.SUN.Z));
        var side = new Vector3(-dir.Z, 0f, dir.X) * half;
        foot -= dir * half;
        top += dir * half;
        var c = ColorBytes(color);
        Put(positions, colors, 0, foot - side, c);
        Put(positions, colors, 1, foot + side, c);
        Put(positions, colors, 2, top + side, c);
        Put(positions, colors, 3, top - side, c);
        // Front side up, as the blob's: (a, b, c) with (b - a) × (c - a) pointing up.
        var e = Vector3.Cross(side * 2f, top - foot);
        bool up = e.Y > 0f;
        indices[0] = (ushort)baseIndex;
        indices[1] = (ushort)(baseIndex + (up ? 1 : 2));
        indices[2] = (ushort)(baseIndex + (up ? 2 : 1));
        indices[3] = (ushort)baseIndex;
        indices[4] = (ushort)(baseIndex + (up ? 2 : 3));
        indices[5] = (ushort)(baseIndex + (up ? 3 : 2));
    }

    private static (byte R, byte G, byte B, byte A) ColorBytes(Rgba c) =>
        ((byte)(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f),
         (byte)(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f));

    private static void Put(Span<float> positions, Span<byte> colors, int i, Vector3 q, (byte R, byte G, byte B, byte A) c)
    {
        positions[i * 3] = q.X;
        positions[i * 3 + 1] = q.Y;
        positions[i * 3 + 2] = q.Z;
        colors[i * 4] = c.R;
        colors[i * 4 + 1] = c.G;
        colors[i * 4 + 2] = c.B;
        colors[i * 4 + 3] = c.A;
    }
}
