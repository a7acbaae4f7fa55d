using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Tiny upright cylinders (the far crowd's hats and caps) as one camera-facing square each, the
/// square a box around the cylinder gets (see <see cref="BoxCardWriter"/>): the cylinder shader
/// follows the eye's ray through each pixel into the cylinder's own units, finds where it enters,
/// by the side or by an end, and lights that point as the coarse mesh's corners are lit. Two
/// triangles where the mesh's faces seen cost about ten.
/// Each corner carries: its place in the cylinder's units (normal), the eye in those units and the
/// team light premultiplied by its strength, packed as <see cref="BoxCardWriter.Packed"/> (tangent),
/// the direction of the cylinder's first axis across the ground lengthened by how much wider its
/// third axis is (texture coordinates) and the colour.
/// </summary>
public static class CylinderCardWriter
{
    public const int VERTICES = 4;
    public const int INDICES = 6;

    /// <summary>
    /// The radius drawn, in the unit cylinder's units: the coarse mesh's five sides lie between 0.40
    /// and 0.5 from its axis, and the heads beneath are drawn as wide as their own coarse mesh.
    /// </summary>
    public const float RADIUS = 0.5f * BallWriter.MESH_WIDTH;

    // How far from upright (as a share of each axis's length) a cylinder may lean and still be drawn so.
    private const float LEAN = 1e-3f;

    /// <summary>
    /// Writes the square of the unit cylinder placed by <paramref name="m"/>, as
    /// <see cref="BoxCardWriter.WriteSquare"/> places it. False, writing nothing, when it cannot be
    /// drawn so: a cylinder not standing upright, an end not square to its sides, a mirrored one, or
    /// any the box's square refuses. The caller draws the mesh then.
    /// </summary>
    public static bool Write(in Matrix4x4 m, Rgba color, Rgba rim, Vector3 eye, Vector3 forward, Vector3 right, Vector3 up,
        Span<float> positions, Span<float> texCoords, Span<float> locals, Span<float> eyes, Span<byte> colors,
        Span<ushort> indices, int baseIndex)
    {
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        if (!(lx > 1e-6f && ly > 1e-6f && lz > 1e-6f)) return false;
        // The shader lights the ends as facing straight up or down and the sides as facing across the ground.
        if (ay.Y <= 0f || MathF.Abs(ay.X) > LEAN * ly || MathF.Abs(ay.Z) > LEAN * ly ||
            MathF.Abs(ax.Y) > LEAN * lx || MathF.Abs(az.Y) > LEAN * lz) return false;
        // The third axis must be the first turned a quarter about the up axis (no shear, no mirror).
        var first = new Vector2(ax.X, ax.Z) / lx;
        var third = new Vector2(az.X, az.Z) / lz;
        if (Vector2.DistanceSquared(third, new Vector2(-first.Y, first.X)) > 1e-4f) return false;
        if (!BoxCardWriter.WriteSquare(m, eye, forward, right, up, positions, locals, indices, baseIndex, out var e)) return false;

        // The mesh's normals are turned by the placing itself, so a side's leans by the axes' lengths.
        var side = first * (lz / lx);
        float packedRim = BoxCardWriter.Packed(Pack(rim.R * rim.A, rim.G * rim.A, rim.B * rim.A));
        byte cr = MeshWriter.ToByte(color.R), cg = MeshWriter.ToByte(color.G), cb = MeshWriter.ToByte(color.B), ca = MeshWriter.ToByte(color.A);
        for (int i = 0; i < VERTICES; i++)
        {
            eyes[i * 4] = e.X;
            eyes[i * 4 + 1] = e.Y;
            eyes[i * 4 + 2] = e.Z;
            eyes[i * 4 + 3] = packedRim;
            texCoords[i * 2] = side.X;
            texCoords[i * 2 + 1] = side.Y;
            colors[i * 4] = cr;
            colors[i * 4 + 1] = cg;
            colors[i * 4 + 2] = cb;
            colors[i * 4 + 3] = ca;
        }
        return true;
    }

    private static uint Pack(float r, float g, float b) =>
        MeshWriter.ToByte(r) | (uint)MeshWriter.ToByte(g) << 8 | (uint)MeshWriter.ToByte(b) << 16;
}
