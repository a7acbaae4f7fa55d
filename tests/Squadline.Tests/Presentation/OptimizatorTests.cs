using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Presentation;

public class OptimizatorTests
{
    /// <summary>A scene holding only a governor with the phone thresholds (30 / 25 / 20, band 0.5–0.8).</summary>
    private static (TestWorld World, Optimizator Governor, DrawingSettings Drawing) Governed()
    {
        Optimizator? governor = null;
        var world = new TestWorld(s => governor = s.CreateObject("Optimizator").AddComponent<Optimizator>());
        return (world, governor!, world.Services.Drawing);
    }

    public static TheoryData<float, float, float, ShadowMode, ShadowResolution, float, float, ShadowMode, ShadowResolution> Adjustments => new()
    {
        // exactly the target: steps 2 and 3 both run and cancel out, shadows end on and medium
        { 25f, 0.7f, 20f, ShadowMode.Disabled, ShadowResolution.Low, 0.7f, 20f, ShadowMode.HardAndSoft, ShadowResolution.Medium },
        // below the critical rate: shadows off, low detail and a smaller scale in the same call
        { 19f, 0.6f, 20f, ShadowMode.HardAndSoft, ShadowResolution.Medium, 0.58f, 19.5f, ShadowMode.Disabled, ShadowResolution.Low },
        // fast but already at the top of the band
        { 40f, 0.8f, 20f, ShadowMode.Disabled, ShadowResolution.Low, 0.8f, 20f, ShadowMode.Disabled, ShadowResolution.Low },
        // slow but already at the bottom of the band, above the critical rate
        { 22f, 0.5f, 20f, ShadowMode.HardAndSoft, ShadowResolution.Medium, 0.5f, 20f, ShadowMode.HardAndSoft, ShadowResolution.Medium },
        // the shadow distance stops moving once past its limits, the scale may step one beyond the band
        { 10f, 0.51f, 1f, ShadowMode.HardAndSoft, ShadowResolution.Medium, 0.49f, 1f, ShadowMode.Disabled, ShadowResolution.Low },
        { 60f, 0.79f, 70f, ShadowMode.Disabled, ShadowResolution.Low, 0.81f, 70f, ShadowMode.HardAndSoft, ShadowResolution.Medium },
    };

    [Theory]
    [MemberData(nameof(Adjustments))]
    public void One_adjustment_runs_the_three_steps_with_the_same_rate(float fps, float scale, float distance, ShadowMode mode,
        ShadowResolution resolution, float scaleAfter, float distanceAfter, ShadowMode modeAfter, ShadowResolution resolutionAfter)
    {
        var (_, governor, drawing) = Governed();
        governor.CancelCall(nameof(Optimizator.CheckFPS));
        drawing.RenderScale = scale;
        drawing.ShadowDistance = distance;
        drawing.ShadowMode = mode;
        drawing.ShadowResolution = resolution;
        governor._fps = fps;

        governor.CheckPerfomance();

        Assert.Equal(scaleAfter, drawing.RenderScale, 4);
        Assert.Equal(distanceAfter, drawing.ShadowDistance, 4);
        Assert.Equal(modeAfter, drawing.ShadowMode);
        Assert.Equal(resolutionAfter, drawing.ShadowResolution);
    }

    [Fact]
    public void Creation_caps_the_frame_rate_one_above_the_maximum_and_the_desktop_thresholds_follow_the_cap()
    {
        var (_, phone, drawing) = Governed();
        Assert.Equal(31, drawing.TargetFrameRate);
        Assert.Equal(30, phone._maxFPS);

        Optimizator? desktop = null;
        var world = new TestWorld(s => desktop = Optimizator.Build(s, s.CreateObject("Game")));
        Assert.Equal(61, world.Services.Drawing.TargetFrameRate);
        Assert.Equal((60, 50f, 40f, 0.6f, 1f),
            (desktop!._maxFPS, desktop._targetFPS, desktop._criticalFPS, desktop._minRenderScale, desktop._maxRenderScale));
    }

    [Fact]
    public void Measures_every_tenth_of_a_second_and_adjusts_every_fifteen_hundredths()
    {
        var (world, governor, drawing) = Governed();
        drawing.RenderScale = 0.5f;
        // 100 frames a second of real time: each adjustment raises the scale by one step.
        const float dt = 0.01f;
        world.Step(1, dt); // the governor starts on this frame
        var samples = new List<(int Frame, float Fps, float Scale)>();
        for (int frame = 1; frame <= 31; frame++)
        {
            world.Step(1, dt);
            samples.Add((frame, governor.Fps, drawing.RenderScale));
        }
        Assert.Equal(0f, samples[8].Fps); // 0.09 s after the start
        Assert.Equal(100f, samples[9].Fps, 2); // 0.10 s
        Assert.Equal(0.5f, samples[13].Scale, 4); // 0.14 s
        Assert.Equal(0.52f, samples[14].Scale, 4); // 0.15 s
        Assert.Equal(0.52f, samples[28].Scale, 4); // 0.29 s
        Assert.Equal(0.54f, samples[29].Scale, 4); // 0.30 s
    }

    [Fact]
    public void Measures_real_frame_time_and_stands_still_while_the_game_is_paused()
    {
        var (world, governor, drawing) = Governed();
        drawing.RenderScale = 0.7f;
        world.Scene.Time.TimeScale = 0f;
        world.Step(60, 0.1f);
        Assert.Equal(0f, governor.Fps);
        Assert.Equal(0.7f, drawing.RenderScale);
        Assert.Equal(ShadowMode.HardAndSoft, drawing.ShadowMode);

        // Half speed: the game's clock runs slower, the measured rate is still the real one.
        world.Scene.Time.TimeScale = 0.5f;
        world.Step(40, 0.1f); // 10 frames a second: far below the critical rate
        Assert.Equal(10f, governor.Fps, 3);
        Assert.Equal(ShadowMode.Disabled, drawing.ShadowMode);
        Assert.True(drawing.RenderScale < 0.7f);
    }

    [Fact]
    public void A_scene_load_starts_again_from_the_project_values_and_the_pipeline_keeps_its_limits()
    {
        var world = new TestWorld(s => Optimizator.Build(s, s.CreateObject("Game")));
        var drawing = world.Services.Drawing;
        drawing.RenderScale = 3f;
        Assert.Equal(DrawingSettings.MAX_RENDER_SCALE, drawing.RenderScale);
        drawing.RenderScale = 0.1f;
        Assert.Equal(DrawingSettings.MIN_RENDER_SCALE, drawing.RenderScale);
        drawing.ShadowDistance = -4f;
        Assert.Equal(0f, drawing.ShadowDistance);
        drawing.ShadowMode = ShadowMode.Disabled;

        world.Scene.LoadScene(0);
        world.Step();

        Assert.Equal((DrawingSettings.PROJECT_RENDER_SCALE, DrawingSettings.PROJECT_SHADOW_DISTANCE, DrawingSettings.PROJECT_SHADOW_MODE, 61),
            (drawing.RenderScale, drawing.ShadowDistance, drawing.ShadowMode, drawing.TargetFrameRate));
    }

    [Fact]
    public void The_match_runs_one_governor_that_caps_the_window_at_61()
    {
        var world = new TestWorld();
        world.Step(30);
        Assert.Single(world.Scene.FindAll<Optimizator>());
        Assert.Equal(61, world.Services.Drawing.TargetFrameRate);
        // The fixed test frame is 60 a second, above the target: the scale stays at the top of its band.
        Assert.Equal(1f, world.Services.Drawing.RenderScale);
        Assert.Equal(ShadowMode.HardAndSoft, world.Services.Drawing.ShadowMode);
    }

    [Fact]
    public void A_cap_changed_during_a_match_holds_from_the_next_frame()
    {
        var world = new TestWorld();
        world.Step(30);
        var governor = world.Scene.FindFirst<Optimizator>()!;
        (int Cap, int Target, (int, float, float) Rates)[] cases = { (30, 31, (30, 25f, 20f)), (120, 121, (120, 100f, 80f)), (0, 61, (60, 50f, 40f)), (60, 61, (60, 50f, 40f)) };
        foreach (var (cap, target, rates) in cases)
        {
            world.Services.Preferences.FpsCap = cap;
            world.Step();
            Assert.Equal((cap, target, rates), (cap, world.Services.Drawing.TargetFrameRate, (governor._maxFPS, governor._targetFPS, governor._criticalFPS)));
        }
    }
}
