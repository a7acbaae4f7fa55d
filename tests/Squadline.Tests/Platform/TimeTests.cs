/*
 * Checks how a scene's clock turns frame times into game time, real time and physics steps. Every
 * test steps a scene by hand with a chosen frame time, so the totals can be worked out on paper. A
 * frame is first clamped, then scaled for game time, and the physics steps are taken from the game
 * time gathered so far. Pauses act through the same time scale, which the last test covers.
 */
using System.Collections;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class TimeTests
{
    /// <summary>
    /// Counts the same stretch of time in four ways: two follow frames, two follow game time. A
    /// pause must part the first pair from the second.
    /// </summary>
    private sealed class Clocked : Component
    {
        public int Frames, FrameRoutine, SecondsRoutine, Calls;

        protected internal override void OnCreate()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EverySecond());
            CallRepeating(nameof(Tick), 0.5f, 0.5f);
        }

        protected internal override void OnFrame() => Frames++;
        private void Tick() => Calls++;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return Wait.Frame;
                FrameRoutine++;
            }
        }

        private IEnumerator EverySecond()
        {
            // One wait object is yielded again and again, so each yield has to begin a new second.
            var second = Wait.Seconds(1f);
            while (true)
            {
                yield return second;
                SecondsRoutine++;
            }
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_but_not_frames_and_real_time()
    {
        Clocked c = null!;
        var scene = TestScenes.Build(s => c = s.CreateObject("c").AddComponent<Clocked>());
        scene.Steps(25); // 0.5 s: the first tick
        Assert.Equal((25L, 1, 0), (scene.Time.PhysicsStepCount, c.Calls, c.SecondsRoutine));

        scene.Time.TimeScale = 0f;
        var frozenAt = scene.Time.TotalTime;
        int frameRoutine = c.FrameRoutine;
        scene.Steps(200);
        Assert.Equal((25L, 1, 0), (scene.Time.PhysicsStepCount, c.Calls, c.SecondsRoutine));
        Assert.Equal(frozenAt, scene.Time.TotalTime);
        Assert.Equal(0f, scene.Time.DeltaTime);
        // A routine waiting for the next frame still resumes in each of the 200 frozen frames.
        Assert.Equal(frameRoutine + 200, c.FrameRoutine);
        Assert.Equal(225, c.Frames);
        Assert.Equal(225 * 0.02, scene.Time.UnscaledTotalTime, 4);
        Assert.Equal(0.02f, scene.Time.UnscaledDeltaTime);

        scene.Time.TimeScale = 1f;
        scene.Steps(25); // game time 1.0 s
        // 50 frames of 0.02 s make 1.0 s of game time: the repeating call fires at 0.5 and 1.0,
        // the routine at 1.0. The 4 s spent frozen count for nothing.
        Assert.Equal((50L, 2, 1), (scene.Time.PhysicsStepCount, c.Calls, c.SecondsRoutine));
    }

    /// <summary>
    /// The expected count is the clamped game time divided by 0.02 s, whole steps only: 100 frames
    /// of 0.016 s make 1.6 s and 80 steps, and two frames of 10 s make 0.5 s and 25. One frame of
    /// 0.019 s falls short of a step.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50, 50)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.01f, 100, 50)]
    [InlineData(0.016f, 100, 80)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(0.25f, 4, 50)]
    [InlineData(1f, 4, 50)] // each frame clamped to 0.25 s
    [InlineData(10f, 2, 25)]
    [InlineData(0.019f, 1, 0)]
    public void Physics_steps_follow_the_accumulated_game_time(float dt, int frames, int expectedSteps)
    {
        var scene = TestScenes.Empty();
        scene.Steps(frames, dt);
        Assert.Equal(expectedSteps, scene.Time.PhysicsStepCount);
    }

    [Fact]
    public void A_long_frame_is_clamped_in_game_and_real_time()
    {
        var scene = TestScenes.Empty();
        scene.Step(3f);
        Assert.Equal(GameTime.MAX_FRAME, scene.Time.DeltaTime);
        Assert.Equal(GameTime.MAX_FRAME, scene.Time.UnscaledDeltaTime);
        scene.Time.TimeScale = 2f;
        scene.Step(0.1f);
        Assert.Equal(0.2f, scene.Time.DeltaTime);
        // The clamped first frame gives 0.25 s and the second 0.1 s at double speed, 0.45 s
        // together.
        Assert.Equal(0.45, scene.Time.TotalTime, 5);
    }

    [Fact]
    public void Game_time_stands_still_until_the_last_holder_of_the_pause_lets_go_and_a_load_lets_all_go()
    {
        var scene = TestScenes.Build(s => s.CreateObject("c").AddComponent<Clocked>());
        object shop = new(), menu = new();
        var pauses = scene.Time.Pauses;
        pauses.Hold(shop);
        pauses.Hold(shop); // holding twice is holding once
        pauses.Hold(menu);
        scene.Steps(5);
        Assert.Equal((0f, 0L), (scene.Time.TimeScale, scene.Time.PhysicsStepCount));
        pauses.Release(shop);
        Assert.Equal(0f, scene.Time.TimeScale);
        pauses.Release(menu);
        Assert.Equal(1f, scene.Time.TimeScale);

        scene.Time.TimeScale = 0.5f; // the scale set under a pause comes back when it ends
        pauses.Hold(menu);
        Assert.Equal(0f, scene.Time.TimeScale);
        pauses.Release(menu);
        Assert.Equal(0.5f, scene.Time.TimeScale);

        pauses.Hold(menu);
        scene.Time.StepsPerFrame = 3;
        scene.LoadScene(0);
        Assert.Equal((0, 1), (pauses.HolderCount, scene.Time.StepsPerFrame));
    }
}
