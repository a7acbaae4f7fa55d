using System.Collections;
using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

/// <summary>The steady frame allocates nothing: no garbage, no collector pauses in play.</summary>
[Collection(Squadline.Tests.Fixtures.MeasuringCollection.NAME)]
public class AllocationTests
{
    private sealed class Walker : Component
    {
        private readonly Collider[] _hits = new Collider[32];
        private Vector3 _home;
        public int Seen;

        protected internal override void OnStart() => _home = Owner.Position;

        protected internal override void OnFrame()
        {
            // A loop of 240 frames: after one round the grid has met every crowding it will meet. (A new
            // record of cells in use or of colliders in one cell grows a list once; that is kept, not garbage.)
            float a = (Time.FrameCount + Owner.Id * 7) % 240 / 240f * MathF.Tau;
            Owner.Position = _home + new Vector3(MathF.Sin(a) * 6f, 0, MathF.Cos(2 * a) * 6f);
            Seen += Scene.Physics.OverlapSphere(Owner.Position, 3f, 1 << 2, _hits);
            if (Scene.FindFirst<Walker>() == null) Seen--;
        }
    }

    private sealed class Busy : Component
    {
        private readonly Wait _pause = Wait.Seconds(0.1f);
        public int Work;

        protected internal override void OnStart()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EveryStep());
            StartRoutine(Now_and_then());
            CallRepeating(nameof(Regen), 0.05f, 0.1f);
            CallLater(nameof(Again), 0.03f);
        }

        protected internal override void OnLateFrame() => Work++;
        protected internal override void OnPhysicsStep() => Work++;

        private void Regen() => Work++;

        private void Again()
        {
            Work++;
            CallLater(nameof(Again), 0.03f);
            if (Work % 7 == 0) CancelCall(nameof(Regen));
            if (Work % 7 == 1 && !IsCallPending(nameof(Regen))) CallRepeating(nameof(Regen), 0.05f, 0.1f);
            Scene.Settings.SetInt("steady", 1);
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return Wait.Frame;
                Work++;
            }
        }

        private IEnumerator EveryStep()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                Work++;
            }
        }

        private IEnumerator Now_and_then()
        {
            while (true)
            {
                yield return _pause;
                Work++;
            }
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var scene = TestScenes.Build(s =>
        {
            for (int i = 0; i < 300; i++)
            {
                var o = s.CreateObject("unit" + i);
                o.Position = new Vector3(i % 20 * 3f - 30f, 0, i / 20 * 3f - 20f);
                o.Layer = 2;
                if (i % 3 == 0) o.AddComponent(new SphereCollider { Radius = 0.5f });
                else if (i % 3 == 1) o.AddComponent(new CapsuleCollider());
                else o.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 1) });
                if (i % 2 == 0) o.AddComponent<Walker>();
                else o.AddComponent<Busy>();
            }
        });
        scene.Steps(400, 1f / 60f); // warm-up: pools, lists and the grid reach their size
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Steps(300, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(scene.FindAll<Walker>().Sum(w => w.Seen) > 0);
        Assert.True(scene.FindAll<Busy>().All(b => b.Work > 300));
    }

    private sealed class Reloader : Component
    {
        public bool Go;
        public int Done;

        protected internal override void OnFrame()
        {
            if (!Go) return;
            Go = false;
            CallLater(nameof(Reloaded), 1f);
        }

        private void Reloaded() => Done++;
    }

    [Fact]
    public void A_crowd_waiting_on_delayed_calls_at_once_allocates_nothing()
    {
        // As a field where every enemy has begun its reload in the same moments.
        var scene = TestScenes.Build(s =>
        {
            for (int i = 0; i < DelayedCalls.RESERVED_CALLS - 24; i++) s.CreateObject("gun" + i).AddComponent<Reloader>();
        });
        var guns = scene.FindAll<Reloader>();
        // A first round of the whole crowd runs every first-time path (the method's lookup, its invoker);
        // the list must not grow even then.
        foreach (var g in guns) g.Go = true;
        scene.Steps(90);
        Assert.Equal(DelayedCalls.RESERVED_CALLS, scene.Calls.Capacity);
        // The crowd's rounds allocate nothing: of three measured rounds the quietest must be zero, so a
        // one-off piece of the runtime's own work in a long test run does not count, while anything
        // the calls themselves allocate would show in every round.
        long quietest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            foreach (var g in guns) g.Go = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Steps(90);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.All(guns, g => Assert.Equal(4, g.Done));
        Assert.Equal(DelayedCalls.RESERVED_CALLS, scene.Calls.Capacity);
        Assert.Equal(0, quietest);
    }
}
