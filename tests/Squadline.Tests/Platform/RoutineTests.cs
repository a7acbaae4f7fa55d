/*
 * Fixes when a routine's code runs: at once inside StartRoutine, then after a frame, a span of
 * game time or a physics step, and no more once it is stopped or its owner goes inactive or is
 * removed. Most tests take a scene and Host from Make, start Stamps on the host, step the scene
 * and compare the log. Each log entry carries the frame number, so a resumption one frame early or
 * late fails.
 */
using System.Collections;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        public Func<Host, IEnumerator>? StartInFrame;
        public Func<Host, IEnumerator>? StartInPhysics;

        protected internal override void OnFrame()
        {
            // The field is emptied before the start, so the routine is launched once and not again
            // on the next frame.
            var f = StartInFrame;
            StartInFrame = null;
            if (f != null) StartRoutine(f(this));
        }

        protected internal override void OnPhysicsStep()
        {
            var f = StartInPhysics;
            StartInPhysics = null;
            if (f != null) StartRoutine(f(this));
        }
    }

    private static (Scene, Host) Make()
    {
        Host h = null!;
        var scene = TestScenes.Build(s => h = s.CreateObject("host").AddComponent<Host>());
        // One step is taken first, so tests begin at frame 1 and a routine started straight away
        // logs first@1.
        scene.Step(TestScenes.DT);
        return (scene, h);
    }

    /// <summary>
    /// Logs once before any yield and once after each wait, so a full run leaves 1 + times entries.
    /// With times = 0 it ends without yielding.
    /// </summary>
    private static IEnumerator Stamps(Host h, Wait wait, int times)
    {
        h.Log.Add($"first@{h.Time.FrameCount}");
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            h.Log.Add($"resumed@{h.Time.FrameCount}");
        }
    }

    [Fact]
    public void The_first_pass_runs_inside_StartRoutine()
    {
        var (_, h) = Make();
        h.Log.Add("before");
        var r = h.StartRoutine(Stamps(h, Wait.Frame, 1));
        h.Log.Add("after");
        Assert.Equal(new[] { "before", "first@1", "after" }, h.Log);
        Assert.True(r.IsRunning);
    }

    [Fact]
    public void A_routine_that_ends_in_its_first_pass_is_not_running()
    {
        var (scene, h) = Make();
        var r = h.StartRoutine(Stamps(h, Wait.Frame, 0));
        Assert.False(r.IsRunning);
        Assert.Equal(0, scene.Routines.RunningCount);
    }

    [Fact]
    public void Wait_Frame_resumes_on_the_next_frame_even_when_started_during_one()
    {
        var (scene, h) = Make();
        // The host starts it during frame 2, and the same frame must not resume it as well.
        h.StartInFrame = x => Stamps(x, Wait.Frame, 3);
        scene.Steps(5);
        Assert.Equal(new[] { "first@2", "resumed@3", "resumed@4", "resumed@5" }, h.Log);
    }

    /// <summary>
    /// A step is 0.02 s. With 0.05 s the wait from frame 1 is over at 0.06 s, frame 4; the next
    /// counts from that resumption, not from the missed deadline, so 0.11 s is reached at 0.12 s,
    /// frame 7.
    /// </summary>
    [Theory]
    [InlineData(0.1f, new[] { 6, 11 })]
    [InlineData(0.05f, new[] { 4, 7 })] // 0.06 s, then 0.12 s
    [InlineData(0f, new[] { 2, 3 })] // never the frame it was yielded in
    public void Wait_Seconds_resumes_once_the_game_time_has_passed(float seconds, int[] frames)
    {
        var (scene, h) = Make();
        h.StartRoutine(Stamps(h, Wait.Seconds(seconds), frames.Length));
        scene.Steps(12);
        var expected = new List<string> { "first@1" };
        foreach (var f in frames) expected.Add($"resumed@{f}");
        Assert.Equal(expected, h.Log);
    }

    [Fact]
    public void Wait_PhysicsStep_resumes_after_each_physics_step()
    {
        var (scene, h) = Make();
        // Read after Make, whose own step may already have run physics.
        long stepsBefore = scene.Time.PhysicsStepCount;
        h.StartRoutine(Stamps(h, Wait.PhysicsStep, 1000));
        scene.Steps(10, 0.01f); // a physics step every second frame
        Assert.Equal(5, scene.Time.PhysicsStepCount - stepsBefore);
        Assert.Equal(new[] { "first@1", "resumed@3", "resumed@5", "resumed@7", "resumed@9", "resumed@11" }, h.Log);
        // 0.25 s holds twelve whole steps of 0.02 s, and the routine must resume after each one,
        // not once for the frame. Six entries were there before.
        scene.Step(0.25f); // twelve steps in one frame
        Assert.Equal(6 + 12, h.Log.Count);
    }

    [Fact]
    public void A_routine_started_in_a_physics_step_waits_for_the_next_step()
    {
        var (scene, h) = Make();
        h.StartInPhysics = x => Stamps(x, Wait.PhysicsStep, 1);
        scene.Step(0.04f); // two steps: started in the first, resumed in the second
        Assert.Equal(new[] { "first@2", "resumed@2" }, h.Log);
        h.Log.Clear();
        h.StartInPhysics = x => Stamps(x, Wait.PhysicsStep, 1);
        scene.Step(0.02f);
        Assert.Equal(new[] { "first@3" }, h.Log);
        scene.Step(0.02f);
        Assert.Equal(new[] { "first@3", "resumed@4" }, h.Log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy now")]
    [InlineData("destroy")]
    [InlineData("destroy component")]
    [InlineData("stop all")]
    public void A_routine_stops_when_its_owner_is_deactivated_or_removed(string how)
    {
        Host h = null!;
        // Built without Make because the host needs a parent from the start.
        var scene = TestScenes.Build(s => h = s.CreateObject("host", s.CreateObject("parent")).AddComponent<Host>());
        var r = h.StartRoutine(Stamps(h, Wait.Frame, 100));
        scene.Steps(2);
        switch (how)
        {
            case "deactivate": h.Owner.SetActive(false); break;
            case "deactivate parent": h.Owner.Parent!.SetActive(false); break;
            case "destroy now": scene.DestroyNow(h.Owner); break;
            case "destroy": scene.Destroy(h.Owner); break;
            case "destroy component": scene.DestroyComponent(h); break;
            case "stop all": h.StopAllRoutines(); break;
        }
        // Counted after the change, so later entries can only come from a routine that kept
        // running.
        int seen = h.Log.Count;
        scene.Steps(1);
        if (how == "destroy") seen++; // removed at the end of that frame, after its routines ran
        scene.Steps(5);
        Assert.Equal(seen, h.Log.Count);
        Assert.False(r.IsRunning);
        Assert.Equal(0, scene.Routines.RunningCount);
        if (how.StartsWith("deactivate"))
        {
            h.Owner.SetActive(true);
            h.Owner.Parent!.SetActive(true);
            scene.Steps(3);
            Assert.Equal(seen, h.Log.Count); // not resumed by coming back
        }
    }

    [Fact]
    public void A_routine_goes_on_while_only_its_component_is_disabled()
    {
        var (scene, h) = Make();
        h.StartRoutine(Stamps(h, Wait.Frame, 100));
        h.Enabled = false;
        scene.Steps(3);
        // One entry from the first pass and one from each of the three frames.
        Assert.Equal(4, h.Log.Count);
    }

    [Fact]
    public void Stopping_with_a_stale_handle_leaves_the_routine_that_reuses_its_slot_running()
    {
        var (scene, h) = Make();
        var first = h.StartRoutine(Stamps(h, Wait.Frame, 1));
        // The routine resumes once and ends, leaving its handle pointing at a slot that the next
        // start may take.
        scene.Steps(2);
        Assert.False(first.IsRunning);
        var second = h.StartRoutine(Stamps(h, Wait.Frame, 100));
        h.StopRoutine(first);
        h.StopRoutine(first);
        // A default handle belongs to no routine, and stopping it must be harmless.
        h.StopRoutine(default);
        Assert.True(second.IsRunning);
        scene.Steps(2);
        Assert.True(second.IsRunning);
        h.StopRoutine(second);
        Assert.False(second.IsRunning);
        var third = h.StartRoutine(Stamps(h, Wait.Frame, 100));
        // Even if the third routine takes over the second's slot, the old handle must not report
        // it as its own.
        Assert.False(second.IsRunning);
        Assert.True(third.IsRunning);
    }

    [Fact]
    public void A_routine_stopped_while_waiting_is_never_resumed()
    {
        var (scene, h) = Make();
        var r = h.StartRoutine(Stamps(h, Wait.Seconds(0.05f), 1));
        var p = h.StartRoutine(Stamps(h, Wait.PhysicsStep, 1));
        h.StopRoutine(r);
        h.StopRoutine(p);
        scene.Steps(10);
        // Both entries come from the first passes inside StartRoutine. Ten steps cover 0.2 s, well
        // past both waits.
        Assert.Equal(new[] { "first@1", "first@1" }, h.Log);
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("removed")]
    public void A_routine_cannot_start_on_an_inactive_or_removed_object(string how)
    {
        var (scene, h) = Make();
        var parent = scene.CreateObject("parent");
        h.Owner.SetParent(parent);
        switch (how)
        {
            case "inactive object": h.Owner.SetActive(false); break;
            case "inactive parent": parent.SetActive(false); break;
            case "removed": scene.DestroyNow(h.Owner); break;
        }
        var r = h.StartRoutine(Stamps(h, Wait.Frame, 3));
        scene.Steps(3);
        Assert.False(r.IsRunning);
        // An empty log shows that not even the first pass ran; the call returns a handle that
        // isn't running instead of throwing.
        Assert.Empty(h.Log);
    }
}
