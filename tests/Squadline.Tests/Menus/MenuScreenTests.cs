/*
 * Tests the complete menu: catalogue, payment, panels, remembered and saved squads, and the layout
 * at different windows and scales. MenuScreen builds the game without a quick start, waits for the
 * preload and offers steps such as OpenCatalogue, WalkTo and Fill, which work through clicks and
 * keys. The tests seed a SettingsStore before building the screen, because the menu takes its
 * opening state from it. Handing one store to two screens stands for leaving the game and coming
 * back.
 */
using System.Numerics;
using Squadline.Content;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Menus;

/// <summary>The whole menu as the game builds it, clicked and keyed through the player's input.</summary>
internal sealed class MenuScreen
{
    public MenuScreen(SettingsStore? settings = null, Vector2? screen = null, float uiScale = 1f, Action<GameContent>? tune = null)
    {
        var content = TestContent.Build();
        foreach (var a in content.Abilities.Values) a.IsNeedBuy = false;
        // a short strip: Bruiser, Scout, Trooper free, Medic to be paid for
        content.Units.Remove("engineer");
        // At most three abilities per unit keep the cards short; a test that relies on a variant's
        // index can count on these first three.
        foreach (var u in content.Units.Values) u.AbilityVariants = u.AbilityVariants.Take(3).ToList();
        content.Units["medic"].IsNeedPay = true;
        // Runs after the defaults above and before the world is built, so a test can override
        // them, for instance by locking an ability again.
        tune?.Invoke(content);
        World = new TestWorld(content: content, settings: settings, setup: new MatchSetup { QuickStart = false });
        // Set before the preload steps, so the menu is laid out for the window and scale under
        // test.
        World.Scene.Input.ScreenSize = screen ?? new Vector2(1280, 720);
        World.Services.Preferences.UiScale = uiScale;
        World.StepSeconds(1); // the preload behind its bar
    }

    public TestWorld World { get; }
    public Scene Scene => World.Scene;
    /// <summary>
    /// Looked up on each use and also when inactive, because a started run hides the menu while the
    /// tests still ask for its state.
    /// </summary>
    public MainMenu Menu => Scene.FindFirst<MainMenu>(includeInactive: true)!;
    public ScrollUnits Strip => Scene.FindFirst<ScrollUnits>(includeInactive: true)!;
    public PauseMenu Pause => Scene.FindFirst<PauseMenu>(includeInactive: true)!;
    public SettingsScreen SettingsScreen => Scene.FindFirst<SettingsScreen>(includeInactive: true)!;
    /// <summary>
    /// Sorted by position, so the list index is the slot number.
    /// </summary>
    public List<UnitPick> Pickers => Scene.FindAll<UnitPick>(includeInactive: true).OrderBy(p => p.Position).ToList();
    public List<SelectLevel> Entries => Scene.FindAll<SelectLevel>(includeInactive: true).OrderBy(e => e.Index).ToList();
    public SceneObject Control(string name) => Menu.Owner.FindChild(name)!;
    public float Difficulty => World.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE, -1);

    public void Click(SceneObject control, Vector2? offset = null) => World.Click(control, offset);

    /// <summary>
    /// A key press takes effect only when the world steps, so the two belong together.
    /// </summary>
    public void Key(string key)
    {
        Scene.Input.PressKey(key);
        World.Step();
    }

    /// <summary>Opens the catalogue from slot <paramref name="slot"/>'s picker and lets the strip settle.</summary>
    public void OpenCatalogue(int slot)
    {
        Click(Pickers[slot].Owner, UnitPick.PRESS_POINT);
        Settle();
    }

    /// <summary>
    /// Keys and clicks act on the selected card, which is certain only once the strip has stopped
    /// snapping.
    /// </summary>
    public void Settle() => World.StepUntil(() => !Strip.IsSnapping, 3, "the strip settles");

    /// <summary>With the catalogue open, walks the strip to the card of <paramref name="unit"/>.</summary>
    public void WalkTo(string unit)
    {
        int target = Strip.Cards.ToList().FindIndex(c => c.UnitData.Name == unit);
        // No card is more than Count - 1 moves away, so Count passes are enough: with four cards,
        // going from the first to the last takes three. A unit missing from the strip gives target
        // -1, and the walk then ends in the failed assertion below.
        for (int i = 0; i < Strip.Cards.Count && Strip.SelectedCard?.UnitData.Name != unit; i++)
        {
            int at = Strip.Cards.ToList().IndexOf(Strip.SelectedCard!);
            Key(at < target ? ScrollUnits.KEY_NEXT : ScrollUnits.KEY_PREVIOUS);
            Settle();
        }
        Assert.Equal(unit, Strip.SelectedCard?.UnitData.Name);
    }

    /// <summary>Fills slot <paramref name="slot"/> with <paramref name="unit"/>'s card and its first free ability.</summary>
    public void Fill(int slot, string unit)
    {
        OpenCatalogue(slot);
        WalkTo(unit);
        Click(Strip._button!);
        // The strip must have closed by itself, because the next Fill presses a slot again to open
        // it.
        Assert.False(Strip.IsOpen);
    }
}

public class MenuScreenTests
{
    private static SettingsStore Store(params (string Key, float Value)[] floats)
    {
        var s = new SettingsStore();
        foreach (var (k, v) in floats) s.SetFloat(k, v);
        return s;
    }

    [Fact]
    public void Paying_for_a_unit_in_the_catalogue_shows_the_cash_left_on_the_menus_counter_and_in_the_catalogue()
    {
        var m = new MenuScreen(Store((SettingsKeys.Resource(ResourceType.Cash), 250)));
        Assert.Equal("250", m.Menu._costCount!.Text);
        m.OpenCatalogue(0);
        Assert.Equal("Cash 250", m.Menu._catalogueCash!.Text); // seen while paying
        m.WalkTo("medic");
        m.Click(m.Strip._buttonPay!);
        // The medic costs 100, so 250 becomes 150 in the store; both labels must follow without a
        // reload.
        Assert.Equal(150f, m.World.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Cash)));
        Assert.Equal("150", m.Menu._costCount.Text);
        Assert.Equal("Cash 150", m.Menu._catalogueCash.Text);
    }

    /// <summary>
    /// The stored level is kept when it is open; otherwise the hardest open one replaces it. Stored
    /// 3 with 2 complete gives 2, and with nothing complete gives 0.
    /// </summary>
    [Theory]
    [InlineData(3f, null, 0)] // a level given once on the command line, never won: the first level
    [InlineData(3f, 2f, 2)] // the hardest open one
    [InlineData(1f, 2f, 1)] // open: kept
    [InlineData(0f, 3f, 0)]
    public void The_menu_opens_on_an_open_level_and_exactly_one_entry_is_highlighted(float stored, float? complete, int expected)
    {
        var s = Store((SettingsKeys.DIFFICULTY_MODE, stored));
        if (complete is float c) s.SetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE, c);
        var m = new MenuScreen(s);
        Assert.Equal(new[] { expected }, m.Entries.Where(e => e.IsSelected).Select(e => e.Index));
        // The corrected level is written back to the store, not just highlighted.
        Assert.Equal(expected, m.Difficulty);
        // and the run started from here plays it
        for (int slot = 0; slot < 3; slot++) m.Fill(slot, "trooper");
        m.Key("Enter");
        m.World.StepSeconds(1);
        Assert.Equal(expected, m.World.Level.DifficultyMode);
    }

    [Fact]
    public void An_open_panel_takes_the_clicks_over_the_level_row_behind_it()
    {
        // A stored 3 opens the entries 0 to 3. Entry 1 is therefore open, and a click that reached
        // it would change the difficulty from 0 to 1.
        var m = new MenuScreen(Store((SettingsKeys.DIFFICULTY_MODE_COMPLETE, 3f)));
        var behind = m.Entries[1].Owner;
        Assert.Equal(0f, m.Difficulty);

        m.Click(m.Control("Boosts"));
        Assert.True(m.Menu.IsBoostsOpen);
        m.Click(behind);
        Assert.True(m.Menu.IsBoostsOpen, "a click on the panel closed it");
        Assert.Equal(0f, m.Difficulty);
        m.Key("Escape");

        m.OpenCatalogue(0);
        m.Click(behind);
        // The click lands on the catalogue, so it neither closes the strip nor reaches the entry.
        Assert.True(m.Strip.IsOpen);
        Assert.Equal(0f, m.Difficulty);
    }

    /// <summary>
    /// Boosts and Settings are also the names of the menu controls that open those panels, through
    /// ToString, so renaming a value breaks the lookup. Catalogue has no such control and is opened
    /// from a slot.
    /// </summary>
    public enum Panel { Catalogue, Boosts, Settings }

    [Theory]
    [InlineData(Panel.Catalogue, true)]
    [InlineData(Panel.Boosts, true)]
    [InlineData(Panel.Settings, true)]
    [InlineData(Panel.Catalogue, false)]
    [InlineData(Panel.Boosts, false)]
    public void Escape_or_a_click_beside_it_closes_the_topmost_panel_and_nothing_else(Panel panel, bool escape)
    {
        var m = new MenuScreen();
        // A delegate, because the same question is asked before and after closing and must read
        // the current state each time.
        Func<bool> isOpen = panel switch
        {
            Panel.Catalogue => () => m.Strip.IsOpen,
            Panel.Boosts => () => m.Menu.IsBoostsOpen,
            _ => () => m.SettingsScreen.IsOpen,
        };
        float timeScale = m.Scene.Time.TimeScale; // a panel's close gives back the time it found
        if (panel == Panel.Catalogue) m.OpenCatalogue(1);
        else m.Click(m.Control(panel.ToString()));
        Assert.True(isOpen());

        if (escape) m.Key("Escape");
        else m.World.ClickAt(new Vector2(640, 700)); // the screen's foot, beside either panel
        Assert.False(isOpen());
        Assert.False(m.Pause.IsOpen); // no run to pause in the menu
        Assert.True(m.Menu.Owner.ActiveSelf);
        Assert.False(m.Menu.IsPanelOpen);
        Assert.Equal(timeScale, m.Scene.Time.TimeScale);

        // With the panels closed, a second Escape must not fall through to the pause menu or open
        // anything.
        m.Key("Escape"); // nothing open: nothing happens
        Assert.False(m.Pause.IsOpen);
        Assert.False(m.Menu.IsPanelOpen);
    }

    [Fact]
    public void Quit_in_the_menu_quits_at_once()
    {
        var m = new MenuScreen();
        m.Click(m.Control("Quit"));
        Assert.True(m.World.Services.QuitRequested);
    }

    [Fact]
    public void The_squad_started_from_the_menu_fills_the_next_menus_slots()
    {
        // Both screens share this store, so the second can know the squad only from what starting
        // the run wrote into it.
        var store = new SettingsStore();
        var first = new MenuScreen(store);
        Assert.All(first.Pickers, p => Assert.Null(p.UnitData));
        first.Fill(0, "scout");
        first.Fill(1, "trooper");
        first.Fill(2, "bruiser");
        // Copied into an array before the start, because Pickers reads the scene afresh on each
        // call.
        var chosen = first.Pickers.Select(p => (p.UnitData!.Type, p.Controller!.AbilityData!.Type)).ToArray();
        first.Key("Enter");
        Assert.False(first.Menu.Owner.ActiveSelf);

        var next = new MenuScreen(store);
        Assert.Equal(chosen, next.Pickers.Select(p => (p.UnitData!.Type, p.Controller!.AbilityData!.Type)));
        Assert.True(next.Menu.IsReadyToStart);
        ScreenLayout.AssertTidy(next.Scene, ScreenLayout.Controls(next.Scene, next.Menu.Owner, next.Menu._slots!), "the menu with Start shown");
        Assert.All(next.Pickers, p => Assert.False(p._empty!.ActiveSelf));
        // the cards know the abilities are in the squad
        next.OpenCatalogue(0);
        next.WalkTo("scout");
        // The ability restored into slot 0 must be marked as taken on the scout's card.
        Assert.Contains(next.Strip.SelectedCard!.Abilities, a => a.IsTaken && a.Data.Type == chosen[0].Item2);
    }

    [Theory]
    [InlineData("medic", false)] // a unit still to be paid for
    [InlineData("scout", true)] // its ability still to be bought
    public void A_remembered_unit_or_ability_that_is_not_open_leaves_its_slot_empty(string unit, bool lockAbility)
    {
        var store = new SettingsStore();
        // Built only to read unit and ability types from the content; the remembered squad is
        // written to the store afterwards and read by the second screen.
        var m0 = new MenuScreen(store);
        var type = m0.World.Content.Units[unit].Type;
        var ability = m0.World.Content.Units[unit].AbilityVariants[1];
        // Slot 0 remembers an open unit and ability. It must fill, which shows that slot 1 stays
        // empty because of its lock and not because nothing was restored.
        store.SetInt(SettingsKeys.LastSquadUnit(0), (int)UnitType.Trooper);
        store.SetInt(SettingsKeys.LastSquadAbility(0), (int)m0.World.Content.Units["trooper"].AbilityVariants[0].Type);
        store.SetInt(SettingsKeys.LastSquadUnit(1), (int)type);
        store.SetInt(SettingsKeys.LastSquadAbility(1), (int)ability.Type);

        var m = new MenuScreen(store, tune: c =>
        {
            // The constructor makes all abilities free, so the lock has to be set here, on the
            // same variant that slot 1 remembers. The medic needs no change, as it is already
            // marked as still to be paid for.
            if (lockAbility) c.Units[unit].AbilityVariants[1].IsNeedBuy = true;
        });
        Assert.Equal(UnitType.Trooper, m.Pickers[0].UnitData?.Type);
        Assert.Null(m.Pickers[1].UnitData);
        Assert.Null(m.Pickers[2].UnitData);
        Assert.False(m.Menu.IsReadyToStart);
    }

    private static readonly AbilityType[] Trooper = { AbilityType.Penetrator, AbilityType.Adrenalin, AbilityType.Precision };

    [Fact]
    public void Resume_names_the_saved_wave_and_the_saved_squad_is_listed()
    {
        var s = new SettingsStore();
        s.SetInt(SettingsKeys.SAVE_WAVE, 7);
        var squad = new[] { (UnitType.Trooper, AbilityType.Adrenalin), (UnitType.Medic, AbilityType.Empower), (UnitType.Scout, AbilityType.Longshot) };
        for (int i = 0; i < 3; i++)
        {
            // Two squads are stored side by side: the saved run's, which Resume lists, and the
            // last one chosen, which fills the slots. They differ, so a mix-up between them would
            // show.
            s.SetInt(SettingsKeys.UnitSaved(i), 1);
            s.SetInt(SettingsKeys.UnitType(i), (int)squad[i].Item1);
            s.SetInt(SettingsKeys.UnitAbility(i), (int)squad[i].Item2);
            // the last squad, all open: the slots fill, yet Start waits for "New run"
            s.SetInt(SettingsKeys.LastSquadUnit(i), (int)UnitType.Trooper);
            s.SetInt(SettingsKeys.LastSquadAbility(i), (int)Trooper[i]);
        }
        // Gives the trooper exactly the three remembered abilities, looked up by lower-case name
        // such as "penetrator", so that all three slots can be restored.
        var m = new MenuScreen(s, tune: c => c.Units["trooper"].AbilityVariants =
            Trooper.Select(t => c.Abilities[t.ToString().ToLowerInvariant()]).ToList());
        Assert.All(m.Pickers, p => Assert.Equal(UnitType.Trooper, p.UnitData?.Type));
        Assert.False(m.Control("Start").ActiveSelf, "Start beside Resume");
        // The slots are full, so only the saved run keeps Enter from starting a new one.
        m.Key("Enter");
        Assert.True(m.Menu.Owner.ActiveSelf); // Enter does not abandon the saved run
        Assert.True(s.HasKey(SettingsKeys.SAVE_WAVE));
        Assert.True(m.Control("Resume").ActiveSelf);
        Assert.Equal("Resume \u2014 wave 7", m.Menu._resumeLabel!.Text);
        Assert.Equal("Saved squad: Trooper (Adrenalin), Medic (Empower), Scout (Longshot)", m.Menu._savedSquad!.Text);
        Assert.True(m.Menu._savedSquad.Owner.ActiveInHierarchy);
        ScreenLayout.AssertTidy(m.Scene, ScreenLayout.Controls(m.Scene, m.Menu.Owner, m.Menu._slots!), "the menu over a saved run");
        // Choosing a new run hides the saved squad and brings Start back at once, since the slots
        // are already filled.
        m.Click(m.Control("New"));
        Assert.False(m.Menu._savedSquad.Owner.ActiveInHierarchy);
        Assert.True(m.Control("Start").ActiveSelf);
    }

    /// <summary>
    /// Pairs each of the four window sizes with each interface scale the preferences offer.
    /// </summary>
    public static TheoryData<int, int, float> Screens()
    {
        var data = new TheoryData<int, int, float>();
        foreach (var (w, h) in new[] { (1280, 720), (1280, 800), (1920, 1080), (2560, 1440) })
            foreach (float scale in Preferences.UI_SCALES)
                data.Add(w, h, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_menu_the_catalogue_and_the_boost_panel_hold_at_every_window_and_interface_scale(int width, int height, float scale)
    {
        var m = new MenuScreen(Store((SettingsKeys.DIFFICULTY_MODE_COMPLETE, 1f)), new Vector2(width, height), scale);
        string at = $"{width}x{height} at {scale:P0}";
        var menuRoots = new[] { m.Menu.Owner, m.Menu._slots! };
        ScreenLayout.AssertTidy(m.Scene, ScreenLayout.Controls(m.Scene, menuRoots), "menu " + at);
        // Makes sure the layout check really collected the menu's controls, since a list without
        // them could pass as tidy.
        Assert.Contains(ScreenLayout.Controls(m.Scene, menuRoots), c => c.Obj.Name == "Quit");

        m.OpenCatalogue(0);
        // The strip is only part of the catalogue, so its parent is checked to take in the
        // controls around it.
        var catalogue = m.Strip.Owner.Parent!;
        ScreenLayout.AssertTidy(m.Scene, ScreenLayout.Controls(m.Scene, catalogue), "catalogue " + at);
        // The catalogue must be closed first, because an open panel takes the clicks meant for the
        // controls behind it.
        m.Key("Escape");

        m.Click(m.Control("Boosts"));
        ScreenLayout.AssertTidy(m.Scene, ScreenLayout.Controls(m.Scene, m.Menu._boostPanel!), "boost panel " + at);
        // the panel stands over everything else of the menu
        var (min, max) = m.Menu._boostPanel!.GetComponent<UiRect>()!.ScreenRect();
        // The bounds are compared with the scaled canvas size, not with the window's pixels: a
        // 2560x1440 window at scale 2 is 1280x720 units.
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= m.Scene.UiScaling.Size.X && max.Y <= m.Scene.UiScaling.Size.Y);
        Assert.False(m.Menu._hint!.ActiveInHierarchy, "the hint over the open boost panel");
    }

    [Fact]
    public void The_interface_scale_gives_way_only_as_far_as_the_layout_needs_in_the_menu_and_in_the_run()
    {
        // 1920x1080 divided by 1.5 is exactly 1280x720, the canvas the layout needs, so the wanted
        // scale fits.
        var big = new MenuScreen(screen: new Vector2(1920, 1080), uiScale: 1.5f);
        Assert.Equal(1.5f, big.Scene.UiScaling.Scale, 3); // 1280x720 units: held in full
        // At 1.5 this window would leave only about 853x480 units, so the scale falls back to 1.
        var small = new MenuScreen(screen: new Vector2(1280, 720), uiScale: 1.5f);
        Assert.Equal(1f, small.Scene.UiScaling.Scale, 3);
        for (int slot = 0; slot < 3; slot++) small.Fill(slot, "trooper");
        small.Key("Enter");
        Assert.False(small.Menu.Owner.ActiveSelf);
        Assert.Equal(1f, small.Scene.UiScaling.Scale, 3); // the run's shop and level-up need the same canvas
        // Changed during the run and read without a step, so the scale must follow the window at
        // once. 2560x1440 divided by 1280x720 gives 2.
        small.Scene.Input.ScreenSize = new Vector2(2560, 1440);
        Assert.Equal(2f, small.Scene.UiScaling.Scale, 3); // twice the pixels: the canvas is still the one the run needs
        Assert.Equal(new Vector2(1280, 720), small.Scene.UiScaling.Size);
    }
}
