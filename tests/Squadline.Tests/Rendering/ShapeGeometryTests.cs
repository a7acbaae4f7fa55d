/*
 * Checks the unit meshes that ShapeGeometry builds: winding, size, normals, closedness and levels
 * of detail. Meshes lists names, Make turns each into a mesh, and the two theories run over all of
 * them, with Outward telling which side of a face must be the front. The last two tests call
 * ShapeGeometry directly.
 */
using System.Numerics;
using Squadline.Desktop.Rendering;

namespace Squadline.Tests.Rendering;

public class ShapeGeometryTests
{
    /// <summary>
    /// Each name needs a case in Make, which throws on an unknown one; a name without its own case
    /// in Outward is judged from the centre.
    /// </summary>
    public static TheoryData<string> Meshes() => new()
    {
        "box", "sharedbox", "plane", "glow", "sphere", "sphere-coarse", "cylinder", "tube", "captop", "capbottom",
    };

    private static MeshData Make(string name) => name switch
    {
        "box" => ShapeGeometry.Box(),
        "sharedbox" => ShapeGeometry.SharedBox(),
        "plane" => ShapeGeometry.Plane(),
        "glow" => ShapeGeometry.GlowQuad(),
        "sphere" => ShapeGeometry.Sphere(16, 12),
        "sphere-coarse" => ShapeGeometry.Sphere(6, 4),
        "cylinder" => ShapeGeometry.Cylinder(10),
        "tube" => ShapeGeometry.Tube(10),
        "captop" => ShapeGeometry.HalfSphereTop(10, 3),
        "capbottom" => ShapeGeometry.HalfSphereBottom(10, 3),
        _ => throw new ArgumentException(name),
    };

    // The side a face must be seen from: outward from the centre for closed shapes, +Y for the
    // plane, +Z for the glow quad.
    private static Vector3 Outward(string name, Vector3 centroid) => name switch
    {
        "plane" => Vector3.UnitY,
        "glow" => Vector3.UnitZ,
        "tube" => new Vector3(centroid.X, 0, centroid.Z),
        "captop" => centroid,
        "capbottom" => centroid,
        _ => centroid,
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_winds_counter_clockwise_seen_from_outside(string name)
    {
        var m = Make(name);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[m.Indices[t * 3]];
            var b = m.Positions[m.Indices[t * 3 + 1]];
            var c = m.Positions[m.Indices[t * 3 + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            // Tested before the direction, because a zero-area triangle has a zero normal and
            // would otherwise be reported as facing inwards.
            Assert.True(normal.LengthSquared() > 1e-12f, $"{name}: triangle {t} is degenerate");
            var centroid = (a + b + c) / 3f;
            // For shapes around the origin the centroid serves as the outward direction: a
            // positive dot product means the origin lies behind the triangle's plane.
            Assert.True(Vector3.Dot(normal, Outward(name, centroid)) > 0f, $"{name}: triangle {t} faces inwards");
            // FaceNormals holds the raw cross product, not a unit vector, and is compared exactly.
            Assert.Equal(normal, m.FaceNormals[t]);
        }
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Unit_meshes_fit_their_unit_size_and_normals_are_unit_length(string name)
    {
        var m = Make(name);
        // The glow quad may reach 1 from its centre, the others half a unit.
        float limit = name == "glow" ? 1f : 0.5f;
        foreach (var p in m.Positions)
        {
            Assert.InRange(MathF.Abs(p.X), 0f, limit + 1e-5f);
            Assert.InRange(MathF.Abs(p.Y), 0f, limit + 1e-5f);
            Assert.InRange(MathF.Abs(p.Z), 0f, limit + 1e-5f);
        }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 4);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
    }

    [Fact]
    public void A_sphere_is_closed_every_edge_shared_by_exactly_two_triangles()
    {
        var m = ShapeGeometry.Sphere(8, 6);
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.TriangleCount; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int a = m.Indices[t * 3 + e], b = m.Indices[t * 3 + (e + 1) % 3];
                // Two neighbours walk a shared edge in opposite directions, so (7, 3) and (3, 7)
                // must become one key. Edges are matched by index, not position: duplicated seam
                // vertices would leave edges with a count of 1.
                var key = a < b ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        Assert.All(edges.Values, count => Assert.Equal(2, count));
    }

    [Fact]
    public void Coarser_levels_of_detail_have_fewer_vertices()
    {
        var all = ShapeGeometry.AllUnits();
        foreach (var shape in new[] { UnitShape.Sphere, UnitShape.Cylinder, UnitShape.Tube, UnitShape.CapTop, UnitShape.CapBottom })
        {
            // A higher level is coarser, so each is compared with the one before it, starting at
            // 1.
            for (int level = 1; level < WorldBatcher.LEVELS; level++)
            {
                Assert.True(all[WorldBatcher.MeshIndex(shape, level)].Positions.Length < all[WorldBatcher.MeshIndex(shape, level - 1)].Positions.Length,
                    $"{shape} level {level}");
            }
        }
    }
}
