/*
 * Loads scene 0 a second time and checks that nothing of the first load survives except the
 * settings. Busy keeps a repeating call and an endless routine going, so leaks show both in the
 * scene's counts and in the old instance's counters.
 */
using System.Collections;
using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class ReloadTests
{
    private sealed class Busy : Component
    {
        public int Ticks, Resumes;

        protected internal override void OnCreate()
        {
            CallRepeating(nameof(Tick), 0.02f, 0.02f);
            StartRoutine(Loop());
        }

        internal void Tick() => Ticks++;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Frame;
                Resumes++;
            }
        }
    }

    [Fact]
    public void Reloading_scene_0_drops_the_old_scene_and_runs_its_builder_again()
    {
        var builds = new List<Busy>();
        var scene = TestScenes.Build(s =>
        {
            var o = s.CreateObject("busy");
            o.Position = new Vector3(0, 0, 0);
            o.AddComponent<SphereCollider>();
            // The builder runs once per load, so builds[0] is the old instance and builds[1] the
            // new one.
            builds.Add(o.AddComponent<Busy>());
            s.CreateObject("child", o).AddComponent<Plain>();
        });
        scene.Settings.SetInt("kept", 3);
        scene.Steps(5);
        var old = builds[0];
        Assert.Same(old, scene.FindFirst<Busy>()); // fills the find-by-type cache
        var leftover = scene.CreateObject("made in play");
        scene.Destroy(leftover, 10f);
        old.CallLater(nameof(Busy.Tick), 5f);
        int loads = scene.LoadCount;

        // The request only takes effect within the next Step, which is why the counts are read
        // after it.
        scene.RequestLoadScene(0);
        scene.Step(TestScenes.DT);
        Assert.Equal(loads + 1, scene.LoadCount);
        Assert.Equal(2, builds.Count);
        var fresh = builds[1];
        Assert.True(old.IsDestroyed);
        Assert.True(old.Owner.IsDestroyed);
        Assert.True(leftover.IsDestroyed);
        Assert.Equal(new[] { "busy" }, scene.Roots.Select(r => r.Name));
        Assert.Equal(new Busy[] { fresh }, scene.FindAll<Busy>(includeInactive: true));
        Assert.Single(scene.FindAll<Plain>(includeInactive: true));
        Assert.Equal(2, scene.AllComponents.Count(c => c is Plain or Busy));
        // Only the new Busy's repeating call may remain; the old one's repeat and its call due in
        // 5 seconds must both be gone.
        Assert.Equal(1, scene.Calls.PendingCount);
        Assert.Equal(1, scene.Routines.RunningCount);
        Assert.Equal(1, scene.Physics.ColliderCount);
        var hits = new List<Collider>();
        scene.Physics.OverlapSphere(Vector3.Zero, 1f, ~0, hits);
        Assert.Equal(new Collider[] { fresh.GetComponent<SphereCollider>()! }, hits);
        Assert.Equal(3, scene.Settings.GetInt("kept"));

        // Taken after the reload, so any call or routine still bound to the old component would
        // raise these numbers during the next five steps.
        int oldTicks = old.Ticks, oldResumes = old.Resumes;
        scene.Steps(5);
        Assert.Equal((oldTicks, oldResumes), (old.Ticks, old.Resumes));
        Assert.True(fresh.Ticks >= 4);
        Assert.True(fresh.Resumes >= 4);
    }
}
