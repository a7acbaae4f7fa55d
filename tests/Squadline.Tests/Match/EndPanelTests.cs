/*
 * Plays an autoplayed match with a weak squad until it is lost, then checks the end panel. The
 * first test compares the panel's texts and bars with RunSummary and the defenders' own totals, so
 * the expected numbers come from the same run. The second checks that leaving the panel reloads
 * the scene.
 */
using Squadline.Data;
using Squadline.Match;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Match;

/// <summary>The end panel shows the run's numbers once the run has ended and paid out.</summary>
public class EndPanelTests
{
    [Fact]
    public void A_lost_run_shows_its_wave_kills_damage_per_unit_and_what_it_paid()
    {
        // Health 60 instead of the default 500 brings the loss within the 600 seconds allowed
        // below.
        var w = new TestWorld(content: TestContent.Build(unitHealth: 60), seed: 3);
        w.StepUntil(() => w.Level.HasEnded, 600, "the run lost");
        w.Step();
        var panel = w.Scene.FindFirst<EndPanel>()!;
        var run = RunSummary.Capture(w.Scene);
        Assert.Equal("lost", run.Result);

        Assert.Equal($"Wave {run.Wave}   ·   {run.Kills} kills", panel._summary!.Text);
        // Pay is shown rounded down: 136.76 would read "+136 cash".
        Assert.Contains($"+{Math.Floor(run.Cash)} cash", panel._earned!.Text);
        Assert.Contains($"+{Math.Floor(run.Coins)} coins", panel._earned.Text);
        var byPosition = w.Defenders.OrderBy(d => d.Position).ToList();
        // The largest total is the scale of the bars: 50 damage beside a best of 200 fills 0.25.
        // It must be above zero, or the division below gives no usable number.
        float most = byPosition.Max(d => d.DamageTotal);
        Assert.True(most > 0, "nobody dealt damage before the loss");
        for (int i = 0; i < 3; i++)
        {
            var (name, bar, value) = panel._rows[i];
            var d = byPosition[i];
            Assert.Equal(d.UnitData!.Type.ToString(), name.Text);
            Assert.Equal(d.DamageTotal / most, bar.FillAmount, 4);
            Assert.Equal(MathUtil.WholeText(MathF.Round(d.DamageTotal)) + " damage", value.Text);
        }
        Assert.Contains(panel._rows, r => r.Bar.FillAmount == 1f);
    }

    /// <summary>The end screen's way on: its button or Enter reloads the scene at once, before the delay would.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Continue_or_Enter_goes_back_to_the_menu_at_once(bool byKey)
    {
        var w = new TestWorld(content: TestContent.Build(unitHealth: 60), seed: 3);
        w.StepUntil(() => w.Level.HasEnded, 600, "the run lost");
        w.Step();
        var panel = w.Scene.FindFirst<EndPanel>()!;
        // Read after the loss, so the final check counts just the reload that the key or button
        // causes, and fails on a second one.
        int loads = w.Scene.LoadCount;
        if (byKey) w.Scene.Input.PressKey(EndPanel.CONTINUE_KEY);
        else panel.ContinueButton!.Click();
        w.Step(3);
        Assert.Equal(loads + 1, w.Scene.LoadCount);
    }
}
