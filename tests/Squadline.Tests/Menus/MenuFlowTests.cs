/*
 * Follows the player's path between menu and match: filling the slots and starting, returning
 * through the pause menu, and seeing the last run's numbers. Each test builds a TestWorld whose
 * MatchSetup decides whether the first load goes straight into a run or waits in the menu. The
 * tests then step time between clicks, because the preload, the catalogue strip and the reloads
 * need frames to finish. Scene objects are looked up again after a reload, since the menu is built
 * anew.
 */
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

        // The catalogue is closed at this point, so its strip is found only when inactive objects
        // are included.
        var strip = w.Scene.FindFirst<ScrollUnits>(includeInactive: true)!;
        var select = strip.Owner.FindChild("Select")!.GetComponent<UiButton>()!;
        foreach (var pick in w.Scene.FindAll<UnitPick>().OrderBy(p => p.Position))
        {
            // Checked before each of the three picks, which shows that neither an empty squad nor
            // one or two units are enough.
            Assert.False(menu.IsReadyToStart);
            var slot = pick.Owner.GetComponent<UiButton>()!;
            var onName = UnitPickHud.PRESS_POINT; // clear of its weapon card
            Click(w, slot, onName);
            Assert.True(strip.IsOpen, $"the {pick.Position} slot did not open the catalogue");
            w.StepSeconds(0.5f); // the strip settles on its card
            Click(w, select);
            Assert.NotNull(pick.Controller);
            Assert.NotNull(pick.Controller!.UnitData);
            // Pressing the slot toggles the catalogue, so it is pressed only while the strip is
            // open; otherwise this click would open it again.
            if (strip.IsOpen) Click(w, slot, onName); // close it again
        }
        Assert.True(menu.IsReadyToStart);

        w.Scene.Input.PressKey("Enter"); // the start control's key
        w.Step();
        Assert.False(menu.Owner.ActiveSelf);
        w.StepSeconds(1);
        Assert.Equal(GameState.Wave, w.Level.State);
        Assert.All(w.Defenders, d => Assert.NotNull(d.UnitData));
        // Zero means that no enemy had to be created outside the pools.
        Assert.Equal(0, w.Spawner.CreatedOnTheSpot); // the preload served the wave
    }

    /// <summary>
    /// One visible element under any canvas is enough for true, so false means that each named
    /// element is missing or inactive.
    /// </summary>
    private static bool HudShown(TestWorld w) =>
        MenuHud.MATCH_HUD.Any(name => w.Scene.FindAll<Canvas>().Any(c => c.Owner.FindChild(name) is { ActiveInHierarchy: true }));

    [Fact]
    public void A_quick_start_starts_only_the_first_load_and_the_match_screen_is_hidden_behind_the_menu()
    {
        // The default setup starts a run on the first load, without a press in the menu.
        var w = new TestWorld();
        w.StepSeconds(1);
        Assert.Equal(GameState.Wave, w.Level.State);
        Assert.True(HudShown(w));

        w.Scene.Input.PressKey("Escape");
        w.Step();
        var pause = w.Scene.FindFirst<PauseMenu>(includeInactive: true)!;
        // Leaving through the pause menu loads the scene again, which is where a quick start could
        // wrongly repeat.
        w.Click(pause.MainMenuButton!.Owner);
        w.StepSeconds(1);
        var menu = w.Scene.FindFirst<MainMenu>();
        Assert.NotNull(menu); // the menu, not a second quick start
        Assert.False(w.Level.Owner.ActiveInHierarchy);
        Assert.Equal(GameState.None, w.Level.State);
        Assert.False(HudShown(w)); // hidden, not only dimmed
        Assert.All(w.Scene.FindAll<UnitPick>(), p =>
        {
            Assert.True(p.Owner.FindChild("Empty")!.ActiveSelf);
            Assert.False(p.Owner.FindChild("WeaponCard")!.ActiveSelf); // no blank pictures in an empty slot
            Assert.False(p.Owner.FindChild("AbilityIcon")!.ActiveSelf);
        });
    }

    [Fact]
    public void The_menu_shows_the_last_runs_numbers_until_the_next_run_starts()
    {
        // The first load still goes into a run, while the reload after the defeat stops in the
        // menu.
        var w = new TestWorld(setup: new MatchSetup { QuickStartEveryLoad = false });
        w.StepSeconds(2);
        Assert.Null(w.Scene.FindFirst<LastRunView>()); // nothing played yet: no panel
        // A run without damage would give the bars nothing to compare, so the defeat waits until a
        // defender has hit something.
        w.StepUntil(() => w.Defenders.Any(d => d.DamageTotal > 0), 60, "the squad's first hit");
        w.Level.Lose();
        w.StepSeconds(5); // the end panel, then the reload into the menu
        var view = w.Scene.FindFirst<LastRunView>();
        Assert.NotNull(view);
        var run = view!.Shown!;
        Assert.Equal("lost", run.Result);
        Assert.Equal("Last run: Defeat", view._title!.Text);
        Assert.Contains($"Wave {run.Wave}", view._summary!.Text);
        Assert.Contains($"{run.Kills} kills", view._summary.Text);
        Assert.Contains("cash", view._earned!.Text);
        Assert.Equal(new[] { "Trooper", "Medic", "Scout" }, view._rows.Select(r => r.Name.Text));
        Assert.Contains(view._rows, r => r.Bar.FillAmount == 1f); // the strongest unit fills its bar

        var menu = w.Scene.FindFirst<MainMenu>()!;
        ScreenLayout.AssertTidy(w.Scene, ScreenLayout.Controls(w.Scene, menu.Owner, menu._slots!), "the menu with the last run");
        var squad = SquadChoice.Parse(SquadChoice.DEFAULT).Resolve(w.Content);
        // Starts a new run from the menu with the default squad, which must clear the stored
        // summary.
        QuickStart.Press(menu, squad, saved: false);
        Assert.Null(w.Services.Get<Squadline.Match.RunSummary>());
    }

    /// <summary>A new player who only presses Select in each slot gets three different units from the shipped content.</summary>
    [Fact]
    public void A_new_players_first_squad_is_three_different_units()
    {
        // Uses the shipped content as it is, with nothing unlocked or made free, so the result
        // depends on what a new player can really choose.
        var w = new TestWorld(content: Squadline.Tests.Data.AssetsFolder.LoadShipped(), setup: new MatchSetup { QuickStart = false });
        w.StepSeconds(1);
        var strip = w.Scene.FindFirst<ScrollUnits>(includeInactive: true)!;
        var select = strip.Owner.FindChild("Select")!;
        var picks = w.Scene.FindAll<UnitPick>().OrderBy(p => p.Position).ToList();
        foreach (var pick in picks)
        {
            w.Click(pick.Owner, new Vector2(60, 20));
            // Waits for the strip itself instead of a fixed time, so Select acts on the card it
            // has come to rest on.
            w.StepUntil(() => !strip.IsSnapping, 2, "the strip settles");
            w.Click(select);
        }
        Assert.All(picks, p => Assert.NotNull(p.UnitData));
        // The test never moves the strip, so the three different units must come from the card on
        // which each slot opens the catalogue.
        Assert.Equal(3, picks.Select(p => p.UnitData!.Type).Distinct().Count());
        Assert.True(w.Scene.FindFirst<MainMenu>()!.IsReadyToStart);
    }
}
