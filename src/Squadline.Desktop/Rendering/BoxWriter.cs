using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Writes placed, lit boxes for the flat-shaded pass. A box's faces share their corners: each
/// triangle takes its colour from its last corner (the flat shader's provoking vertex), and every
/// face seen is given a corner of its own to carry its light, with both of its triangles ending
/// there. A box seen from off a corner is 7 vertices instead of 12, lit once per face.
/// </summary>
public static class BoxWriter
{
    /// <summary>The most a box writes: all six faces (seen from inside or under a flattening matrix).</summary>
    public const int MAX_VERTICES = 8;
    public const int MAX_INDICES = 36;

    // Faces: 0 +X, 1 -X, 2 +Y, 3 -Y, 4 +Z, 5 -Z. Corners: bit 0 = +X, bit 1 = +Y, bit 2 = +Z.
    // Each face's corners run counter-clockwise seen from outside, taken from the shared-corner box
    // (whose faces come in this order, each as triangles (0, 1, 2) and (0, 2, 3) of its ring).
    private static readonly int[][] FaceCorners = BuildFaceCorners();

    private static int[][] BuildFaceCorners()
    {
        var idx = ShapeGeometry.SharedBox().Indices;
        var rings = new int[6][];
        for (int f = 0; f < 6; f++) rings[f] = new int[] { idx[f * 6], idx[f * 6 + 1], idx[f * 6 + 2], idx[f * 6 + 5] };
        return rings;
    }

    /// <summary>What to write for one set of faces seen: corners used, the face lighting each, and triangles over those corners.</summary>
    private sealed class Layout
    {
        public int[] Corners = Array.Empty<int>();
        public int[] CornerFace = Array.Empty<int>();
        public int[] Triangles = Array.Empty<int>();
    }

    private static readonly Layout[] Layouts = BuildLayouts();

    private static Layout[] BuildLayouts()
    {
        var all = new Layout[64];
        for (int mask = 0; mask < 64; mask++) all[mask] = BuildLayout(mask);
        return all;
    }

    private static Layout BuildLayout(int mask)
    {
        var faces = new List<int>();
        for (int f = 0; f < 6; f++) if ((mask & (1 << f)) != 0) faces.Add(f);
        var provoking = new int[faces.Count];
        if (!Assign(faces, provoking, 0, new bool[8])) throw new InvalidOperationException("box faces without a corner of their own");
        var slot = new int[8];
        Array.Fill(slot, -1);
        var corners = new List<int>();
        var cornerFace = new List<int>();
        var tris = new List<int>();
        // Provoking corners first so each carries its own face's light.
        for (int i = 0; i < faces.Count; i++)
        {
            slot[provoking[i]] = corners.Count;
            corners.Add(provoking[i]);
            cornerFace.Add(faces[i]);
        }
        for (int i = 0; i < faces.Count; i++)
        {
            var ring = FaceCorners[faces[i]];
            int j = Array.IndexOf(ring, provoking[i]);
            foreach (int c in ring)
            {
                if (slot[c] >= 0) continue;
                slot[c] = corners.Count;
                corners.Add(c);
                cornerFace.Add(faces[i]);
            }
            int q0 = ring[j], q1 = ring[(j + 1) % 4], q2 = ring[(j + 2) % 4], q3 = ring[(j + 3) % 4];
            tris.AddRange(new[] { slot[q1], slot[q2], slot[q0], slot[q2], slot[q3], slot[q0] });
        }
        return new Layout { Corners = corners.ToArray(), CornerFace = cornerFace.ToArray(), Triangles = tris.ToArray() };
    }

    // Gives each face a distinct corner of its own (always possible: each face has four, each corner is on three).
    private static bool Assign(List<int> faces, int[] provoking, int i, bool[] taken)
    {
        if (i == faces.Count) return true;
        foreach (int c in FaceCorners[faces[i]])
        {
            if (taken[c]) continue;
            taken[c] = true;
            provoking[i] = c;
            if (Assign(faces, provoking, i + 1, taken)) return true;
            taken[c] = false;
        }
        return false;
    }

    /// <summary>
    /// Writes the faces of the unit box placed by <paramref name="m"/> that are turned towards
    /// <paramref name="eye"/>, numbering its corners from <paramref name="baseIndex"/>. The
    /// buffers must hold <see cref="MAX_VERTICES"/> and <see cref="MAX_INDICES"/>. Returns the
    /// vertices and indices written.
    /// </summary>
    public static (int Vertices, int Indices) Write(in Matrix4x4 m, Rgba color, bool glow, Vector3 eye,
        Span<float> positions, Span<byte> colors, Span<ushort> indices, int baseIndex) =>
        Write(m, color, glow, default, eye, positions, colors, indices, baseIndex);

    /// <summary>As above, with a team's rim light (see <see cref="Lighting.Rim"/>) added to the faces.</summary>
    public static (int Vertices, int Indices) Write(in Matrix4x4 m, Rgba color, bool glow, Rgba rim, Vector3 eye,
        Span<float> positions, Span<byte> colors, Span<ushort> indices, int baseIndex)
    {
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var centre = new Vector3(m.M41, m.M42, m.M43);
        // Rows of the inverse's upper 3×3, times the determinant: they carry the eye into the box's
        // own units, and are the faces' outward normals whatever the scale or shear.
        var cx = Vector3.Cross(ay, az);
        var cy = Vector3.Cross(az, ax);
        var cz = Vector3.Cross(ax, ay);
        float det = Vector3.Dot(ax, cx);
        int mask;
        if (MathF.Abs(det) < float.Epsilon || !float.IsFinite(det)) mask = 63;
        else
        {
            var d = eye - centre;
            float inv = 1f / det;
            float ex = Vector3.Dot(d, cx) * inv, ey = Vector3.Dot(d, cy) * inv, ez = Vector3.Dot(d, cz) * inv;
            mask = (ex > 0.5f ? 1 : 0) | (ex < -0.5f ? 2 : 0) | (ey > 0.5f ? 4 : 0) | (ey < -0.5f ? 8 : 0) |
                   (ez > 0.5f ? 16 : 0) | (ez < -0.5f ? 32 : 0);
            if (mask == 0) return (0, 0);
        }
        var layout = Layouts[mask];
        bool mirrored = det < 0f;

        // Light per face: six brightness values, only those used are worked out.
        Span<uint> faceRgba = stackalloc uint[6];
        byte alpha = MeshWriter.ToByte(color.A);
        uint glowRgba = 0;
        if (glow)
        {
            var g = Lighting.Glow(color);
            glowRgba = Pack(MeshWriter.ToByte(g.R), MeshWriter.ToByte(g.G), MeshWriter.ToByte(g.B), alpha);
        }
        else
        {
            float s = det < 0f ? -1f : 1f;
            for (int f = 0; f < 6; f++)
            {
                if ((mask & (1 << f)) == 0) continue;
                var n = (f >> 1) switch { 0 => cx, 1 => cy, _ => cz };
                faceRgba[f] = FaceColor((f & 1) != 0 ? -n : n, s, color, rim, alpha);
            }
        }

        var hx = ax * 0.5f;
        var hy = ay * 0.5f;
        var hz = az * 0.5f;
        var low = centre - hx - hy - hz;
        var corners = layout.Corners;
        var cornerFace = layout.CornerFace;
        var colorWords = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(colors);
        for (int i = 0; i < corners.Length; i++)
        {
            int c = corners[i];
            var p = low;
            if ((c & 1) != 0) p += ax;
            if ((c & 2) != 0) p += ay;
            if ((c & 4) != 0) p += az;
            positions[i * 3] = p.X;
            positions[i * 3 + 1] = p.Y;
            positions[i * 3 + 2] = p.Z;
            colorWords[i] = glow ? glowRgba : faceRgba[cornerFace[i]];
        }
        var tris = layout.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            // A mirroring matrix turns the winding round; the last corner stays the one carrying the light.
            int a = tris[t], b = tris[t + 1];
            indices[t] = (ushort)(baseIndex + (mirrored ? b : a));
            indices[t + 1] = (ushort)(baseIndex + (mirrored ? a : b));
            indices[t + 2] = (ushort)(baseIndex + tris[t + 2]);
        }
        return (corners.Length, tris.Length);
    }

    /// <summary>
    /// The lit colour of a face whose outward normal is <paramref name="n"/> (any length) times
    /// <paramref name="sign"/> (the sign of the placing matrix's determinant).
    /// </summary>
    public static uint FaceColor(Vector3 n, float sign, Rgba color, Rgba rim, byte alpha)
    {
        float len2 = n.LengthSquared();
        n = len2 > 1e-30f ? n * (sign / MathF.Sqrt(len2)) : Vector3.Zero;
        float light = Lighting.Brightness(n);
        float r = rim.A * Lighting.Rim(n.X, n.Y);
        return Pack(MeshWriter.ToByte(color.R * light + rim.R * r), MeshWriter.ToByte(color.G * light + rim.G * r),
            MeshWriter.ToByte(color.B * light + rim.B * r), alpha);
    }

    // Bytes R, G, B, A in memory order (the machines this runs on are little-endian).
    internal static uint Pack(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
}
