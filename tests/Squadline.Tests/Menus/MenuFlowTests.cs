using System.Numerics;
using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Menus;

/// <summary>The menu as a player meets it: three slots filled through the catalogue, then start.</summary>
public class MenuFlowTests
{
    private static void Click(TestWorld w, UiButton button, Vector2? offset = null) => w.Click(button.Owner, offset);

    [Fact]
    public void Without_a_quick_start_the_menu_waits_for_three_units_chosen_in_the_catalogue_then_start_begins_the_run()
    {
        var content = TestContent.Build();
        foreach (var a in content.Abilities.Values) a.IsNeedBuy = false; // nothing to unlock first
        var w = new TestWorld(content: content, setup: new MatchSetup { QuickStart = false });
        w.StepSeconds(1); // the preload fills the pools behind its bar
        var menu = w.Scene.FindFirst<MainMenu>()!;
        Assert.False(menu.IsLoading);
        Assert.Equal(GameState.None, w.Level.State);
        Assert.False(w.Level.Owner.ActiveInHierarchy);

        var strip = w.Scene.FindFirst<ScrollUnits>(includeInactive: true)!;
        var select = strip.Owner.FindChild("Select")!.GetComponent<UiButton>()!;
        foreach (var pick in w.Scene.FindAll<UnitPick>().OrderBy(p => p.Position))
        {
            Assert.False(menu.IsReadyToStart);
            var slot = pick.Owner.GetComponent<UiButton>()!;
            var onName = new Vector2(60, 20); // the slot's name, clear of its weapon card
            Click(w, slot, onName);
            Assert.True(strip.IsOpen, $"the {pick.Position} slot did not open the catalogue");
            w.StepSeconds(0.5f); // the strip settles on its card
            Click(w, select);
            Assert.NotNull(pick.Controller);
            Assert.NotNull(pick.Controller!.UnitData);
            if (strip.IsOpen) Click(w, slot, onName); // close it again
        }
        Assert.True(menu.IsReadyToStart);

        w.Scene.Input.PressKey("Enter"); // the start control's key
        w.Step();
        Assert.False(menu.Owner.ActiveSelf);
        w.StepSeconds(1);
        Assert.Equal(GameState.Wave, w.Level.State);
        Assert.All(w.Defenders, d => Assert.NotNull(d.UnitData));
        Assert.Equal(0, w.Spawner.CreatedOnTheSpot); // the preload served the wave
    }
}
