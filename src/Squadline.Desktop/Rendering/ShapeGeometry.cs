using System.Numerics;

namespace Squadline.Desktop.Rendering;

/// <summary>An indexed triangle mesh in local units, counter-clockwise seen from outside.</summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        int tris = indices.Length / 3;
        FaceNormals = new Vector3[tris];
        FacePoints = new Vector3[tris];
        for (int t = 0; t < tris; t++)
        {
            var a = positions[indices[t * 3]];
            var b = positions[indices[t * 3 + 1]];
            var c = positions[indices[t * 3 + 2]];
            FaceNormals[t] = Vector3.Cross(b - a, c - a);
            FacePoints[t] = a;
        }
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;
    /// <summary>Per triangle: its (unnormalised) outward normal and one of its corners, for culling faces turned away.</summary>
    public Vector3[] FaceNormals { get; }
    public Vector3[] FacePoints { get; }
}

/// <summary>
/// The unit shapes every <c>Visual</c> is drawn from. Sizes: the box is a unit cube, the sphere and
/// the cylinder have diameter 1 and height 1, the capsule is built from an open tube of diameter 1
/// and height 1 plus two half-spheres of diameter 1, the plane is a unit square facing +Y, and the
/// glow quad spans [-1, 1] in X and Y. All are centred on the origin.
/// </summary>
public static class ShapeGeometry
{
    /// <summary>Tessellation of round shapes at each level of detail (0 close up, 3 tiny on screen: a far head, a hat).</summary>
    public static readonly int[] SLICES = { 16, 10, 6, 5 };
    public static readonly int[] SPHERE_STACKS = { 12, 6, 4, 3 };
    public static readonly int[] CAP_STACKS = { 6, 3, 2, 2 };

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<ushort> I = new();

        public int Vertex(Vector3 p, Vector3 n)
        {
            P.Add(p);
            N.Add(n);
            return P.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            I.Add((ushort)a);
            I.Add((ushort)b);
            I.Add((ushort)c);
        }

        public MeshData Build() => new(P.ToArray(), N.ToArray(), I.ToArray());
    }

    // Each face of a cube: normal, and two axes u, v with u × v = normal (so u, v, -u, -v runs counter-clockwise).
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] BoxFaces =
    {
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    };

    public static MeshData Box()
    {
        var b = new Builder();
        foreach (var (n, u, v) in BoxFaces)
        {
            var c = n * 0.5f;
            int i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n);
            int i1 = b.Vertex(c + u * 0.5f - v * 0.5f, n);
            int i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n);
            int i3 = b.Vertex(c - u * 0.5f + v * 0.5f, n);
            b.Tri(i0, i1, i2);
            b.Tri(i0, i2, i3);
        }
        return b.Build();
    }

    /// <summary>
    /// A unit cube whose faces share their corners (8 vertices). Only for glowing shapes, which are
    /// unlit: shared corners cannot carry a face's own normal, but they halve the vertices sent.
    /// </summary>
    public static MeshData SharedBox()
    {
        var b = new Builder();
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
            b.Vertex(p, Vector3.Normalize(p));
        }
        // Corner numbers: bit 0 = +X, bit 1 = +Y, bit 2 = +Z. Faces as in Box(), counter-clockwise from outside.
        static int Corner(Vector3 p) => (p.X > 0 ? 1 : 0) | (p.Y > 0 ? 2 : 0) | (p.Z > 0 ? 4 : 0);
        foreach (var (n, u, v) in BoxFaces)
        {
            var c = n * 0.5f;
            int i0 = Corner(c - u * 0.5f - v * 0.5f);
            int i1 = Corner(c + u * 0.5f - v * 0.5f);
            int i2 = Corner(c + u * 0.5f + v * 0.5f);
            int i3 = Corner(c - u * 0.5f + v * 0.5f);
            b.Tri(i0, i1, i2);
            b.Tri(i0, i2, i3);
        }
        return b.Build();
    }

    public static MeshData Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int i0 = b.Vertex(new(-0.5f, 0, 0.5f), n);
        int i1 = b.Vertex(new(0.5f, 0, 0.5f), n);
        int i2 = b.Vertex(new(0.5f, 0, -0.5f), n);
        int i3 = b.Vertex(new(-0.5f, 0, -0.5f), n);
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
        return b.Build();
    }

    /// <summary>A quad facing +Z in [-1, 1]², for glows turned towards the camera.</summary>
    public static MeshData GlowQuad()
    {
        var b = new Builder();
        var n = Vector3.UnitZ;
        int i0 = b.Vertex(new(-1, -1, 0), n);
        int i1 = b.Vertex(new(1, -1, 0), n);
        int i2 = b.Vertex(new(1, 1, 0), n);
        int i3 = b.Vertex(new(-1, 1, 0), n);
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
        return b.Build();
    }

    /// <summary>Every unit mesh, indexed as <see cref="WorldBatcher.MeshIndex"/> says.</summary>
    public static MeshData[] AllUnits()
    {
        var all = new MeshData[WorldBatcher.MESH_COUNT];
        var box = Box();
        var plane = Plane();
        for (int level = 0; level < WorldBatcher.LEVELS; level++)
        {
            int slices = SLICES[level];
            all[WorldBatcher.MeshIndex(UnitShape.Box, level)] = box;
            all[WorldBatcher.MeshIndex(UnitShape.Plane, level)] = plane;
            all[WorldBatcher.MeshIndex(UnitShape.Sphere, level)] = Sphere(slices, SPHERE_STACKS[level]);
            all[WorldBatcher.MeshIndex(UnitShape.Cylinder, level)] = Cylinder(slices);
            all[WorldBatcher.MeshIndex(UnitShape.Tube, level)] = Tube(slices);
            all[WorldBatcher.MeshIndex(UnitShape.CapTop, level)] = HalfSphereTop(slices, CAP_STACKS[level]);
            all[WorldBatcher.MeshIndex(UnitShape.CapBottom, level)] = HalfSphereBottom(slices, CAP_STACKS[level]);
        }
        return all;
    }

    public static MeshData Sphere(int slices = 16, int stacks = 12) =>
        SphereBand(slices, stacks, 0, stacks, Vector3.Zero);

    /// <summary>Top half-sphere (y ≥ 0) of diameter 1, open at the bottom.</summary>
    public static MeshData HalfSphereTop(int slices = 16, int stacks = 6) =>
        SphereBand(slices, stacks * 2, 0, stacks, Vector3.Zero);

    /// <summary>Bottom half-sphere (y ≤ 0) of diameter 1, open at the top.</summary>
    public static MeshData HalfSphereBottom(int slices = 16, int stacks = 6) =>
        SphereBand(slices, stacks * 2, stacks, stacks * 2, Vector3.Zero);

    // Rings from the north pole (stack 0) to the south pole (stack = totalStacks); builds stacks
    // [from, to). A pole is one vertex and a ring has no seam copy: the shapes are untextured, so
    // corners that share a position share a normal too, and fewer vertices are cheaper to send.
    private static MeshData SphereBand(int slices, int totalStacks, int from, int to, Vector3 centre)
    {
        var b = new Builder();
        var rings = new int[to - from + 1];
        for (int s = from; s <= to; s++)
        {
            rings[s - from] = b.P.Count;
            if (s == 0 || s == totalStacks)
            {
                var pole = s == 0 ? Vector3.UnitY : -Vector3.UnitY;
                b.Vertex(centre + pole * 0.5f, pole);
                continue;
            }
            float phi = MathF.PI * s / totalStacks; // 0 at the top
            float y = MathF.Cos(phi), r = MathF.Sin(phi);
            for (int k = 0; k < slices; k++)
            {
                float theta = 2 * MathF.PI * k / slices;
                var n = new Vector3(r * MathF.Cos(theta), y, r * MathF.Sin(theta));
                b.Vertex(centre + n * 0.5f, n);
            }
        }
        for (int s = from; s < to; s++)
        {
            int upper = rings[s - from], lower = rings[s - from + 1];
            bool upperPole = s == 0, lowerPole = s + 1 == totalStacks;
            for (int k = 0; k < slices; k++)
            {
                int k1 = (k + 1) % slices;
                int a = upperPole ? upper : upper + k;
                int a1 = upperPole ? upper : upper + k1;
                int c = lowerPole ? lower : lower + k;
                int c1 = lowerPole ? lower : lower + k1;
                // Seen from outside, theta grows to the left, so upper, upper-left, lower runs counter-clockwise.
                if (upperPole) b.Tri(a, c1, c);
                else if (lowerPole) b.Tri(a, a1, c);
                else
                {
                    b.Tri(a, a1, c);
                    b.Tri(a1, c1, c);
                }
            }
        }
        return b.Build();
    }

    /// <summary>Closed cylinder of diameter 1 and height 1 around the Y axis.</summary>
    public static MeshData Cylinder(int slices = 16) => CylinderCore(slices, true);

    /// <summary>The open tube of a capsule: diameter 1, height 1, no ends.</summary>
    public static MeshData Tube(int slices = 16) => CylinderCore(slices, false);

    private static MeshData CylinderCore(int slices, bool caps)
    {
        var b = new Builder();
        for (int k = 0; k < slices; k++)
        {
            float theta = 2 * MathF.PI * k / slices;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            b.Vertex(n * 0.5f + new Vector3(0, 0.5f, 0), n);
            b.Vertex(n * 0.5f - new Vector3(0, 0.5f, 0), n);
        }
        for (int k = 0; k < slices; k++)
        {
            int top = k * 2, bottom = top + 1;
            int nextTop = (k + 1) % slices * 2, nextBottom = nextTop + 1;
            b.Tri(top, nextTop, bottom);
            b.Tri(nextTop, nextBottom, bottom);
        }
        if (!caps) return b.Build();
        for (int side = 0; side < 2; side++)
        {
            float y = side == 0 ? 0.5f : -0.5f;
            var n = side == 0 ? Vector3.UnitY : -Vector3.UnitY;
            int centre = b.Vertex(new Vector3(0, y, 0), n);
            int ring = b.P.Count;
            for (int k = 0; k < slices; k++)
            {
                float theta = 2 * MathF.PI * k / slices;
                b.Vertex(new Vector3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f), n);
            }
            for (int k = 0; k < slices; k++)
            {
                int k1 = ring + (k + 1) % slices;
                if (side == 0) b.Tri(centre, k1, ring + k);
                else b.Tri(centre, ring + k, k1);
            }
        }
        return b.Build();
    }
}
