/*
 * Checks calls that a component schedules by method name or through a method looked up beforehand:
 * when they fall due, in what order, how they repeat and what cancels them. A test builds a small
 * scene, schedules calls on a component, advances the scene frame by frame and compares what the
 * component noted. The default frame here lasts 0.02 s, and a call runs in the first frame whose
 * time reaches its delay: 0.05 s gives frame 3, 0.1 s gives frame 5.
 */
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class CallTests
{
    private sealed class Callee : Component
    {
        /// <summary>
        /// The frame is kept beside the name so that one comparison checks both order and timing.
        /// </summary>
        public readonly List<(string Name, long Frame)> Runs = new();
        /// <summary>
        /// Must be set before the scene steps; while false, `SelfAgain` runs once and schedules
        /// nothing more.
        /// </summary>
        public bool Again;

        private void Note(string name) => Runs.Add((name, Time.FrameCount));
        /// <summary>
        /// These are reached by name through the scheduler, private or not, so renaming one breaks
        /// the tests only when they run.
        /// </summary>
        private void A() => Note("A");
        private void B() => Note("B");
        private void C() => Note("C");

        private void SelfAgain()
        {
            Note("SelfAgain");
            if (Again) CallLater(nameof(SelfAgain), 0f);
        }

        private void CancelB()
        {
            Note("CancelB");
            CancelCall(nameof(B));
        }

        /// <summary>
        /// Its parameter is what makes it unfit for scheduling; visibility does not matter, as the
        /// private methods above are accepted.
        /// </summary>
        public int WithArgument(int x) => x;
    }

    private static (Scene, Callee) Make()
    {
        // Null only until the builder lambda fills it, which happens before `Build` returns.
        Callee c = null!;
        var scene = TestScenes.Build(s => c = s.CreateObject("callee").AddComponent<Callee>());
        return (scene, c);
    }

    [Fact]
    public void Calls_run_when_due_earliest_first_ties_in_scheduling_order()
    {
        var (scene, c) = Make();
        c.CallLater("A", 0.1f);
        c.CallLater("B", 0.05f);
        c.CallLater("C", 0.1f);
        // Scheduled last but due at once, so it runs in frame 1, ahead of the three others.
        c.CallLater("A", 0f);
        scene.Steps(10);
        Assert.Equal(new[] { ("A", 1L), ("B", 3L), ("A", 5L), ("C", 5L) }, c.Runs);
    }

    [Fact]
    public void A_method_found_beforehand_is_called_as_by_its_name()
    {
        var (scene, c) = Make();
        var a = DelayedCalls.Find(typeof(Callee), "A");
        c.CallLater("B", 0.1f);
        c.CallLater(a, 0.1f);
        c.CallLater("C", 0.1f);
        c.CallLater(a, 0.05f);
        // Due in frame 15, so it still waits after ten steps and gives the cancel below something
        // to remove; twenty more steps go well past it.
        c.CallLater(a, 0.3f);
        Assert.True(c.IsCallPending("A"));
        scene.Steps(10);
        Assert.Equal(new[] { ("A", 3L), ("B", 5L), ("A", 5L), ("C", 5L) }, c.Runs);
        c.CancelCall("A"); // by its name, like any other
        scene.Steps(20);
        Assert.Equal(4, c.Runs.Count);
    }

    private class Outer : Component
    {
        public readonly List<string> Runs = new();
        public void Ping() => Runs.Add("outer");
    }

    private sealed class Inner : Outer
    {
        /// <summary>
        /// Hides the base method instead of overriding it, so invoking the method found on `Outer`
        /// directly would log "outer". The inherited list shows which of the two ran.
        /// </summary>
        public new void Ping() => Runs.Add("inner");
    }

    [Fact]
    public void A_method_found_for_another_type_is_looked_up_again_for_the_target()
    {
        Inner inner = null!;
        var scene = TestScenes.Build(s => inner = s.CreateObject("inner").AddComponent<Inner>());
        inner.CallLater(DelayedCalls.Find(typeof(Outer), nameof(Outer.Ping)), 0f);
        inner.CallLater(nameof(Outer.Ping), 0f);
        scene.Steps(2);
        Assert.Equal(new[] { "inner", "inner" }, inner.Runs); // what a call by the name finds on an Inner
    }

    [Fact]
    public void A_call_of_one_second_runs_on_the_fiftieth_frame_of_0_02()
    {
        var (scene, c) = Make();
        c.CallLater("A", 1f);
        // 49 frames make 0.98 s, just short of the delay; the single step below reaches 1 s, where
        // a rounding error in the summed time would show as a late call.
        scene.Steps(49);
        Assert.Empty(c.Runs);
        scene.Step(0.02f);
        Assert.Equal(new[] { ("A", 50L) }, c.Runs);
    }

    [Fact]
    public void A_cancelled_call_never_runs_and_others_are_left_alone()
    {
        var (scene, c) = Make();
        c.CallLater("A", 0.1f);
        c.CallLater("A", 0.2f);
        // One cancel by name must drop the repeating call as well as both single ones.
        c.CallRepeating("A", 0.1f, 0.1f);
        c.CallLater("B", 0.1f);
        Assert.True(c.IsCallPending("A"));
        c.CancelCall("A");
        Assert.False(c.IsCallPending("A"));
        scene.Steps(20);
        Assert.Equal(new[] { ("B", 5L) }, c.Runs);
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run()
    {
        var (scene, c) = Make();
        // Both calls are due in frame 5 and this one was scheduled first, so B is cancelled when
        // its turn is already next in the same frame.
        c.CallLater("CancelB", 0.1f);
        c.CallLater("B", 0.1f);
        scene.Steps(10);
        Assert.Equal(new[] { ("CancelB", 5L) }, c.Runs);
    }

    [Fact]
    public void A_repeating_call_runs_first_then_every_interval_without_drift()
    {
        var (scene, c) = Make();
        c.CallRepeating("A", 0.1f, 0.2f);
        // 250 frames are 5 s, with runs in frames 5, 15 and so on up to 245: 25 in all. Error
        // building up in the due times would push a later run off its frame.
        scene.Steps(250);
        Assert.Equal(25, c.Runs.Count);
        for (int i = 0; i < c.Runs.Count; i++) Assert.Equal(5 + 10 * i, c.Runs[i].Frame);
    }

    [Fact]
    public void A_repeating_call_catches_up_in_a_long_frame()
    {
        var (scene, c) = Make();
        c.CallRepeating("A", 0.05f, 0.05f);
        // Due times 0.05, 0.1, 0.15, 0.2 and 0.25 all fall within this one frame, the last exactly
        // at its end.
        scene.Step(0.25f);
        Assert.Equal(5, c.Runs.Count);
    }

    [Fact]
    public void A_call_made_by_a_running_call_waits_for_the_next_frame()
    {
        var (scene, c) = Make();
        c.Again = true;
        c.CallLater("SelfAgain", 0f);
        // Each run schedules the next with no delay; if that ran in the same frame, the first step
        // would never end.
        scene.Steps(3);
        Assert.Equal(new[] { ("SelfAgain", 1L), ("SelfAgain", 2L), ("SelfAgain", 3L) }, c.Runs);
    }

    [Theory]
    [InlineData("destroy component")]
    [InlineData("destroy object now")]
    [InlineData("destroy object")]
    [InlineData("destroy parent")]
    public void Calls_of_a_removed_component_never_run(string how)
    {
        Callee c = null!;
        SceneObject parent = null!;
        var scene = TestScenes.Build(s =>
        {
            parent = s.CreateObject("parent");
            c = s.CreateObject("callee", parent).AddComponent<Callee>();
        });
        c.CallLater("A", 0.1f);
        c.CallRepeating("B", 0.1f, 0.1f);
        switch (how)
        {
            case "destroy component": scene.DestroyComponent(c); break;
            case "destroy object now": scene.DestroyNow(c.Owner); break;
            case "destroy object": scene.Destroy(c.Owner); break;
            // The delay ends before the calls are due at 0.1 s, so removal, even when postponed,
            // comes first.
            case "destroy parent": scene.Destroy(parent, 0.05f); break;
        }
        scene.Steps(20);
        Assert.Empty(c.Runs);
        // An empty queue shows that the repeating call was dropped too, not just passed over each
        // time.
        Assert.Equal(0, scene.Calls.PendingCount);
    }

    [Fact]
    public void Calls_go_on_while_the_object_is_inactive()
    {
        var (scene, c) = Make();
        c.CallLater("A", 0.1f);
        c.Owner.SetActive(false);
        scene.Steps(5);
        Assert.Equal(new[] { ("A", 5L) }, c.Runs);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("WithArgument")]
    [InlineData("a")] // names are matched exactly
    public void Scheduling_a_method_that_cannot_be_called_throws_at_once(string name)
    {
        var (_, c) = Make();
        // No step is taken, so the exception has to come from the scheduling itself.
        Assert.Throws<MissingMethodException>(() => c.CallLater(name, 1f));
        Assert.Throws<MissingMethodException>(() => c.CallRepeating(name, 1f, 1f));
    }
}
