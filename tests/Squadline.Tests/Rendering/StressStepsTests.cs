using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

/// <summary>The governor's steps as the stress field is measured at them, and their taking in turn.</summary>
public class StressStepsTests
{
    [Theory]
    [InlineData(0, 1f, ShadowMode.HardAndSoft, ShadowResolution.Medium, 30f)] // full quality
    [InlineData(1, 0.98f, ShadowMode.HardAndSoft, ShadowResolution.Low, 29.5f)] // the first step on slow frames
    [InlineData(2, 0.98f, ShadowMode.Disabled, ShadowResolution.Low, 29.5f)] // the first step below the critical rate
    [InlineData(3, 0.6f, ShadowMode.Disabled, ShadowResolution.Low, 20f)] // the bottom of the band
    public void Each_step_holds_the_drawing_values_the_governor_passes_through(int step, float scale, ShadowMode mode,
        ShadowResolution detail, float reach)
    {
        var drawing = new DrawingSettings { RenderScale = 0.3f, ShadowDistance = 5f };
        StressQualitySteps.Apply(drawing, step);
        Assert.Equal(scale, drawing.RenderScale, 4);
        Assert.Equal(mode, drawing.ShadowMode);
        Assert.Equal(detail, drawing.ShadowResolution);
        Assert.Equal(reach, drawing.ShadowDistance, 4);
    }

    [Fact]
    public void Taken_in_turn_each_step_holds_for_a_block_and_only_its_settled_frames_count()
    {
        var drawing = new DrawingSettings();
        var times = new StressStepTimes();
        int blocks = 2 * StressQualitySteps.COUNT;
        for (int frame = 0; frame < blocks * StressStepTimes.BLOCK; frame++)
        {
            // Each frame's time is its step's number, so a median shows whose frames were counted.
            times.Drawn(frame, StressStepTimes.StepOf(frame), counted: true);
            StressStepTimes.BeforeNext(drawing, frame);
            if ((frame + 1) % StressStepTimes.BLOCK == 0)
            {
                var expected = new DrawingSettings();
                StressQualitySteps.Apply(expected, StressStepTimes.StepOf(frame + 1));
                Assert.Equal((expected.RenderScale, expected.ShadowMode, expected.ShadowDistance),
                    (drawing.RenderScale, drawing.ShadowMode, drawing.ShadowDistance));
            }
        }
        var lines = times.Lines().ToList();
        Assert.Equal("render_steps_ms_median: 0 1 2 3", lines[0]);
        Assert.StartsWith("render_steps_cpu_ms: ", lines[1]);
        Assert.Equal(StressQualitySteps.COUNT, lines[1]["render_steps_cpu_ms: ".Length..].Split(' ').Length);
    }
}
