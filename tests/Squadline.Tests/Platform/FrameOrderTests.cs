/*
 * Pins down the order of work within a frame and the life of components: when they are created,
 * enabled, started, stepped, disabled and destroyed. Recorders write a tag and hook name to a log,
 * often one shared by several components, and tests compare that log after stepping the scene. A
 * frame goes through physics, physics routines, starts, frame hooks, delayed calls, other
 * routines, late hooks and finally removals. Tests often clear the log just before a step, since
 * creating or activating a component writes to it at once.
 */
using System.Collections;
using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class FrameOrderTests
{
    /// <summary>
    /// Logs its label when the wait is over, so the label's place in the log shows where in the
    /// frame such a wait resumes.
    /// </summary>
    private static IEnumerator Resume(List<string> log, string label, Wait wait)
    {
        yield return wait;
        log.Add(label);
    }

    [Fact]
    public void One_frame_runs_its_steps_in_order_and_components_in_creation_order()
    {
        var log = new List<string>();
        Recorder a = null!, b = null!, x = null!;
        var scene = TestScenes.Build(s =>
        {
            a = s.CreateObject("a").AddComponent(new Recorder { Tag = "A", Log = log });
            b = s.CreateObject("b").AddComponent(new Recorder { Tag = "B", Log = log });
            x = s.CreateObject("x").AddComponent(new Recorder { Tag = "X", Log = log });
        });
        // Uses up the first frame, so that A, B and X have already started and the next log holds
        // no start lines of theirs.
        scene.Step(TestScenes.DT);

        a.StartRoutine(Resume(log, "r.physics", Wait.PhysicsStep));
        a.StartRoutine(Resume(log, "r.frame", Wait.Frame));
        // Shorter than a frame, so it is over in the next step, like the delayed call below.
        a.StartRoutine(Resume(log, "r.seconds", Wait.Seconds(0.01f)));
        a.CallLater("Called", 0.01f);
        // Only marks the object for removal: X still gets its physics, frame and late hooks in the
        // next step and goes at the end of it.
        scene.Destroy(x.Owner);
        scene.CreateObject("c").AddComponent(new Recorder { Tag = "C", Log = log });
        // Creates D in the middle of the frame pass. D is created and enabled on the spot, yet has
        // no start, frame or late line until the following step.
        a.OnNextFrame = r => r.Scene.CreateObject("d").AddComponent(new Recorder { Tag = "D", Log = log });
        // Drops C's create and enable lines, which were written when it was added above.
        log.Clear();

        scene.Step(TestScenes.DT);
        // C has a start but no physics line, because physics comes before the starts; its first
        // physics step is in the next frame.
        Assert.Equal(new[]
        {
            "A.physics", "B.physics", "X.physics", "r.physics",
            "C.start",
            "A.frame", "D.create", "D.enable", "B.frame", "X.frame", "C.frame",
            "A.called",
            "r.frame", "r.seconds",
            "A.late", "B.late", "X.late", "C.late",
            "X.disable", "X.destroy",
        }, log);

        log.Clear();
        scene.Step(TestScenes.DT);
        // D now goes through what C did a frame earlier: start, frame and late, with no physics
        // yet. X is gone from each pass.
        Assert.Equal(new[]
        {
            "A.physics", "B.physics", "C.physics",
            "D.start",
            "A.frame", "B.frame", "C.frame", "D.frame",
            "A.late", "B.late", "C.late", "D.late",
        }, log);
    }

    private sealed class Idler : Recorder
    {
        /// <summary>
        /// Opens the component's own idle switch to the tests, which need to flip it from outside.
        /// </summary>
        public void Idle(bool idle) => SetHookIdle(idle);
    }

    [Fact]
    public void An_idle_component_is_passed_by_until_it_wakes_and_a_wake_in_the_pass_runs_it_in_that_pass()
    {
        var log = new List<string>();
        Recorder a = null!;
        Idler b = null!;
        var scene = TestScenes.Build(s =>
        {
            a = s.CreateObject("a").AddComponent(new Recorder { Tag = "A", Log = log });
            b = s.CreateObject("b").AddComponent(new Idler { Tag = "B", Log = log });
            s.CreateObject("c").AddComponent(new Recorder { Tag = "C", Log = log });
        });
        scene.Step(TestScenes.DT);
        // Idle stops the physics, frame and late hooks alike, while the component stays enabled
        // and its object active.
        b.Idle(true);
        log.Clear();
        scene.Step(TestScenes.DT);
        Assert.Equal(new[] { "A.physics", "C.physics", "A.frame", "C.frame", "A.late", "C.late" }, log);

        // Woken by a hook that runs before it: it runs in that very pass, in its place.
        a.OnNextFrame = _ => b.Idle(false);
        log.Clear();
        scene.Step(TestScenes.DT);
        // B has no physics line, as that pass was over before A woke it, but it joins the frame
        // pass between A and C and then the late pass.
        Assert.Equal(new[] { "A.physics", "C.physics", "A.frame", "B.frame", "C.frame", "A.late", "B.late", "C.late" }, log);

        // Idle again, switched off and on, and woken: the same as ever.
        b.Idle(true);
        // Leaving and rejoining play while idle must neither lose the idle state's bookkeeping nor
        // change B's place between A and C.
        b.Owner.SetActive(false);
        b.Owner.SetActive(true);
        b.Idle(false);
        log.Clear();
        scene.Step(TestScenes.DT);
        Assert.Equal(new[] { "A.physics", "B.physics", "C.physics", "A.frame", "B.frame", "C.frame", "A.late", "B.late", "C.late" }, log);
    }

    [Fact]
    public void In_a_crowd_each_hook_runs_exactly_the_awake_components_in_play_as_they_come_and_go()
    {
        // Enough for the hook lists' pass-by bits to span several words, with components leaving
        // and joining the lists in the middle (their places, and the bits after them, move).
        const int COUNT = 150;
        var log = new List<string>();
        var crowd = new Idler[COUNT];
        var scene = TestScenes.Build(s =>
        {
            for (int i = 0; i < COUNT; i++)
                crowd[i] = s.CreateObject("n" + i).AddComponent(new Idler { Tag = i.ToString(), Log = log });
        });
        scene.Step(TestScenes.DT);
        // These two arrays mirror the present state of the crowd, so that each round only flips
        // what differs from the round before.
        var idle = new bool[COUNT];
        var off = new bool[COUNT];
        // The second round switches off places on both sides of 64 and 128, where bits kept in
        // 64-bit words would cross from one word to the next. The fourth leaves 70 to 149 running,
        // the fifth 0 to 60.
        var rounds = new (Func<int, bool> Idle, Func<int, bool> Off)[]
        {
            (i => i % 3 == 0, _ => false),
            (i => i % 3 == 0, i => i % 7 == 0 || i is 63 or 64 or 127 or 128),
            (i => i % 5 == 1, i => i % 11 == 0),
            (_ => false, i => i < 70),
            (i => i > 60, _ => false),
        };
        foreach (var (idleIf, offIf) in rounds)
        {
            for (int i = 0; i < COUNT; i++)
            {
                // Idle is set before activity, so some components change it while out of play: in
                // the last round 61 to 69 go idle while their objects are still off, and are then
                // activated.
                if (idle[i] != idleIf(i)) crowd[i].Idle(idle[i] = idleIf(i));
                if (off[i] != offIf(i)) crowd[i].Owner.SetActive(!(off[i] = offIf(i)));
            }
            log.Clear();
            scene.Step(TestScenes.DT);
            // Ascending numbers are creation order, so the comparison checks the order of the
            // hooks as well as who ran.
            var expected = Enumerable.Range(0, COUNT).Where(i => !idle[i] && !off[i]).Select(i => i + ".frame");
            Assert.Equal(expected, log.Where(l => l.EndsWith(".frame", StringComparison.Ordinal)));
        }
    }

    /// <summary>Makes one recorder at the chosen moment of a frame.</summary>
    private sealed class Maker : Component
    {
        /// <summary>
        /// Picks the one moment at which this component acts; it has to be set before the component
        /// starts.
        /// </summary>
        public string When = "";
        public Recorder? Made;
        /// <summary>
        /// Stays at -1 until something is made, which no real frame number equals.
        /// </summary>
        public long MadeAt = -1;

        private void Make()
        {
            // The physics, frame and late hooks come round every frame; without this guard a later
            // one would replace the recorder under test.
            if (Made != null) return;
            MadeAt = Time.FrameCount;
            Made = Scene.CreateObject("made").AddComponent(new Recorder { Tag = "M" });
        }

        private IEnumerator MakeLater()
        {
            // The routine begins in `OnStart`, after that frame's physics, so the physics case
            // resumes in the following frame.
            yield return When == "physics routine" ? Wait.PhysicsStep : Wait.Frame;
            Make();
        }

        protected internal override void OnStart()
        {
            if (When == "start") Make();
            // Goes through the delayed-call step, which finds the private method by its name.
            if (When == "call") CallLater(nameof(Make), 0f);
            if (When is "routine" or "physics routine") StartRoutine(MakeLater());
        }

        protected internal override void OnPhysicsStep()
        {
            if (When == "physics") Make();
        }

        protected internal override void OnFrame()
        {
            if (When == "frame") Make();
        }

        protected internal override void OnLateFrame()
        {
            if (When == "late") Make();
        }
    }

    [Theory]
    [InlineData("physics")]
    [InlineData("physics routine")]
    [InlineData("start")]
    [InlineData("frame")]
    [InlineData("call")]
    [InlineData("routine")]
    [InlineData("late")]
    public void A_component_made_during_a_frame_starts_and_steps_from_the_next_one(string when)
    {
        Maker maker = null!;
        var scene = TestScenes.Build(s => maker = s.CreateObject("maker").AddComponent(new Maker { When = when }));
        // Four frames leave room for the slowest cases: a maker started in frame 1 has its first
        // physics step in frame 2, and what it makes there starts in frame 3.
        scene.Steps(4);
        Assert.NotNull(maker.Made);
        // Holds even for the physics cases, where the recorder exists before that frame's start
        // step and still has to wait for the next one.
        Assert.Equal(maker.MadeAt + 1, maker.Made!.StartedAt);
        Assert.Equal(maker.MadeAt + 1, maker.Made.FirstFrameAt);
    }

    [Fact]
    public void A_component_on_an_active_object_is_created_and_enabled_at_once()
    {
        var scene = TestScenes.Empty();
        var r = scene.CreateObject("o").AddComponent(new Recorder { Tag = "R" });
        Assert.Equal(new[] { "R.create", "R.enable" }, r.Log);
    }

    [Theory]
    [InlineData(0)] // the object itself was made inactive
    [InlineData(1)] // its parent
    [InlineData(2)] // its grandparent
    public void Create_waits_for_the_object_to_become_active_and_enable_disable_follow_activation(int levelsUp)
    {
        var scene = TestScenes.Empty();
        var top = scene.CreateObject("top");
        var obj = top;
        // Each pass hangs a new object under the last, so `obj` ends up the given number of levels
        // below `top`; with 0 they are the same object.
        for (int i = 0; i < levelsUp; i++) obj = scene.CreateObject("level" + i, obj);
        top.SetActive(false);
        var r = obj.AddComponent(new Recorder { Tag = "R" });
        // Shows that stepping alone does not create a component whose object is inactive.
        scene.Steps(2);
        Assert.Empty(r.Log);

        top.SetActive(true);
        Assert.Equal(new[] { "R.create", "R.enable" }, r.Log);
        r.Log.Clear();
        scene.Step(TestScenes.DT);
        // No physics line, since physics had already passed when the component started in this
        // frame.
        Assert.Equal(new[] { "R.start", "R.frame", "R.late" }, r.Log);
        r.Log.Clear();

        top.SetActive(false);
        top.SetActive(true);
        // Create is not repeated: it happens once, on the first activation, and later ones only
        // enable.
        Assert.Equal(new[] { "R.disable", "R.enable" }, r.Log);
        r.Log.Clear();

        r.Enabled = false;
        scene.Step(TestScenes.DT);
        // Activation must not enable a component that was itself disabled, so the log keeps its
        // single disable line until `Enabled` is set again.
        top.SetActive(false);
        top.SetActive(true);
        Assert.Equal(new[] { "R.disable" }, r.Log);
        r.Enabled = true;
        Assert.Equal(new[] { "R.disable", "R.enable" }, r.Log);
    }

    [Fact]
    public void A_component_that_deactivates_its_object_while_waking_stops_the_others_from_waking()
    {
        var scene = TestScenes.Empty();
        var o = scene.CreateObject("o");
        o.SetActive(false);
        // Added before the recorder so that it wakes first and hides the object before the
        // recorder's turn.
        o.AddComponent(new SelfHider());
        var later = o.AddComponent(new Recorder { Tag = "L" });
        o.SetActive(true);
        Assert.False(o.ActiveInHierarchy);
        // Not even created: the recorder's waking is put off whole until the object is activated
        // again.
        Assert.Empty(later.Log);
        o.SetActive(true); // the hider has been created now and lets it be
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal(new[] { "L.create", "L.enable" }, later.Log);
    }

    private sealed class SelfHider : Component
    {
        /// <summary>
        /// Runs only at the first activation, so it cannot hide the object a second time.
        /// </summary>
        protected internal override void OnCreate() => Owner.SetActive(false);
    }

    /// <summary>Notes what it saw when it was created.</summary>
    private sealed class Probe : Component
    {
        public int Value;
        /// <summary>
        /// Stays at -1 until creation, which lets a test tell "not created yet" from a value of 0.
        /// </summary>
        public int ValueAtCreate = -1;
        public Vector3 PositionAtCreate;
        public bool ChildThereAtCreate;

        protected internal override void OnCreate()
        {
            ValueAtCreate = Value;
            PositionAtCreate = Owner.Position;
            ChildThereAtCreate = Owner.ChildCount > 0;
        }
    }

    [Fact]
    public void Objects_of_the_scene_builder_wake_when_it_is_done_and_see_what_it_set()
    {
        Probe p = null!;
        TestScenes.Build(s =>
        {
            var o = s.CreateObject("o");
            p = o.AddComponent<Probe>();
            p.Value = 7;
            o.Position = new Vector3(1, 2, 3);
            s.CreateObject("child", o);
            // Still inside the builder: the probe is attached but not awake, so what is set after
            // `AddComponent` is in place when it wakes.
            Assert.Equal(-1, p.ValueAtCreate);
        });
        Assert.Equal(7, p.ValueAtCreate);
        Assert.Equal(new Vector3(1, 2, 3), p.PositionAtCreate);
        Assert.True(p.ChildThereAtCreate);
    }

    [Fact]
    public void An_object_made_from_a_template_wakes_at_its_place_with_the_template_values()
    {
        var templates = new TemplateLibrary();
        templates.Register("probe", (s, parent) =>
        {
            var o = s.CreateObject("probe", parent);
            o.AddComponent<Probe>().Value = 5;
            // The part is given no position of its own, so it should wake at the place of its
            // parent.
            s.CreateObject("part", o).AddComponent<Probe>().Value = 6;
            return o;
        });
        var scene = TestScenes.Build(_ => { }, templates);
        var made = scene.Create("probe", new Vector3(4, 0, -2), Quaternion.Identity);
        var probe = made.GetComponent<Probe>()!;
        Assert.Equal(5, probe.ValueAtCreate);
        // The position is passed to `Create`, not set by the template, so the probe can only have
        // seen it if waking came after placing.
        Assert.Equal(new Vector3(4, 0, -2), probe.PositionAtCreate);
        var part = made.GetChild(0).GetComponent<Probe>()!;
        Assert.Equal(6, part.ValueAtCreate);
        Assert.Equal(new Vector3(4, 0, -2), part.PositionAtCreate);
        Assert.True(made.ActiveInHierarchy);
        Assert.Equal("probe", made.TemplateName);
    }

    [Fact]
    public void Loading_a_scene_during_a_frame_waits_for_the_end_of_it()
    {
        var log = new List<string>();
        int builds = 0;
        var scene = TestScenes.Build(s =>
        {
            // Counts the builder's runs: one for the first build and one when scene 0 is loaded
            // again.
            builds++;
            s.CreateObject("a").AddComponent(new Recorder { Tag = "A", Log = log })
                .OnNextFrame = r => r.Scene.LoadScene(0);
            s.CreateObject("b").AddComponent(new Recorder { Tag = "B", Log = log });
        });
        scene.Step(TestScenes.DT);
        // The second build is done by the time `Step` returns, with no further frame needed.
        Assert.Equal(2, builds);
        // The first four lines are the create and enable of A and B. The next six show B's frame
        // hook and both late hooks still running after A asked for the load.
        Assert.Equal(new[] { "A.start", "B.start", "A.frame", "B.frame", "A.late", "B.late" }, log.GetRange(4, 6));
    }

    [Fact]
    public void Time_delta_inside_a_physics_step_is_the_fixed_step()
    {
        var probe = new DeltaProbe();
        var scene = TestScenes.Build(s => s.CreateObject("p").AddComponent(probe));
        // Frames of 0.05 s rather than the usual length, so the frame's delta differs from that of
        // the physics step.
        scene.Steps(10, 0.05f);
        // Needed because `Assert.All` passes on an empty list, which would hide physics never
        // having run.
        Assert.NotEmpty(probe.PhysicsDeltas);
        Assert.All(probe.PhysicsDeltas, d => Assert.Equal(GameTime.FIXED_STEP, d));
        Assert.All(probe.FrameDeltas, d => Assert.Equal(0.05f, d));
    }

    private sealed class DeltaProbe : Component
    {
        public readonly List<float> PhysicsDeltas = new(), FrameDeltas = new();
        /// <summary>
        /// Reads the same `Time.DeltaTime` as the frame hook below; its value depends on which hook
        /// is running.
        /// </summary>
        protected internal override void OnPhysicsStep() => PhysicsDeltas.Add(Time.DeltaTime);
        protected internal override void OnFrame() => FrameDeltas.Add(Time.DeltaTime);
    }
}
