/*
 * Covers how objects and components enter a scene and leave it: built from a template, removed at
 * once, removed after a delay, or stripped of a single component. Recorder components write their
 * callbacks to a log, and comparing that log fixes the order of events between a parent and its
 * child. The last test checks the scene's root list when few or many objects go in one frame.
 */
using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class LifetimeTests
{
    /// <summary>
    /// The crate's recorder is added before the lid exists, which is why the crate's create and
    /// enable entries come ahead of the lid's. Both write to the caller's log.
    /// </summary>
    private static TemplateLibrary Templates(List<string> log)
    {
        var t = new TemplateLibrary();
        t.Register("crate", (s, parent) =>
        {
            var o = s.CreateObject("crate", parent);
            o.AddComponent(new Recorder { Tag = "crate", Log = log });
            s.CreateObject("lid", o).AddComponent(new Recorder { Tag = "lid", Log = log });
            o.AddComponent<SphereCollider>().Radius = 1f;
            return o;
        });
        return t;
    }

    [Fact]
    public void A_template_builds_its_object_with_children_where_asked()
    {
        var log = new List<string>();
        var scene = TestScenes.Build(_ => { }, Templates(log));
        var parent = scene.At("holder", new Vector3(10, 0, 0));
        // The position is a world position: with the holder at x 10 the crate still ends up at x
        // 12, not 22.
        var crate = scene.Create("crate", new Vector3(12, 1, 3), MathUtil.FromYawDegrees(90), parent);
        Assert.Same(parent, crate.Parent);
        Assert.Equal(new Vector3(12, 1, 3), crate.Position);
        Assert.Equal(90f, MathUtil.YawDegrees(crate.Rotation), 3);
        Assert.Equal("lid", crate.GetChild(0).Name);
        Assert.Equal(new[] { "crate.create", "crate.enable", "lid.create", "lid.enable" }, log);
        var found = new List<Collider>();
        scene.Physics.OverlapSphere(new Vector3(12, 1, 3), 0.1f, ~0, found);
        Assert.Equal(new Collider[] { crate.GetComponent<SphereCollider>()! }, found);
        Assert.Throws<KeyNotFoundException>(() => scene.Create("nothing"));
    }

    [Fact]
    public void DestroyNow_removes_the_object_and_its_children_at_once()
    {
        var log = new List<string>();
        var scene = TestScenes.Build(_ => { }, Templates(log));
        var holder = scene.CreateObject("holder");
        scene.CreateObject("first", holder);
        var crate = scene.Create("crate", holder);
        scene.CreateObject("last", holder);
        var lid = crate.GetChild(0);
        scene.Step(TestScenes.DT);
        log.Clear();

        scene.DestroyNow(crate);
        Assert.True(crate.IsDestroyed);
        Assert.True(lid.IsDestroyed);
        Assert.Equal(new[] { "lid.disable", "crate.disable", "lid.destroy", "crate.destroy" }, log);
        // The crate sat between the other two, so "last" has to move up from index 2 to index 1.
        Assert.Equal(2, holder.ChildCount);
        Assert.Equal("last", holder.GetChild(1).Name);
        Assert.Empty(scene.FindAll<Recorder>(includeInactive: true));
        Assert.Equal(0, scene.Physics.ColliderCount);
        scene.DestroyNow(crate); // a second time: nothing
        scene.Steps(2);
        Assert.Equal(4, log.Count);
    }

    /// <summary>
    /// The counts fit a frame of 0.02 s: 0.09 / 0.02 = 4.5, so the object goes at the end of frame
    /// 5, while 0.11 / 0.02 = 5.5 gives frame 6. A delay of 0 still lets the current frame run.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 5)]
    [InlineData(0.09f, 5)]
    [InlineData(0.11f, 6)]
    public void Destroy_removes_at_the_end_of_the_frame_it_falls_due(float delay, int goneAfterFrame)
    {
        var log = new List<string>();
        var scene = TestScenes.Build(_ => { }, Templates(log));
        var crate = scene.Create("crate");
        var lid = crate.GetChild(0);
        scene.Destroy(crate, delay);
        for (int frame = 1; frame <= goneAfterFrame; frame++)
        {
            // This also runs just before the final step, so a removal one frame early fails here.
            Assert.False(crate.IsDestroyed);
            log.Clear();
            scene.Step(TestScenes.DT);
            // it still stepped in the frame it goes: its late step came before the removal
            Assert.Contains("crate.late", log);
        }
        Assert.True(crate.IsDestroyed);
        Assert.True(lid.IsDestroyed);
        Assert.Equal(new[] { "lid.disable", "crate.disable", "lid.destroy", "crate.destroy" }, log.Where(l => l.EndsWith("destroy") || l.EndsWith("disable")));
        Assert.DoesNotContain(crate, scene.Roots);
    }

    [Fact]
    public void A_delayed_removal_counts_game_time()
    {
        var scene = TestScenes.Empty();
        var o = scene.CreateObject("o");
        scene.Destroy(o, 0.1f);
        // At scale 0, fifty steps use up none of the 0.1 s; five steps at scale 1 then use it all.
        scene.Time.TimeScale = 0f;
        scene.Steps(50);
        Assert.False(o.IsDestroyed);
        scene.Time.TimeScale = 1f;
        scene.Steps(5);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Removing_a_component_alone_leaves_its_object()
    {
        var scene = TestScenes.Empty();
        var o = scene.CreateObject("o");
        var r = o.AddComponent(new Recorder { Tag = "R" });
        var col = o.AddComponent<BoxCollider>();
        scene.DestroyComponent(r);
        scene.DestroyComponent(col);
        // No step has run yet, so these four entries come from the add and destroy calls
        // themselves.
        Assert.Equal(new[] { "R.create", "R.enable", "R.disable", "R.destroy" }, r.Log);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.Equal(0, scene.Physics.ColliderCount);
        Assert.False(o.IsDestroyed);
        scene.Steps(2);
        Assert.Empty(scene.FindAll<Recorder>(true));
    }

    [Theory]
    [InlineData(3)]    // a few: left in the list until it is read
    [InlineData(900)]  // many in one frame: the list is compacted at the frame's end
    public void The_top_level_lists_only_live_objects_in_creation_order_however_many_go_at_once(int removed)
    {
        var scene = TestScenes.Empty();
        var all = new List<SceneObject>();
        for (int i = 0; i < 1000; i++) all.Add(scene.CreateObject("o" + i));
        // Integer division spreads the picks: 1000 / 3 = 333 gives indexes 0, 333 and 666, and
        // Take stops before 999; 1000 / 900 = 1 gives 0 to 899. The last object survives in both
        // cases, and the code below needs it as a parent.
        var gone = all.Where((_, i) => i % (1000 / removed) == 0).Take(removed).ToList();
        foreach (var o in gone) scene.Destroy(o);
        scene.Step(TestScenes.DT);
        // one lifted to the top level after the removals goes last
        var child = scene.CreateObject("child", all[^1]);
        child.SetParent(null);
        var live = all.Except(gone).Append(child).ToList();
        Assert.Equal(live, scene.Roots);
        // The child was detached before this, so destroying its former parent must leave it in the
        // list.
        scene.DestroyNow(all[^1]);
        Assert.Equal(live.Where(o => o != all[^1]), scene.Roots);
    }
}
