using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Writes placed, lit copies of unit meshes into vertex buffers: positions (3 floats), colours
/// (4 bytes) and 16-bit indices. Software GL drivers pay for every vertex they are handed, and for
/// every instance of an instanced draw, so the field goes out as a few large meshes built here each
/// frame, holding only the faces turned towards the eye and the corners those faces use.
/// </summary>
public sealed class MeshWriter
{
    private int[] _remap = new int[256];
    private int[] _stamp = new int[256];
    private int _generation;

    /// <summary>
    /// Writes the faces of <paramref name="unit"/>, placed by <paramref name="m"/>, that are turned
    /// towards <paramref name="eye"/>, numbering its vertices from <paramref name="baseIndex"/>.
    /// The buffers must hold the whole mesh. Returns the vertices and indices written.
    /// </summary>
    public (int Vertices, int Indices) WriteLit(MeshData unit, in Matrix4x4 m, Rgba color, bool glow, Vector3 eye,
        Span<float> positions, Span<byte> colors, Span<ushort> indices, int baseIndex) =>
        WriteLit(unit, m, color, glow, default, eye, positions, colors, indices, baseIndex);

    /// <summary>As above, with a team's rim light (see <see cref="Lighting.Rim"/>) added.</summary>
    public (int Vertices, int Indices) WriteLit(MeshData unit, in Matrix4x4 m, Rgba color, bool glow, Rgba rim, Vector3 eye,
        Span<float> positions, Span<byte> colors, Span<ushort> indices, int baseIndex)
    {
        var p = unit.Positions;
        var n = unit.Normals;
        var idx = unit.Indices;
        if (_remap.Length < p.Length)
        {
            _remap = new int[p.Length];
            _stamp = new int[p.Length];
        }
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        int gen = _generation;

        // The eye in the mesh's own units: a face is seen when the eye is on its outer side. Exact
        // under any scale, rotation or shear; a mirroring transform keeps the test but flips the winding.
        bool cull = Matrix4x4.Invert(m, out var inverse);
        var local = cull ? Vector3.Transform(eye, inverse) : Vector3.Zero;
        bool mirrored = m.GetDeterminant() < 0f;
        var fn = unit.FaceNormals;
        var fp = unit.FacePoints;
        int vertices = 0, written = 0;
        for (int t = 0; t < fn.Length; t++)
        {
            if (cull && Vector3.Dot(fn[t], local - fp[t]) <= 0f) continue;
            int k = t * 3;
            int a = Use(idx[k], ref vertices, gen);
            int b = Use(idx[k + 1], ref vertices, gen);
            int c = Use(idx[k + 2], ref vertices, gen);
            indices[written++] = (ushort)(baseIndex + a);
            indices[written++] = (ushort)(baseIndex + (mirrored ? c : b));
            indices[written++] = (ushort)(baseIndex + (mirrored ? b : c));
        }
        if (vertices == 0) return (0, 0);

        float m11 = m.M11, m12 = m.M12, m13 = m.M13;
        float m21 = m.M21, m22 = m.M22, m23 = m.M23;
        float m31 = m.M31, m32 = m.M32, m33 = m.M33;
        float m41 = m.M41, m42 = m.M42, m43 = m.M43;
        byte alpha = ToByte(color.A);
        var g = Lighting.Glow(color);
        byte gr = ToByte(g.R), gg = ToByte(g.G), gb = ToByte(g.B);
        var sun = Lighting.SUN;
        for (int i = 0; i < p.Length; i++)
        {
            if (_stamp[i] != gen) continue;
            int o = _remap[i];
            var v = p[i];
            positions[o * 3] = v.X * m11 + v.Y * m21 + v.Z * m31 + m41;
            positions[o * 3 + 1] = v.X * m12 + v.Y * m22 + v.Z * m32 + m42;
            positions[o * 3 + 2] = v.X * m13 + v.Y * m23 + v.Z * m33 + m43;
            colors[o * 4 + 3] = alpha;
            if (glow)
            {
                colors[o * 4] = gr;
                colors[o * 4 + 1] = gg;
                colors[o * 4 + 2] = gb;
                continue;
            }
            var q = n[i];
            float nx = q.X * m11 + q.Y * m21 + q.Z * m31;
            float ny = q.X * m12 + q.Y * m22 + q.Z * m32;
            float nz = q.X * m13 + q.Y * m23 + q.Z * m33;
            float len2 = nx * nx + ny * ny + nz * nz;
            float inv = len2 > 1e-16f ? 1f / MathF.Sqrt(len2) : 0f;
            nx *= inv;
            ny *= inv;
            nz *= inv;
            float diffuse = nx * sun.X + ny * sun.Y + nz * sun.Z;
            if (diffuse < 0f) diffuse = 0f;
            float light = Lighting.AMBIENT + Lighting.SKY * (0.5f + 0.5f * ny) + Lighting.DIFFUSE * diffuse;
            float r = rim.A * Lighting.Rim(nx, ny);
            colors[o * 4] = ToByte(color.R * light + rim.R * r);
            colors[o * 4 + 1] = ToByte(color.G * light + rim.G * r);
            colors[o * 4 + 2] = ToByte(color.B * light + rim.B * r);
        }
        return (vertices, written);
    }

    private int Use(int vertex, ref int count, int gen)
    {
        if (_stamp[vertex] != gen)
        {
            _stamp[vertex] = gen;
            _remap[vertex] = count++;
        }
        return _remap[vertex];
    }

    /// <summary>A glow: a camera-facing square of half-width <paramref name="radius"/>, corners at (±1, ±1) in texture coordinates.</summary>
    public static void WriteGlow(Vector3 centre, Vector3 right, Vector3 up, float radius, Rgba color,
        Span<float> positions, Span<float> texCoords, Span<byte> colors, Span<ushort> indices, int baseIndex)
    {
        var r = right * radius;
        var u = up * radius;
        Span<Vector3> corners = stackalloc Vector3[4] { centre - r - u, centre + r - u, centre + r + u, centre - r + u };
        Span<float> uv = stackalloc float[8] { -1, -1, 1, -1, 1, 1, -1, 1 };
        byte cr = ToByte(color.R), cg = ToByte(color.G), cb = ToByte(color.B), ca = ToByte(color.A);
        for (int i = 0; i < 4; i++)
        {
            positions[i * 3] = corners[i].X;
            positions[i * 3 + 1] = corners[i].Y;
            positions[i * 3 + 2] = corners[i].Z;
            texCoords[i * 2] = uv[i * 2];
            texCoords[i * 2 + 1] = uv[i * 2 + 1];
            colors[i * 4] = cr;
            colors[i * 4 + 1] = cg;
            colors[i * 4 + 2] = cb;
            colors[i * 4 + 3] = ca;
        }
        QuadIndices(indices, baseIndex);
    }

    /// <summary>The two triangles of a quad whose four corners start at <paramref name="baseIndex"/>, in its corners' order.</summary>
    public static void QuadIndices(Span<ushort> indices, int baseIndex)
    {
        indices[0] = (ushort)baseIndex;
        indices[1] = (ushort)(baseIndex + 1);
        indices[2] = (ushort)(baseIndex + 2);
        indices[3] = (ushort)baseIndex;
        indices[4] = (ushort)(baseIndex + 2);
        indices[5] = (ushort)(baseIndex + 3);
    }

    public static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
}
