/*
 * Checks the scene's sphere overlap queries and the colliders' closest points against hand-worked
 * cases and a randomised crowd. Most tests build an empty scene, place colliders through Put or
 * MakeShape, change something about them and query again through Overlap, so a collider still
 * filed under its old place, size or layer shows up as a wrong result. Results are compared as
 * ordered sequences: colliders must come back in the order they were added, whichever grid cells
 * they lie in. The crowd test sets the grid query beside a brute-force scan of the same scene,
 * which serves as the reference.
 */
using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class PhysicsTests
{
    /// <summary>
    /// Much farther than any query in ShapeCases reaches, so a shape moved by this cannot be
    /// touched from its old place.
    /// </summary>
    private static readonly Vector3 Far = new(500, 0, 500);

    /// <summary>
    /// The query returns how many entries it wrote, and the buffer is cut to that count before
    /// comparing. The buffer holds 64, so a scene where more colliders can match needs a larger
    /// one. The default mask ~0 has all bits set and so lets all layers through.
    /// </summary>
    private static Collider[] Overlap(Scene scene, Vector3 centre, float radius, int mask = ~0)
    {
        Span<Collider> buffer = new Collider[64];
        int n = scene.Physics.OverlapSphere(centre, radius, mask, buffer);
        return buffer[..n].ToArray();
    }

    private static T Put<T>(Scene scene, string name, Vector3 at, int layer = 0) where T : Collider, new()
    {
        var o = scene.At(name, at);
        o.Layer = layer;
        return o.AddComponent<T>();
    }

    [Fact]
    public void Overlaps_come_in_the_order_the_colliders_were_added_whatever_their_cell()
    {
        var scene = TestScenes.Empty();
        // added far apart (other cells, negative coordinates) and out of spatial order
        var c1 = Put<CapsuleCollider>(scene, "c1", new Vector3(7, 0, -9));
        var c2 = Put<SphereCollider>(scene, "c2", new Vector3(-6, 0, 5));
        var c3 = Put<BoxCollider>(scene, "c3", new Vector3(0.5f, 0, 0.5f));
        var c4 = Put<SphereCollider>(scene, "c4", new Vector3(-9, 0, -9));
        var c5 = Put<SphereCollider>(scene, "c5", new Vector3(9, 0, 9), layer: 3);
        // All five lie within 15 of the origin: c1 is about 11.4 away, c4 and c5 about 12.7. The
        // masks that follow pick bits by layer number, so 1 << 3 finds c5 alone and 0 finds
        // nothing.
        Assert.Equal(new Collider[] { c1, c2, c3, c4, c5 }, Overlap(scene, Vector3.Zero, 15f));
        Assert.Equal(new Collider[] { c1, c2, c3, c4 }, Overlap(scene, Vector3.Zero, 15f, 1 << 0));
        Assert.Equal(new Collider[] { c5 }, Overlap(scene, Vector3.Zero, 15f, 1 << 3));
        Assert.Empty(Overlap(scene, Vector3.Zero, 15f, 0));
        // c3 is moved before c1, yet c1 must still come first: the order follows when a collider
        // was added, not when it last changed cells.
        c3.Owner.Position = new Vector3(-20, 0, -20);
        c1.Owner.Position = new Vector3(-21, 0, -20);
        Assert.Equal(new Collider[] { c1, c3 }, Overlap(scene, new Vector3(-20, 0, -20), 2f));

        // a buffer too small keeps the first ones
        Span<Collider> two = new Collider[2];
        // c1 and c3 have moved away, leaving c2, c4 and c5 in reach. The return value is the
        // number written, 2, not the number that matched.
        Assert.Equal(2, scene.Physics.OverlapSphere(Vector3.Zero, 15f, ~0, two));
        Assert.Equal(new Collider[] { c2, c4 }, two.ToArray());
    }

    /// <summary>
    /// A hit means the distance from the query centre to the shape's surface is within the query
    /// radius, or the centre is inside. For the turned box, x = 0.6 is 0.35 from the face at 0.25
    /// and hits with 0.4, while 0.7 is 0.45 away and misses. For the capsule, y = 1.3 is 0.3 above
    /// the cap and hits with 0.35, while 1.4 misses. A radius of 0 still finds a shape that
    /// contains the centre.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> ShapeCases => new()
    {
        // sphere r 1 at origin
        { "sphere", new Vector3(1.9f, 0, 0), 1f, true },
        { "sphere", new Vector3(2.1f, 0, 0), 1f, false },
        { "sphere", new Vector3(0, 0, 0), 0f, true },
        // box 4 x 1 x 0.5 turned 90° about y: long along z
        { "box", new Vector3(0, 0, 2.3f), 0.4f, true },
        { "box", new Vector3(2.3f, 0, 0), 0.4f, false },
        { "box", new Vector3(0.6f, 0, 0), 0.4f, true },
        { "box", new Vector3(0.7f, 0, 0), 0.4f, false },
        // capsule r 0.4, height 2 upright: caps reach y ±1
        { "capsule", new Vector3(0, 1.3f, 0), 0.35f, true },
        { "capsule", new Vector3(0, 1.4f, 0), 0.35f, false },
        { "capsule", new Vector3(0.7f, 0.5f, 0), 0.35f, true },
        { "capsule", new Vector3(0.8f, 0.5f, 0), 0.35f, false },
    };

    /// <summary>
    /// Both case tables rely on these sizes, so changing one here means working their numbers out
    /// again. A name other than "sphere" or "box" gives the capsule.
    /// </summary>
    private static Collider MakeShape(Scene scene, string shape)
    {
        var o = scene.CreateObject(shape);
        switch (shape)
        {
            case "sphere": return o.AddComponent(new SphereCollider { Radius = 1f });
            case "box":
                o.Rotation = MathUtil.FromYawDegrees(90);
                return o.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 0.5f) });
            default: return o.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 2f });
        }
    }

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Each_shape_is_found_where_it_is(string shape, Vector3 centre, float radius, bool hit)
    {
        var scene = TestScenes.Empty();
        var c = MakeShape(scene, shape);
        Assert.Equal(hit, Overlap(scene, centre, radius).Contains(c));
        // moved far away it is found there, and no longer here
        c.Owner.Position += Far;
        // Checked before the new place, since a stale entry left in the old cell would show only
        // here.
        Assert.DoesNotContain(c, Overlap(scene, centre, radius));
        Assert.Equal(hit, Overlap(scene, centre + Far, radius).Contains(c));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_skipped()
    {
        var scene = TestScenes.Empty();
        var parent = scene.CreateObject("parent");
        var a = Put<SphereCollider>(scene, "a", Vector3.Zero);
        var b = scene.CreateObject("b", parent).AddComponent<SphereCollider>();
        Assert.Equal(new Collider[] { a, b }, Overlap(scene, Vector3.Zero, 1f));
        // The two ways of being skipped are used together: a through its own Enabled flag, b
        // through an inactive parent while its own object stays switched on.
        a.Enabled = false;
        parent.SetActive(false);
        Assert.Empty(Overlap(scene, Vector3.Zero, 1f));
        a.Enabled = true;
        parent.SetActive(true);
        // Coming back must not send a collider to the end: a still precedes b.
        Assert.Equal(new Collider[] { a, b }, Overlap(scene, Vector3.Zero, 1f));
    }

    [Fact]
    public void Moving_a_parent_scaling_it_or_resizing_the_shape_files_the_collider_again()
    {
        var scene = TestScenes.Empty();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        var s = child.AddComponent(new SphereCollider { Radius = 0.5f });
        Assert.Single(Overlap(scene, new Vector3(1, 0, 0), 0.1f));

        // Only the parent is touched, yet the child's collider has to be filed anew: its world
        // position goes from (1, 0, 0) to (31, 0, -30).
        parent.Position = new Vector3(30, 0, -30);
        Assert.Empty(Overlap(scene, new Vector3(1, 0, 0), 0.1f));
        Assert.Single(Overlap(scene, new Vector3(31, 0, -30), 0.1f));

        parent.Rotation = MathUtil.FromYawDegrees(90); // child now at -z of the parent... (x → -z)
        Assert.Single(Overlap(scene, new Vector3(30, 0, -31), 0.1f));

        s.Radius = 10f; // reaches cells it did not before
        // The centre is at (30, 0, -31), so this query is 9 away: inside the new radius of 10, far
        // outside the old 0.5.
        Assert.Single(Overlap(scene, new Vector3(39, 0, -31), 0.1f));
        s.Radius = 0.5f;
        s.Center = new Vector3(20, 0, 0); // local: turned with the parent
        // The quarter turn takes the local offset of 20 along x to -z, so the sphere's centre is
        // at z = -31 - 20 = -51.
        Assert.Single(Overlap(scene, new Vector3(30, 0, -51), 0.1f));
        s.Center = Vector3.Zero;
        parent.LocalScale = new Vector3(20, 20, 20); // child 20 out, radius 10
        // Scaling by 20 puts the child at z = -30 - 20 = -50 and makes the radius 0.5 * 20 = 10,
        // so the sphere reaches z = -60 and covers this point.
        Assert.Single(Overlap(scene, new Vector3(30, 0, -59), 0.5f));
    }

    [Fact]
    public void Huge_or_broken_shapes_and_queries_neither_hang_nor_go_missing()
    {
        var scene = TestScenes.Empty();
        var small = Put<SphereCollider>(scene, "small", new Vector3(-3, 0, 2));
        var ground = Put<BoxCollider>(scene, "ground", Vector3.Zero);
        ground.Size = new Vector3(400, 1, 400);
        // A collider at a NaN or infinite position must match no query, not even one of infinite
        // radius, and must not disturb the results for the others.
        var lost = Put<SphereCollider>(scene, "lost", new Vector3(float.NaN, 0, 0));
        var gone = Put<SphereCollider>(scene, "gone", new Vector3(float.PositiveInfinity, 0, 0));
        Assert.Equal(new Collider[] { small, ground }, Overlap(scene, new Vector3(-3, 0, 2), 0.1f));
        // The ground reaches 200 from its centre along x and z, so it has to be found far from
        // where it stands.
        Assert.Equal(new Collider[] { ground }, Overlap(scene, new Vector3(150, 0, -150), 0.1f));
        Assert.Equal(new Collider[] { small, ground }, Overlap(scene, Vector3.Zero, float.PositiveInfinity));
        // The square of 1e30 is beyond the range of float, so squared distances would overflow to
        // infinity; the result must be the same as for an infinite radius.
        Assert.Equal(new Collider[] { small, ground }, Overlap(scene, Vector3.Zero, 1e30f));
        // The ground contains the origin, so an empty result shows that the negative radius itself
        // is refused; a radius of 0 there would hit.
        Assert.Empty(Overlap(scene, Vector3.Zero, -1f));
        Assert.Empty(Overlap(scene, Vector3.Zero, float.NaN));
        Assert.Empty(Overlap(scene, new Vector3(float.NaN, 0, 0), 5f));
        // back to the ordinary grid once the ground is small again
        ground.Size = Vector3.One;
        // A collider that was lost to NaN becomes findable as soon as its position is finite, and
        // keeps its place after ground in the order.
        lost.Owner.Position = new Vector3(0.2f, 0, 0);
        Assert.Equal(new Collider[] { ground, lost }, Overlap(scene, Vector3.Zero, 0.1f));
        Assert.Empty(Overlap(scene, new Vector3(150, 0, -150), 0.1f));
        Assert.DoesNotContain(gone, Overlap(scene, Vector3.Zero, 1e6f));
    }

    [Fact]
    public void The_grid_agrees_with_a_full_scan_on_a_moving_crowd()
    {
        var scene = TestScenes.Empty();
        // The fixed seed makes each run draw the same numbers, so a failing frame can be
        // reproduced. Adding or removing a draw changes all that follow it.
        var rng = new GameRandom(20240613);
        var colliders = new List<Collider>();
        var velocity = new List<Vector3>();
        for (int i = 0; i < 300; i++)
        {
            // Each tenth collider gets a parent of its own; the later steps that scale, turn or
            // switch off a parent pick indices that are multiples of 10 for this reason.
            var parent = i % 10 == 0 ? scene.At("group" + i, new Vector3(rng.Range(-40f, 40f), 0, rng.Range(-40f, 40f))) : null;
            var o = scene.At("c" + i, new Vector3(rng.Range(-60f, 60f), rng.Range(-2f, 2f), rng.Range(-60f, 60f)), parent);
            o.Layer = rng.Range(0, 4);
            o.Rotation = MathUtil.FromYawDegrees(rng.Range(0f, 360f));
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent(new SphereCollider { Radius = rng.Range(0.1f, 3f) }),
                1 => o.AddComponent(new BoxCollider { Size = new Vector3(rng.Range(0.2f, 9f), 1, rng.Range(0.2f, 5f)) }),
                _ => o.AddComponent(new CapsuleCollider { Radius = rng.Range(0.2f, 1f), Height = rng.Range(1f, 4f) }),
            };
            if (i % 17 == 0) c.Enabled = false;
            colliders.Add(c);
            velocity.Add(new Vector3(rng.Range(-8f, 8f), 0, rng.Range(-8f, 8f)));
        }

        // Both lists are reused by all the queries, so a query must replace what its list held:
        // results left over in brute would differ from the span, which is cut to the new count.
        var grid = new List<Collider>();
        var brute = new List<Collider>();
        // As long as the crowd, so the span query can never be cut short and must equal the full
        // scan.
        Span<Collider> span = new Collider[300];
        int compared = 0, nonEmpty = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                var o = colliders[i].Owner;
                if (i % 5 == 4) continue; // some stand still
                o.LocalPosition += velocity[i] * TestScenes.DT;
                // Reversing makes the next step retrace the last one, which keeps the crowd near
                // the area the queries cover.
                if (MathF.Abs(o.LocalPosition.X) > 70 || MathF.Abs(o.LocalPosition.Z) > 70) velocity[i] = -velocity[i];
            }
            // Frames 0, 10 to 110 each pick a different collider, so these objects are toggled
            // once and stay off. The next line picks 0, 40 to 200, all with a parent, and hides
            // them through it.
            if (frame % 10 == 0) colliders[frame].Owner.SetActive(!colliders[frame].Owner.ActiveSelf);
            if (frame % 20 == 0) colliders[frame * 2].Owner.Parent?.SetActive(false);
            // a character that dies moves to layer 0 in place; the grid must follow it to its new layer
            if (frame % 3 == 0) colliders[(frame * 7) % colliders.Count].Owner.Layer = rng.Range(0, 4);
            // shapes that grow or shrink in place, by their own size or a parent's scale: the grid must
            // not judge them by the bounds it filed them with
            var reshaped = colliders[(frame * 13) % colliders.Count];
            // 13 leaves 1 when divided by 3, as the kinds were dealt out by i % 3, so frame 0
            // reshapes a sphere, frame 1 a box, frame 2 a capsule and so on in turn.
            switch (reshaped)
            {
                case SphereCollider sc: sc.Radius = rng.Range(0.1f, 6f); break;
                case BoxCollider bc: bc.Size = new Vector3(rng.Range(0.2f, 12f), 1, rng.Range(0.2f, 8f)); break;
                case CapsuleCollider cc: cc.Height = rng.Range(1f, 8f); break;
            }
            // Frames 1, 5 to 117 give indices 0, 10 to 290, so each of the 30 parents is scaled
            // once in the run; the turning below goes through them the same way.
            if (frame % 4 == 1) colliders[(frame / 4 % 30) * 10].Owner.Parent!.LocalScale = Vector3.One * rng.Range(0.5f, 3f);
            // a parent turned: the boxes and capsules below it are tested as they stand now, turned with it
            if (frame % 4 == 3) colliders[(frame / 4 % 30) * 10].Owner.Parent!.Rotation = MathUtil.FromYawDegrees(rng.Range(0f, 360f));
            scene.Step(TestScenes.DT);
            for (int q = 0; q < 10; q++)
            {
                var centre = new Vector3(rng.Range(-80f, 80f), rng.Range(-3f, 3f), rng.Range(-80f, 80f));
                // big ones span many cells; the biggest pass the collider count and scan instead
                float radius = q switch { 0 => rng.Range(10f, 40f), 1 => rng.Range(40f, 120f), _ => rng.Range(0f, 8f) };
                int mask = q % 4 == 0 ? ~0 : rng.Range(1, 16);
                // No step follows before the next query, so a layer change has to count at once
                // rather than at the next frame.
                if (q == 3) colliders[(frame * 11 + q) % colliders.Count].Owner.Layer = rng.Range(0, 4); // between queries of one frame
                scene.Physics.OverlapSphere(centre, radius, mask, grid);
                scene.Physics.OverlapSphereBruteForce(centre, radius, mask, brute);
                // Compares order as well as content, so the grid may not return its matches cell
                // by cell.
                Assert.Equal(brute, grid);
                int n = scene.Physics.OverlapSphere(centre, radius, mask, span);
                Assert.Equal(brute, span[..n].ToArray());
                compared++;
                if (brute.Count > 0) nonEmpty++;
            }
        }
        // Two empty results also agree, so a run that found little would prove little: of the 1200
        // queries more than 400 must find something.
        Assert.True(nonEmpty > compared / 3, $"only {nonEmpty} of {compared} queries found anything");
    }

    /// <summary>
    /// A point outside goes to the nearest surface point, one inside comes back unchanged. For the
    /// box each axis is clamped by itself: (14, 0, 6) becomes x = 10 + 0.25 and z = 2. For the
    /// capsule, (10, 5, 0) is nearest the segment's end at y = 0.6, and the radius of 0.4 brings it
    /// to y = 1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ClosestCases => new()
    {
        // sphere r 1 at (10, 0, 0)
        { "sphere", new Vector3(13, 0, 0), new Vector3(11, 0, 0) },
        { "sphere", new Vector3(10, 0, 4), new Vector3(10, 0, 1) },
        { "sphere", new Vector3(10.5f, 0, 0), new Vector3(10.5f, 0, 0) }, // inside
        // box 4 x 1 x 0.5 at (10, 0, 0) turned 90° about y: x half 0.25, z half 2
        { "box", new Vector3(10, 0, 5), new Vector3(10, 0, 2) },
        { "box", new Vector3(13, 3, 0), new Vector3(10.25f, 0.5f, 0) },
        { "box", new Vector3(14, 0, 6), new Vector3(10.25f, 0, 2) },
        { "box", new Vector3(10.1f, 0.2f, 1), new Vector3(10.1f, 0.2f, 1) }, // inside
        // capsule r 0.4 h 2 at (10, 0, 0): segment y ±0.6
        { "capsule", new Vector3(10, 5, 0), new Vector3(10, 1, 0) },
        { "capsule", new Vector3(12, 0.3f, 0), new Vector3(10.4f, 0.3f, 0) },
        { "capsule", new Vector3(10, -0.6f, -3), new Vector3(10, -0.6f, -0.4f) },
    };

    [Theory]
    [MemberData(nameof(ClosestCases))]
    public void Closest_point_of_each_shape(string shape, Vector3 point, Vector3 expected)
    {
        var scene = TestScenes.Empty();
        var c = MakeShape(scene, shape);
        c.Owner.Position = new Vector3(10, 0, 0);
        var p = c.ClosestPoint(point);
        // A tolerance is needed because a quarter turn held in floats does not give exact
        // coordinates.
        Assert.True(Vector3.Distance(expected, p) < 1e-4f, $"expected {expected}, got {p}");
    }
}
