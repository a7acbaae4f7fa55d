/*
 * Tests the menu's row of levels: which entries are open, what a press stores, how the covers fade
 * and how a long row splits into pages. LevelMenu builds the selection inside a TestWorld and
 * steps it once so the entries can start, and the tests then click through it and read its state
 * from the panel parts and the settings store. The store is the shared state: Won seeds it before
 * the menu is built, WinLastWave changes it by playing a run, and the menu reads it as it starts.
 */
using Squadline.Content;
using Squadline.Data;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Menus;

/// <summary>The level selection on a bare menu screen, pressed through the pointer.</summary>
public sealed class LevelMenu
{
    /// <summary>
    /// Parts is set inside the builder callback, so it is null until TestWorld has run that
    /// callback. Omitted settings mean an empty store, in which no level has been won.
    /// </summary>
    public LevelMenu(SettingsStore? settings = null)
    {
        World = new TestWorld(builder: s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Parts = LevelSelectPanel.Build(s, canvas);
            Parts.Panel.SetActive(true);
        }, settings: settings ?? new SettingsStore());
        World.Step(); // the entries start
    }

    /// <summary>
    /// A row of <paramref name="count"/> levels (today's looks, then copies under new names) in the
    /// menu's band, on a <paramref name="screen"/> window at <paramref name="uiScale"/>.
    /// </summary>
    public LevelMenu(int count, SettingsStore settings, System.Numerics.Vector2 screen, float uiScale = 1f, Action<Scene>? more = null)
    {
        // Looks past the shipped ones reuse them in turn under a new name: with eight looks, index
        // 8 becomes a copy of look 0 called "Extra8".
        var looks = Enumerable.Range(0, count)
            .Select(i => i < LevelLooks.All.Length ? LevelLooks.All[i] : LevelLooks.All[i % LevelLooks.All.Length] with { Name = "Extra" + i })
            .ToList();
        World = new TestWorld(builder: s =>
        {
            // The copies have names of their own and so need templates of their own. "Extra8" is
            // registered as "level_extra8" and makes an empty object without scenery, which
            // LevelObjects does not count.
            foreach (var look in looks.Skip(LevelLooks.All.Length))
                s.Templates.Register("level_" + look.Name.ToLowerInvariant(), (sc, parent) => sc.CreateObject("Level_" + look.Name, parent));
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Parts = LevelSelectPanel.Build(s, canvas, looks);
            MenuHud.PlaceLevelRow(Parts.Panel.GetComponent<UiRect>()!);
            Parts.Panel.SetActive(true);
            // Runs last in the builder, so an added object finds the row already built and active.
            more?.Invoke(s);
        }, settings: settings);
        // Window size and scale are set before the first step, so the entries start with the
        // values under test.
        World.Scene.Input.ScreenSize = screen;
        World.Services.Preferences.UiScale = uiScale;
        World.Step(); // the entries start
    }

    public LevelRow Row => Parts.Panel.GetComponent<LevelRow>()!;
    /// <summary>
    /// Entries on the pages not turned to are inactive, which leaves the current page's indices in
    /// entry order.
    /// </summary>
    public int[] Shown => Parts.Entries.Where(e => e.Owner.ActiveInHierarchy).Select(e => e.Index).ToArray();

    public TestWorld World { get; }
    public LevelSelectPanel.Parts Parts { get; private set; } = null!;
    public SelectLevel Entry(int i) => Parts.Entries[i];
    /// <summary>
    /// The default of -1 tells a difficulty that was never stored from level 0.
    /// </summary>
    public float Difficulty => World.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE, -1);
    public int[] Open => Parts.Entries.Where(e => !e.IsLocked).Select(e => e.Index).ToArray();
    /// <summary>
    /// Looks at hidden pages too, so a selection left behind on another page shows up as a second
    /// index.
    /// </summary>
    public int[] Selected => Parts.Entries.Where(e => e.IsSelected).Select(e => e.Index).ToArray();
    /// <summary>
    /// Inactive scenery counts as well, so a hidden level or a duplicate copy is seen.
    /// </summary>
    public int LevelObjects => World.Scene.FindAll<LevelScenery>(includeInactive: true).Count;

    public void Click(SelectLevel entry) => World.Click(entry.Owner);
}

public class LevelSelectTests
{
    /// <summary>
    /// The stored number is the highest open index, one above the hardest level won. Null leaves
    /// the key absent, as for a player who has won nothing.
    /// </summary>
    private static SettingsStore Won(float? complete)
    {
        var s = new SettingsStore();
        if (complete is float c) s.SetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE, c);
        return s;
    }

    /// <summary>
    /// A stored value c opens the entries 0 to c, so 1 gives { 0, 1 }. The 9 lies beyond the last
    /// index and simply opens all eight.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0 })]
    [InlineData(1f, new[] { 0, 1 })]
    [InlineData(2f, new[] { 0, 1, 2 })]
    [InlineData(9f, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    public void Each_level_opens_once_the_one_before_has_been_won(float? complete, int[] open)
    {
        var m = new LevelMenu(Won(complete));
        Assert.Equal(open, m.Open);
        foreach (var e in m.Parts.Entries)
        {
            Assert.Equal(!e.IsLocked, e.IsOpenShown);
            Assert.Equal(LevelLooks.All[e.Index].Accent, e.LockIcon!.Color);
        }
        // The first entry selects itself: the easiest level is the stored difficulty, its object made.
        Assert.Equal(new[] { 0 }, m.Selected);
        Assert.Equal(0f, m.Difficulty);
        // After the single step in the constructor a fading cover would still be partly opaque, so
        // exactly 0 means the opening selection is applied without a fade.
        Assert.Equal(0f, m.Entry(0).Black.Color.A);
        Assert.Equal(1, m.LevelObjects);
    }

    [Fact]
    public void Pressing_a_locked_level_changes_nothing()
    {
        // A stored 1 opens the entries 0 and 1, which makes entry 2 the first locked one.
        var m = new LevelMenu(Won(1));
        m.Click(m.Entry(2));
        Assert.Equal(0f, m.Difficulty);
        Assert.Equal(new[] { 0 }, m.Selected);
        Assert.Null(m.Entry(2).LevelObject);
        Assert.Equal(1f, m.Entry(2).Black.Color.A);
    }

    [Fact]
    public void Selecting_a_level_stores_its_index_and_shows_only_its_own_object_made_once()
    {
        var m = new LevelMenu(Won(3));
        var first = m.Entry(0).LevelObject!;
        m.Click(m.Entry(2));
        Assert.Equal(2f, m.Difficulty);
        Assert.Equal(new[] { 2 }, m.Selected);
        var own = m.Entry(2).LevelObject!;
        Assert.True(own.ActiveSelf);
        // The level object stands at the scene root, not under the panel, so it can outlive the
        // menu when the panel is hidden.
        Assert.Null(own.Parent);
        Assert.Same(LevelLooks.All[2], own.GetComponent<LevelScenery>()!.Look);
        Assert.False(first.ActiveSelf);
        Assert.Equal(LevelLooks.All[2].Accent, m.Entry(2).Frame.Color);
        Assert.Equal(Rgba.White, m.Entry(0).Frame.Color);

        // Pressing the selected entry again must neither clear the selection nor make another
        // object. Going back to entry 0 must then reuse the object made at the start.
        m.Click(m.Entry(2));
        m.Click(m.Entry(0));
        Assert.Same(first, m.Entry(0).LevelObject);
        Assert.True(first.ActiveSelf);
        Assert.False(own.ActiveSelf);
        Assert.Equal(2, m.LevelObjects); // no second copy of either
        Assert.Equal(0f, m.Difficulty);

        // Leaving the menu drops the hidden level and keeps the chosen one for the run.
        m.Parts.Panel.SetActive(false);
        m.World.Step();
        Assert.True(own.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, m.LevelObjects);
    }

    [Fact]
    public void The_cover_fades_a_fifth_of_the_way_each_frame_and_ends_exactly_on_its_target()
    {
        var m = new LevelMenu(Won(1));
        var entry = m.Entry(1);
        // Called directly instead of through a click, so the next line sees the cover before the
        // world takes another step.
        entry.SelLevel();
        Assert.Equal(0.8f, entry.Black.Color.A, 5); // the first step runs at once
        m.World.Step();
        Assert.Equal(0.64f, entry.Black.Color.A, 5);
        m.World.Step();
        Assert.Equal(0.512f, entry.Black.Color.A, 5);
        int frames = 0;
        // Each step keeps 0.8 of the alpha: 1, 0.8, 0.64, 0.512. Multiplying alone would still
        // leave about 0.00007 after 40 more frames, so the fade must set its target exactly to
        // end. The limit of 200 keeps an endless fade from hanging the test.
        while (entry.Black.Color.A != 0f && frames < 200) { m.World.Step(); frames++; }
        Assert.True(frames < 40, "the fade ends");
        Assert.Equal(0f, m.Entry(1).Black.Color.A);
        Assert.Equal(1f, m.Entry(0).Black.Color.A); // the other entry darkened, exactly
        Assert.Equal(LevelSelectPanel.COVER.R, entry.Black.Color.R);
        // Both fades, the one clearing and the one darkening, must have left the scheduler.
        Assert.Equal(0, m.World.Scene.Routines.RunningCount);
    }

    /// <summary>
    /// The value afterwards is the larger of the old one and the won difficulty plus one:
    /// difficulty 2 over a stored 1 gives 3, while difficulty 0 over a stored 3 stays at 3.
    /// </summary>
    [Theory]
    [InlineData(0f, null, 1f)]
    [InlineData(1f, 1f, 2f)]
    [InlineData(2f, 1f, 3f)]
    [InlineData(0f, 3f, 3f)] // winning an easier level again keeps the harder ones open
    public void A_win_opens_the_next_level_and_never_closes_one(float difficulty, float? completeBefore, float completeAfter)
    {
        var s = Won(completeBefore);
        // Has to be stored before the run, because WinLastWave derives the wave to resume from it.
        s.SetFloat(SettingsKeys.DIFFICULTY_MODE, difficulty);
        WinLastWave(s);
        Assert.Equal(completeAfter, s.GetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE));
        var m = new LevelMenu(s);
        Assert.Equal(Enumerable.Range(0, (int)completeAfter + 1).ToArray(), m.Open);
    }

    [Fact]
    public void A_row_of_more_levels_than_fit_pages_and_keeps_one_level_selected_across_its_pages()
    {
        // Nine levels at four to a page make pages of 4, 4 and 1. A stored 8 opens all nine, and
        // the stored difficulty 6 lies on the second page.
        var s = Won(8);
        s.SetFloat(SettingsKeys.DIFFICULTY_MODE, 6);
        var m = new LevelMenu(9, s, new System.Numerics.Vector2(1280, 720));
        Assert.Equal(4, m.Row.PerPage);
        Assert.Equal(3, m.Row.PageCount);
        Assert.Equal(new[] { 4, 5, 6, 7 }, m.Shown); // it opens on the stored level's page
        Assert.Equal(new[] { 6 }, m.Selected);

        m.World.Click(m.Row.PreviousButton!.Owner);
        Assert.Equal(new[] { 0, 1, 2, 3 }, m.Shown);
        Assert.False(m.Row.PreviousButton.Interactable);
        m.Click(m.Entry(1));
        Assert.Equal(1f, m.Difficulty);
        Assert.Equal(new[] { 1 }, m.Selected); // the entry on the other page let go too

        m.World.Click(m.Row.NextButton!.Owner);
        // The first click leads from the first page to the second, this one to the last, which
        // holds index 8 alone.
        m.World.Click(m.Row.NextButton.Owner);
        Assert.Equal(new[] { 8 }, m.Shown);
        Assert.False(m.Row.NextButton.Interactable);
        Assert.Equal("3 / 3", m.Row._pageLabel!.Text);
        m.World.Click(m.Row.PreviousButton.Owner);
        Assert.Equal(1f, m.Entry(6).Black.Color.A); // back on its page, dark: not selected
        Assert.Equal(new[] { 1 }, m.Selected);
    }

    /// <summary>Plays the menu through autoplay's clicks, as the autoplayer is fed each frame.</summary>
    private sealed class AutoMenuInput(Squadline.Autoplay.AutoMenu auto) : IInputSource
    {
        /// <summary>
        /// Looks the menu up anew each frame and leaves the input alone when none is found.
        /// </summary>
        public void Feed(Scene scene, InputState input)
        {
            if (scene.FindFirst<MainMenu>() is { } menu) auto.Feed(scene, menu, input);
        }
    }

    /// <summary>
    /// Level 7 needs a page turn; level 1 is on the opening page but is not the entry selected at
    /// the start, so a click is needed in both cases.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(1)]
    public void Autoplay_turns_the_rows_pages_to_the_level_it_wants(int level)
    {
        var auto = new Squadline.Autoplay.AutoMenu(Array.Empty<(UnitType, AbilityType)>(), level);
        // a bare menu with nothing but the row: no preload, no slots
        var m = new LevelMenu(9, Won(8), new System.Numerics.Vector2(1280, 720), more: s => s.CreateObject("Menu").AddComponent<MainMenu>());
        Assert.Equal(new[] { 0, 1, 2, 3 }, m.Shown);
        // Added after the constructor's step, so the opening page is checked before autoplay can
        // act.
        m.World.Services.InputSources.Add(new AutoMenuInput(auto));
        m.World.StepUntil(() => m.Difficulty == level, 5, $"autoplay picks level {level}");
        Assert.Equal(new[] { level }, m.Selected);
        Assert.Contains(level, m.Shown);
    }

    [Theory]
    [InlineData(1280, 720, 4)]
    [InlineData(1280, 720, 9)]
    [InlineData(1920, 1080, 12)]
    public void The_row_holds_every_level_on_its_pages_at_every_interface_scale(int width, int height, int count)
    {
        // Builds a new menu for each scale, so every pass starts on its opening page with all
        // levels open.
        foreach (float scale in Preferences.UI_SCALES)
        {
            var m = new LevelMenu(count, Won(count), new System.Numerics.Vector2(width, height), scale);
            var seen = new HashSet<int>();
            for (int page = 0; page < m.Row.PageCount; page++)
            {
                seen.UnionWith(m.Shown);
                ScreenLayout.AssertTidy(m.World.Scene, ScreenLayout.Controls(m.World.Scene, m.Parts.Panel), $"{count} levels, {width}x{height} at {scale:P0}, page {page + 1}");
                if (page + 1 < m.Row.PageCount) m.World.Click(m.Row.NextButton!.Owner);
            }
            Assert.Equal(Enumerable.Range(0, count), seen.OrderBy(i => i));
        }
    }

    /// <summary>Resumes a run at its last wave and clears the field until it is won.</summary>
    private static void WinLastWave(SettingsStore s)
    {
        var content = TestContent.Build();
        // The wave to resume grows with the difficulty: difficulty 2 resumes at wave 22.
        s.SetInt(SettingsKeys.SAVE_WAVE, 20 + (int)s.GetFloat(SettingsKeys.DIFFICULTY_MODE));
        var w = new TestWorld(TestWorld.SpineOnly(content), content, settings: s);
        for (int guard = 0; guard < 20000 && !w.Level.HasEnded; guard++)
        {
            w.Step(1, 0.1f);
            // The field is cleared only once the wave's time has run out, and again on later
            // passes until the level ends.
            if (w.Level.State == GameState.Wave && w.Level.WaveTime <= 0) w.Spawner.EnemyKillAll();
        }
        // The loop also stops on a defeat or when the guard runs out, so the win has to be
        // asserted. The caller reads the result from the same store.
        Assert.Equal(GameState.Win, w.Level.State);
    }
}
