using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Tiny round balls (the far crowd's heads) as one camera-facing square each, which the ball shader
/// shades and gives depth as the sphere it stands for: two triangles where the coarsest sphere mesh
/// sends ten, and a software driver pays per triangle. Each corner carries its place on the square
/// (±1, ±1), the ball's colour, its team light (premultiplied by its strength) and its centre and radius.
/// </summary>
public static class BallWriter
{
    public const int VERTICES = 4;
    public const int INDICES = 6;
    /// <summary>How far a ball's three widths may differ and it still counts as round.</summary>
    public const float MAX_STRETCH = 1.08f;

    /// <summary>
    /// How wide the coarsest sphere mesh stands, as a share of its radius: its faces lie inside the
    /// sphere through its corners, and a hat or a collar drawn round it is made to its size.
    /// </summary>
    public const float MESH_WIDTH = 0.9f;

    /// <summary>
    /// The radius a ball is drawn with (see <see cref="MESH_WIDTH"/>) when <paramref name="m"/> places the unit sphere as a round ball (the same
    /// width every way, no shear), else 0: a stretched sphere is left to the mesh.
    /// </summary>
    public static float RoundRadius(in Matrix4x4 m)
    {
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        float most = MathF.Max(lx, MathF.Max(ly, lz)), least = MathF.Min(lx, MathF.Min(ly, lz));
        if (!(least > 1e-6f) || most > least * MAX_STRETCH) return 0f;
        // Turned axes stay square to each other; sheared ones do not.
        float skew = MathF.Max(MathF.Abs(Vector3.Dot(ax, ay)), MathF.Max(MathF.Abs(Vector3.Dot(ay, az)), MathF.Abs(Vector3.Dot(az, ax))));
        if (skew > 0.05f * least * least) return 0f;
        return MESH_WIDTH * 0.5f * (lx + ly + lz) / 3f;
    }

    /// <summary>Writes the square of a ball of <paramref name="radius"/> at <paramref name="centre"/>, facing the camera whose axes are given.</summary>
    public static void Write(Vector3 centre, float radius, Rgba color, Rgba rim, Vector3 right, Vector3 up,
        Span<float> positions, Span<float> texCoords, Span<float> rims, Span<float> spheres, Span<byte> colors,
        Span<ushort> indices, int baseIndex)
    {
        var r = right * radius;
        var u = up * radius;
        byte cr = MeshWriter.ToByte(color.R), cg = MeshWriter.ToByte(color.G), cb = MeshWriter.ToByte(color.B), ca = MeshWriter.ToByte(color.A);
        for (int i = 0; i < VERTICES; i++)
        {
            // Counter-clockwise seen from the camera: (-1,-1), (1,-1), (1,1), (-1,1).
            float sx = i == 1 || i == 2 ? 1f : -1f;
            float sy = i >= 2 ? 1f : -1f;
            var p = centre + r * sx + u * sy;
            positions[i * 3] = p.X;
            positions[i * 3 + 1] = p.Y;
            positions[i * 3 + 2] = p.Z;
            texCoords[i * 2] = sx;
            texCoords[i * 2 + 1] = sy;
            rims[i * 3] = rim.R * rim.A;
            rims[i * 3 + 1] = rim.G * rim.A;
            rims[i * 3 + 2] = rim.B * rim.A;
            spheres[i * 4] = centre.X;
            spheres[i * 4 + 1] = centre.Y;
            spheres[i * 4 + 2] = centre.Z;
            spheres[i * 4 + 3] = radius;
            colors[i * 4] = cr;
            colors[i * 4 + 1] = cg;
            colors[i * 4 + 2] = cb;
            colors[i * 4 + 3] = ca;
        }
        MeshWriter.QuadIndices(indices, baseIndex);
    }
}
