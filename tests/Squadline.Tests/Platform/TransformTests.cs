/*
 * Checks how scene objects work out their world placement from local values along the parent
 * chain, and how they cache it. Changing an object makes its own and its descendants' cached
 * values stale, and the next ordinary read works them out again. Reads through ReadOnly give the
 * same numbers without filling the cache. The tests also cover moving objects between parents,
 * with its effect on placement and on active state. Most checks compare with values worked out by
 * hand, while the last one compares long random runs with a plain recursive product.
 */
using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class TransformTests
{
    /// <summary>
    /// Turns by sines and cosines leave small float errors, so points within 0.0001 of each other
    /// count as equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_scale_rotation_and_position_down_the_hierarchy()
    {
        var scene = TestScenes.Empty();
        var parent = scene.At("parent", new Vector3(10, 0, 0));
        parent.Rotation = MathUtil.FromYawDegrees(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("child", parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = MathUtil.FromYawDegrees(90);
        var grandchild = scene.CreateObject("grandchild", child);
        grandchild.LocalPosition = new Vector3(0, 0, 1);

        // The child's offset (1, 0, 0) is doubled by the parent's scale and turned by 90 degrees
        // to (0, 0, -2), then moved by the parent's position.
        Near(new Vector3(10, 0, -2), child.Position);
        Near(new Vector3(0, 0, -1), child.Forward);
        // The two turns add up to 180 degrees, so the offset (0, 0, 1), doubled, becomes (0, 0,
        // -2) from the child's (10, 0, -2).
        Near(new Vector3(10, 0, -4), grandchild.Position);
        Assert.Equal(new Vector3(2, 2, 2), grandchild.LossyScale);

        // Reading the parent alone refreshes it but not its descendants. The move that follows
        // must still reach the grandchild, even though the child between them was stale already.
        _ = parent.WorldMatrix; // parent clean, children still stale
        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, -4), grandchild.Position);

        grandchild.Position = new Vector3(1, 1, 1); // world placement under a scaled, turned parent
        Near(new Vector3(1, 1, 1), grandchild.Position);
        grandchild.Rotation = MathUtil.FromYawDegrees(45);
        Assert.Equal(45f, MathUtil.YawDegrees(grandchild.Rotation), 3);
    }

    [Fact]
    public void Read_only_reads_give_the_very_numbers_of_the_cached_ones_and_fill_no_cache()
    {
        var scene = TestScenes.Empty();
        var parent = scene.At("parent", new Vector3(10, 0, 3));
        parent.Rotation = MathUtil.FromYawDegrees(33);
        parent.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var child = scene.CreateObject("child", parent);
        child.LocalPosition = new Vector3(1, 0.5f, -2);
        child.LocalRotation = MathUtil.FromYawDegrees(-71);
        var grandchild = scene.CreateObject("grandchild", child);
        grandchild.LocalPosition = new Vector3(0, 0, 1);
        grandchild.LocalRotation = MathUtil.FromYawDegrees(12);
        foreach (var o in new[] { parent, child, grandchild }) o.LocalPosition += Vector3.UnitY; // all stale

        // ToArray makes these reads happen now, before any ordinary read could fill the caches and
        // hide a difference.
        var read = new[] { parent, child, grandchild }.Select(o =>
            (o.ReadOnly.WorldMatrix, o.ReadOnly.Position, o.ReadOnly.Rotation, o.ReadOnly.Forward)).ToArray();
        // A version of -1 marks a world placement that was never cached. This must be checked
        // before the ordinary reads below, which fill it.
        Assert.All(new[] { parent, child, grandchild }, o => Assert.Equal(-1, o.WorldVersion));

        var cached = new[] { parent, child, grandchild }.Select(o => (o.WorldMatrix, o.Position, o.Rotation, o.Forward)).ToArray();
        Assert.Equal(cached, read); // bit for bit
        // Asked once more now that the caches are filled, the read-only path must still give the
        // same numbers.
        Assert.Equal(cached[2], (grandchild.ReadOnly.WorldMatrix, grandchild.ReadOnly.Position, grandchild.ReadOnly.Rotation, grandchild.ReadOnly.Forward));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_asked_not_to()
    {
        var scene = TestScenes.Empty();
        var a = scene.At("a", new Vector3(3, 0, 0));
        a.Rotation = MathUtil.FromYawDegrees(90);
        var b = scene.At("b", new Vector3(-5, 0, 7));
        var c = scene.CreateObject("c", a);
        c.LocalPosition = new Vector3(0, 0, 2);
        // The offset (0, 0, 2), turned by 90 degrees, is (2, 0, 0), so this is (5, 0, 0).
        var world = c.Position;

        c.SetParent(b);
        Near(world, c.Position);
        Near(new Vector3(1, 0, 0) * 1f, c.Forward);
        Assert.Same(b, c.Parent);
        Assert.Equal(0, a.ChildCount);

        c.SetParent(null);
        Near(world, c.Position);
        Assert.Contains(c, scene.Roots);

        c.SetParent(a, keepWorldPosition: false);
        // While c was a root its local position equalled its world position. Keeping the local
        // values under a therefore leaves (5, 0, 0) as the local position, and c moves in the
        // world.
        Near(world, c.LocalPosition);
        // c is a child of a again, so this would close a loop in the hierarchy, and it is refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        var scene = TestScenes.Empty();
        var off = scene.CreateObject("off");
        off.SetActive(false);
        var o = scene.CreateObject("o");
        var r = o.AddComponent(new Recorder { Tag = "R" });
        // Drops the hooks noted when the component was added, so that only those caused by the two
        // moves remain.
        r.Log.Clear();
        o.SetParent(off);
        Assert.False(o.ActiveInHierarchy);
        o.SetParent(null);
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal(new[] { "R.disable", "R.enable" }, r.Log);
    }

    /// <summary>
    /// The cached world rotation and matrix stay exactly what the hierarchy's local values give,
    /// whatever was read or written before: writes and reads of a chain in random order, each
    /// checked against the product worked out afresh.
    /// </summary>
    [Fact]
    public void Cached_world_transforms_follow_every_change_up_the_chain()
    {
        var scene = TestScenes.Empty();
        // A fixed seed makes the sequence repeatable, so a failure comes back on the next run.
        var rng = new GameRandom(7);
        var chain = new List<SceneObject> { scene.At("o0", Vector3.Zero) };
        for (int i = 1; i < 4; i++) chain.Add(scene.At("o" + i, new Vector3(i, 0, 0), chain[i - 1]));
        // Multiplies parent by local and normalizes at each level below the root. The results are
        // compared for exact equality, so the order of the operations matters here, not just the
        // mathematics.
        Quaternion Fresh(int i) => i == 0 ? chain[0].LocalRotation : Quaternion.Normalize(Fresh(i - 1) * chain[i].LocalRotation);
        // Vectors are multiplied from the left in System.Numerics, so scale comes first, then
        // rotation, then translation, and the parent's matrix stands on the right.
        Matrix4x4 FreshMatrix(int i)
        {
            var o = chain[i];
            var local = Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) * Matrix4x4.CreateTranslation(o.LocalPosition);
            return i == 0 ? local : local * FreshMatrix(i - 1);
        }
        for (int step = 0; step < 400; step++)
        {
            var o = chain[rng.Range(0, chain.Count)];
            switch (rng.Range(0, 6))
            {
                case 0: o.LocalRotation = MathUtil.FromYawDegrees(rng.Range(0f, 360f)); break;
                case 1: o.LocalPosition = new Vector3(rng.Range(-5f, 5f), 0, rng.Range(-5f, 5f)); break;
                case 2: o.Rotation = o.Rotation; break; // the same value again: nothing changes
                case 3: _ = o.Rotation; break;
                case 4: _ = o.WorldMatrix; break;
                default: o.LocalScale = Vector3.One * rng.Range(0.5f, 2f); break;
            }
            // one of the two is read, so the other stays as the writes left it
            int k = rng.Range(0, chain.Count);
            // The object checked is drawn apart from the one changed, so a change to an ancestor
            // is often tested on a descendant and a missed stale mark shows up.
            if (rng.Range(0, 2) == 0) Assert.Equal(Fresh(k), chain[k].Rotation);
            else Assert.Equal(FreshMatrix(k), chain[k].WorldMatrix);
        }
    }
}
