/*
 * Checks the ammo bar and the squad health text by stepping game time and reading what is
 * displayed. The reload and label tests start from EmptyBar, which wires a ReloadBar to a fill
 * image by hand and leaves it at 0 of 30 rounds; Reload then plays out over the following frames
 * of 1/60 s. The health text test uses the arena's own squad bar instead.
 */
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Combat;

public class BarTests
{
    private static (Arena Arena, ReloadBar Bar, UiImage Fill) EmptyBar()
    {
        var a = new Arena();
        var o = a.Scene.CreateObject("ReloadBar");
        var fill = a.Scene.CreateObject("Ammo", o).AddComponent<UiImage>();
        fill.Color = new Rgba(1f, 0.85f, 0.3f);
        var bar = o.AddComponent<ReloadBar>();
        bar._reloadBar = fill;
        bar.SetAmmo(30, 30);
        bar.UpdateAmmo(0);
        return (a, bar, fill);
    }

    [Fact]
    public void A_reload_of_2_s_refills_an_empty_bar_in_2_s_of_game_time_red_meanwhile()
    {
        var (a, bar, fill) = EmptyBar();
        var colour = fill.Color;
        bar.Reload(2);
        Assert.Equal(Rgba.Red, fill.Color);
        // 60 frames are 1 s, half of the 2 s reload, hence a fill of 0.5.
        a.World.Step(60);
        Assert.Equal(0.5f, fill.FillAmount, 3);
        a.Scene.Time.TimeScale = 0;
        // With the time scale at 0 these 30 frames must add nothing, so the refill follows game
        // time and not the frame count.
        a.World.Step(30);
        Assert.Equal(0.5f, fill.FillAmount, 3);
        a.Scene.Time.TimeScale = 1;
        // 60 + 59 running frames make about 1.98 s, just short of the end; the next two carry it
        // past 2 s.
        a.World.Step(59);
        Assert.Equal(Rgba.Red, fill.Color);
        a.World.Step(2);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal(30f, bar.Ammo);
        Assert.Equal(colour, fill.Color);
    }

    [Fact]
    public void A_second_reload_takes_over_the_running_one_and_the_bar_gets_its_own_colour_back()
    {
        var (a, bar, fill) = EmptyBar();
        var colour = fill.Color;
        bar.Reload(2);
        a.World.Step(30);
        // The bar is already red here, so taking the current colour as the one to restore would
        // leave it red for good.
        bar.Reload(2);
        a.World.Step(30);
        // The second refill goes on from the 0.25 reached and adds another 0.25; two running
        // together would show 0.75.
        Assert.Equal(0.5f, fill.FillAmount, 3); // one refill at a time, not two
        a.World.Step(62);
        Assert.Equal(colour, fill.Color);
        Assert.False(bar.IsReloadShown);
    }

    [Theory]
    [InlineData(12.5f, 3000f, "12/3000")]
    [InlineData(13.5f, 3000f, "14/3000")]
    [InlineData(1250.4f, 2999.6f, "1250/3000")]
    public void The_health_text_shows_whole_numbers_with_halves_to_even(float health, float max, string text)
    {
        var a = new Arena();
        a.SquadBar.AddCombineHealth(health, max);
        Assert.Equal(text, a.SquadText.Text);
    }

    /// <summary>The bar's label: the rounds while it holds some, "Reloading" for the whole red display, rebuilt only on a change.</summary>
    [Fact]
    public void The_label_reads_the_rounds_then_Reloading_then_the_full_magazine()
    {
        var (a, bar, _) = EmptyBar();
        var label = a.Scene.CreateObject("AmmoText", bar.Owner).AddComponent<UiText>();
        bar._label = label;
        var seen = new List<string>();
        foreach (var step in new Action[] { () => bar.UpdateAmmo(12), () => bar.UpdateAmmo(0) })
        {
            step();
            seen.Add(label.Text);
        }
        bar.Reload(1);
        a.World.Step(1);
        seen.Add(label.Text);
        var during = label.Text;
        a.World.Step(30);
        // Compares references, so even a rebuilt string with equal text would fail.
        Assert.Same(during, label.Text); // no new string while the refill runs
        a.World.Step(40);
        seen.Add(label.Text);
        Assert.Equal(new[] { "12/30", "0/30", ReloadBar.RELOADING_TEXT, "30/30" }, seen);
    }
}
