/*
 * Runs the game on its shipped content and checks that each first-run hint comes up at its moment,
 * keeps clear of the controls it points at, closes on the player's input and is not shown twice.
 * World builds a scene that either stays in the menu or starts a match at once, and
 * AssertShownBeside checks a shown hint's kind, position and entry in HintsSeen. The last theory
 * needs no scene: it tests HintLayout.Place on plain rectangles.
 */
using System.Numerics;
using Squadline.Abilities;
using Squadline.Content;
using Squadline.Data;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Tests.Data;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Menus;

/// <summary>The first-run hints, met as a new player meets them: through clicks and keys.</summary>
public class FirstRunHintsTests
{
    /// <summary>
    /// The Scout stands first, so key 1 takes its card, and Strike is an ability that has to be
    /// placed, which the placement hint needs.
    /// </summary>
    private const string SQUAD = "Scout:Strike,Medic:Empower,Trooper:Penetrator";

    /// <summary>
    /// The squad is given only for a quick start; without one the world stays in the menu, where
    /// the slots hint belongs. Preferences passed in are used as the same object, so a test can
    /// read them afterwards.
    /// </summary>
    private static TestWorld World(bool quickStart, Preferences? prefs = null, float tokens = 0)
    {
        var settings = new SettingsStore();
        var w = new TestWorld(content: AssetsFolder.LoadShipped(), settings: settings,
            setup: new MatchSetup { QuickStart = quickStart, Squad = quickStart ? SQUAD : null, Hints = true, PassSquadLocks = true });
        if (prefs != null) w.Services.Preferences = prefs;
        settings.SetFloat(SettingsKeys.Resource(ResourceType.Token), tokens);
        return w;
    }

    private static FirstRunHints Hints(TestWorld w) => w.Scene.FindFirst<FirstRunHints>()!;

    private static (Vector2 Min, Vector2 Max) Rect(SceneObject o) => o.GetComponent<UiRect>()!.ScreenRect();

    /// <summary>
    /// Two rectangles overlap only if they do so on both axes. The comparisons are strict, so a box
    /// that just touches a control's edge does not cover it.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>The hint <paramref name="kind"/> is up, on the screen and clear of every control it points at.</summary>
    private static void AssertShownBeside(TestWorld w, HintKind kind, params SceneObject[] targets)
    {
        var hints = Hints(w);
        Assert.Equal(kind, hints.Shown);
        Assert.True(hints._box!.ActiveInHierarchy);
        var box = Rect(hints._box);
        var canvas = w.Scene.UiScaling.Size;
        Assert.True(box.Min.X >= 0 && box.Min.Y >= 0 && box.Max.X <= canvas.X && box.Max.Y <= canvas.Y, $"the box {box} leaves the screen");
        foreach (var t in targets)
            Assert.False(Overlap(box, Rect(t)), $"the {kind} hint covers {t.Name}");
        // Checked while the hint is still up: it counts as seen from the moment it is shown, not
        // once it is closed.
        Assert.Contains(FirstRunHints.NameOf(kind), w.Services.Preferences.HintsSeen);
    }

    [Fact]
    public void The_menu_points_at_the_slots_once_and_a_click_on_a_slot_closes_the_hint_and_opens_the_catalogue()
    {
        var w = World(quickStart: false);
        w.StepUntil(() => Hints(w).Shown != null, 5f, "the slots hint");
        var picks = w.Scene.FindAll<UnitPick>().OrderBy(p => p.Position).ToList();
        AssertShownBeside(w, HintKind.Slots, picks.Select(p => p.Owner).ToArray());
        // nor does it cover the menu's footer under the slots
        var box = Rect(Hints(w)._box!);
        foreach (var name in new[] { "Boosts", "Records", "Settings", "Quit" })
            Assert.False(Overlap(box, Rect(w.Scene.FindFirst<MainMenu>()!.Owner.FindChild(name)!)), $"the slots hint covers {name}");

        w.Click(picks[0].Owner, new Vector2(60, 20));
        Assert.Null(Hints(w).Shown);
        Assert.False(Hints(w)._box!.ActiveInHierarchy);
        Assert.True(w.Scene.FindFirst<ScrollUnits>(includeInactive: true)!.IsOpen); // the click still did its own work

        // the same session back in the menu: seen, so not again
        w.Scene.RequestLoadScene(0);
        // Waits 90 frames so that a hint that was going to return has had time to; checking at
        // once would prove nothing.
        w.Step(90);
        Assert.Null(Hints(w).Shown);
    }

    /// <summary>
    /// The steps build on each other: the level-up gives the strike card, the pressed card asks for
    /// a place, and the chosen weapon asks for a unit. Moving one breaks those after it.
    /// </summary>
    [Fact]
    public void A_first_run_is_told_about_the_level_up_the_ready_card_the_placement_and_the_shop_in_turn()
    {
        var w = World(quickStart: true, tokens: 5000);
        w.StepUntil(() => w.Level.State == GameState.Wave, 2f, "the first wave");
        Assert.Null(Hints(w).Shown); // nothing to say yet

        var upgrades = w.Scene.FindFirst<LevelUpgradeController>()!;
        // Adds just the damage still missing for the next level, which opens the three upgrade
        // cards without playing for it.
        upgrades.AddDamage(upgrades.DamageToLevel);
        w.Step();
        AssertShownBeside(w, HintKind.LevelUp, upgrades.CardLeft!.Owner, upgrades.CardCenter!.Owner, upgrades.CardRight!.Owner);
        w.Scene.Input.PressKey("1"); // closes the hint and takes the Scout's card: its strike
        w.Step();
        Assert.False(upgrades._upgradePanel!.ActiveSelf);

        var card = w.Scene.FindAll<AbilityCard>().First(c => c.IsReady);
        Assert.Equal(HintKind.AbilityReady, Hints(w).Shown);
        AssertShownBeside(w, HintKind.AbilityReady, card.Owner);
        w.Scene.Input.PressKey("1");
        w.Step();
        Assert.True(card.IsRunning); // the key pressed the card as well
        // The placement hint comes up a frame after the card starts running.
        w.Step();
        Assert.Equal(HintKind.Placement, Hints(w).Shown);
        w.ClickAt(new Vector2(640, 300)); // the strike goes down where it is let go, and the hint goes
        Assert.True(w.Scene.FindFirst<AirStrike>()!.IsActivated);
        Assert.Null(Hints(w).Shown);

        var shop = w.Scene.FindFirst<Squadline.Economy.ShopInGame>(includeInactive: true)!;
        // The shop is switched on directly instead of playing on until it opens; the tokens given
        // at the start cover the purchase.
        w.Level._shop!.SetActive(true);
        w.Step();
        AssertShownBeside(w, HintKind.ShopBuy, shop.Cards.Select(c => c.Owner).Append(shop.MedKit!.Owner).ToArray());
        // Takes a weapon that some unit of the squad uses, since otherwise no picker would offer a
        // confirm button.
        var buy = shop.Cards.First(c => w.Scene.FindAll<UnitPick>().Any(p => p.WeaponType == c.WeaponData!.Type));
        w.Click(buy.Owner);
        // The first click only readies the sale. The weapon counts as bought once a unit's confirm
        // button is pressed.
        Assert.True(buy.IsReadySell);
        var equip = w.Scene.FindAll<UnitPick>().Where(p => p.IsConfirmShown).Select(p => p.ConfirmButton!.Owner).ToArray();
        AssertShownBeside(w, HintKind.ShopEquip, equip);
        w.Click(equip[0]);
        Assert.Null(Hints(w).Shown);
        Assert.Equal(1, shop.WeaponsBought);

        // Counted against the enum, so a new HintKind fails here until this run shows it too.
        Assert.Equal(Enum.GetValues<HintKind>().Length - 1, w.Services.Preferences.HintsSeen.Count); // all but the menu's
    }

    [Fact]
    public void The_settings_turn_the_hints_off_and_on_again_from_the_start()
    {
        var prefs = new Preferences();
        // Slots is marked as seen beforehand, so the menu starts silent and the hint can return
        // only if the list is emptied.
        prefs.MarkHintSeen(FirstRunHints.NameOf(HintKind.Slots));
        var w = World(quickStart: false, prefs);
        w.Step(90);
        Assert.Null(Hints(w).Shown); // seen before

        // the menu's own Settings button (Escape in the menu pauses nothing)
        var settings = w.Scene.FindFirst<SettingsScreen>(includeInactive: true)!;
        w.Click(w.Scene.FindFirst<MainMenu>()!.Owner.FindChild("Settings")!);
        var button = settings.ButtonOf(SettingsRow.ShowHints)!;
        Assert.Equal("Show hints: On", settings.LabelOf(SettingsRow.ShowHints)!.Text);
        w.Click(button.Owner);
        Assert.Equal(("Show hints: Off", false), (settings.LabelOf(SettingsRow.ShowHints)!.Text, prefs.ShowHints));
        // Switching the hints back on also clears HintsSeen, which is why the slots hint appears
        // again at the end.
        w.Click(button.Owner);
        Assert.True(prefs.ShowHints);
        Assert.Empty(prefs.HintsSeen); // every hint comes back
        w.Scene.Input.PressKey("Escape"); // closes the settings screen
        w.Step(2);
        Assert.Equal(HintKind.Slots, Hints(w).Shown);
    }

    /// <summary>
    /// Y grows downwards, the canvas is 1280 by 720 and the box 420 by 96. Only 20 is free above
    /// the row at the top, so the box goes below. The full-height column leaves no room above or
    /// below, but 500 on its left. With 20 free on every side, only a corner remains.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, HintLayout.Side, HintLayout.Side> Targets => new()
    {
        // what, target's corners, preferred side, the side taken
        { "cards in the middle", new(340, 200), new(940, 520), HintLayout.Side.Above, HintLayout.Side.Above },
        { "a row at the top", new(200, 20), new(1080, 200), HintLayout.Side.Above, HintLayout.Side.Below },
        { "a card at the bottom right", new(1156, 516), new(1268, 708), HintLayout.Side.Above, HintLayout.Side.Above },
        { "slots asked below", new(40, 335), new(1240, 535), HintLayout.Side.Below, HintLayout.Side.Below },
        { "a full-height column", new(500, 0), new(780, 720), HintLayout.Side.Above, HintLayout.Side.Left },
        { "nearly the whole screen", new(20, 20), new(1260, 700), HintLayout.Side.Above, HintLayout.Side.Corner },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_hint_box_stays_on_the_screen_and_beside_its_target(string what, Vector2 min, Vector2 max, HintLayout.Side prefer,
        HintLayout.Side expected)
    {
        var canvas = new Vector2(1280, 720);
        var size = new Vector2(420, 96);
        var (at, side) = HintLayout.Place(min, max, size, canvas, FirstRunHints.GAP, FirstRunHints.EDGE, prefer);
        Assert.True(expected == side, what);
        Assert.True(at.X >= 0 && at.Y >= 0 && at.X + size.X <= canvas.X && at.Y + size.Y <= canvas.Y, what);
        // A corner is the last resort when no side has room, so the box may lie over its target
        // there; it must still be wholly on the screen.
        if (side != HintLayout.Side.Corner)
            Assert.False(Overlap((at, at + size), (min, max)), what);
    }
}
