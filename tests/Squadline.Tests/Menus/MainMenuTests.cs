/*
 * Wires a main menu by hand in a small test scene and checks its preload, balance texts, choice
 * between resuming and starting anew, unit slots and start of a run. `MenuScene` builds the
 * objects and keeps references to them, so a test can step the world, call the menu directly and
 * look at what became active. Saved waves and balances go into a settings store before the scene
 * is built, since the menu reads them when it comes up. Tests step the world once before they
 * check or drive the menu.
 */
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Menus;

/// <summary>The main menu's own rules: the preload, the balances, resume or new, the slots and the start.</summary>
public class MainMenuTests
{
    private sealed class MenuScene
    {
        /// <summary>
        /// The other properties are filled by `Build`, which the test world calls back with its
        /// scene, so they hold nothing until that has run.
        /// </summary>
        public MenuScene(SettingsStore? settings = null)
        {
            World = new TestWorld(Build, TestContent.Build(), settings: settings);
        }

        public TestWorld World { get; }
        public MainMenu Menu { get; private set; } = null!;
        public EnemiesController Spawner { get; private set; } = null!;
        public SceneObject Game { get; private set; } = null!;
        public SceneObject LoadPanel { get; private set; } = null!;
        public SceneObject Start { get; private set; } = null!;
        public SceneObject Resume { get; private set; } = null!;
        public SceneObject New { get; private set; } = null!;
        public SceneObject Levels { get; private set; } = null!;
        public SceneObject Counters { get; private set; } = null!;
        public UiText Cash { get; private set; } = null!;
        public UiText Coins { get; private set; } = null!;
        public DefenderController[] Units { get; } = new DefenderController[3];

        private void Build(Scene s)
        {
            Game = s.CreateObject("Game");
            // The match side stays inactive under one parent, so a test can tell from this single
            // object whether the menu has shown the match.
            Game.SetActive(false);
            Spawner = s.CreateObject("Spawner", Game).AddComponent<EnemiesController>();
            // `World` is assigned only after the test world's constructor returns, so it is still
            // null if `Build` runs during that construction; the table then comes from freshly
            // built test content.
            Spawner._enemyList = World?.Content.SpawnTable ?? TestContent.Build().SpawnTable;
            // The index is the slot: 0 goes to the left field below, 1 to the centre and 2 to the
            // right, and the tests rely on that order.
            for (int i = 0; i < 3; i++) Units[i] = s.CreateObject("Unit" + i, Game).AddComponent<DefenderController>();

            var menuObj = s.CreateObject("Menu");
            LoadPanel = s.CreateObject("Loading", menuObj);
            var bar = s.CreateObject("Bar", LoadPanel).AddComponent<UiImage>();
            bar.FillAmount = 0;
            Counters = s.CreateObject("Counters", menuObj);
            Cash = s.CreateObject("Cash", Counters).AddComponent<UiText>();
            Coins = s.CreateObject("Coins", Counters).AddComponent<UiText>();
            Start = s.CreateObject("Start", menuObj);
            // Only the start control begins hidden. Resume, new and levels are left active, so
            // finding one of them inactive later shows that the menu switched it off.
            Start.SetActive(false);
            Resume = s.CreateObject("Resume", menuObj);
            New = s.CreateObject("New", menuObj);
            Levels = s.CreateObject("Levels", menuObj);
            menuObj.SetActive(false); // wired before it wakes, as the editor would
            Menu = menuObj.AddComponent<MainMenu>();
            Menu._loadBar = bar;
            Menu._costCount = Cash;
            Menu._coinCount = Coins;
            Menu._game = Game;
            Menu._buttonStart = Start;
            Menu._buttonResume = Resume;
            Menu._buttonNew = New;
            Menu._levels = Levels;
            Menu._unitLeft = Units[0];
            Menu._unitCenter = Units[1];
            Menu._unitRight = Units[2];
            Menu._enemiesController = Spawner;
            menuObj.SetActive(true);
        }
    }

    [Fact]
    public void The_preload_fills_the_twenty_pools_over_about_thirty_frames_and_hides_its_panel_once_the_bar_is_full()
    {
        var m = new MenuScene();
        // -1 means the panel is still showing. Only the first frame without it is recorded,
        // together with the number of objects made by then.
        int hiddenAt = -1, madeWhenHidden = 0;
        // Forty frames run past the moment the panel hides, so the groups still under way can
        // finish before the totals are checked.
        for (int frame = 1; frame <= 40; frame++)
        {
            m.World.Step();
            if (hiddenAt < 0 && !m.LoadPanel.ActiveSelf)
            {
                hiddenAt = frame;
                madeWhenHidden = m.Menu.Preloaded;
            }
        }
        // Every group is rounded up by itself, so cutting a pool into groups can add an object:
        // 29.4 and 20.6 make 51, not 50, and a remainder of 0.6 still makes a whole one.
        Assert.Equal(602, m.Menu.Preloaded);
        Assert.Equal(16, m.Spawner.PooledCount(1)); // one group of about 15.9
        Assert.Equal(31, m.Spawner.PooledCount(12)); // a full group and one of about 0.6
        Assert.Equal(51, m.Spawner.PooledCount(20)); // 50 cut into about 29.4 and 20.6: 30 + 21
        Assert.InRange(hiddenAt, 25, 31);
        Assert.True(madeWhenHidden < 602, "the panel waited for the last groups"); // the bar is full before every group is done
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_saved_run_offers_resume_and_new_otherwise_the_level_selection(bool saved)
    {
        var settings = new SettingsStore();
        if (saved) settings.SetInt(SettingsKeys.SAVE_WAVE, 4);
        // These two balances pin down rounding towards the lower whole number: 12.9 shows 12,
        // where rounding to nearest would give 13, and -0.5 shows -1, where cutting off the
        // fraction would give 0.
        settings.SetFloat(SettingsKeys.Resource(ResourceType.Cash), 12.9f);
        settings.SetFloat(SettingsKeys.Resource(ResourceType.Coin), -0.5f);
        var m = new MenuScene(settings);
        m.World.Step();
        Assert.Equal(saved, m.Resume.ActiveSelf);
        Assert.Equal(saved, m.New.ActiveSelf);
        Assert.Equal(!saved, m.Levels.ActiveSelf);
        Assert.Equal("12", m.Cash.Text);
        Assert.Equal("-1", m.Coins.Text);

        // Asking for a new game leads to the level selection in both cases; without a saved run it
        // was showing already and has to stay.
        m.Menu.ReadyNewGame();
        Assert.True(m.Levels.ActiveSelf);
        Assert.False(m.Resume.ActiveSelf || m.New.ActiveSelf);
    }

    [Fact]
    public void The_start_control_shows_once_all_three_slots_hold_a_unit_and_stays_when_one_is_chosen_again()
    {
        var m = new MenuScene();
        m.World.Step();
        var content = m.World.Content;
        var unit = content.Units.Values.First();
        var positions = new[] { UnitPosition.Left, UnitPosition.Center, UnitPosition.Right };
        for (int i = 0; i < 3; i++)
        {
            // Checked before each pick, so the control is seen hidden with zero, one and two slots
            // filled. Each slot gets a different ability variant, which would expose a unit
            // landing in the wrong slot.
            Assert.False(m.Start.ActiveSelf);
            m.Menu.SelectUnit(unit, unit.AbilityVariants[i], positions[i], out var controller);
            Assert.Same(m.Units[i], controller);
            Assert.Equal(unit.AbilityVariants[i].Type, controller!.AbilityData!.Type);
        }
        Assert.True(m.Start.ActiveSelf);
        // Choosing again replaces the ability in a filled slot; the variant at index 4 was not
        // used in the loop, so the change is visible.
        m.Menu.SelectUnit(unit, unit.AbilityVariants[4], UnitPosition.Center, out _);
        Assert.True(m.Start.ActiveSelf);
        Assert.Equal(unit.AbilityVariants[4].Type, m.Units[1].AbilityData!.Type);
    }

    [Fact]
    public void A_new_run_drops_the_saved_one_and_the_tokens_keeps_the_cash_and_coins_and_shows_the_match()
    {
        var settings = new SettingsStore();
        settings.SetInt(SettingsKeys.SAVE_WAVE, 4);
        settings.SetFloat(SettingsKeys.Resource(ResourceType.Token), 33);
        settings.SetFloat(SettingsKeys.Resource(ResourceType.Cash), 50);
        settings.SetFloat(SettingsKeys.Resource(ResourceType.Coin), 70);
        var m = new MenuScene(settings);
        m.World.Step();
        m.Menu.NewGame();
        // The wave key itself has to be gone, while for the tokens it is enough that the balance
        // reads 0. Cash and coins are given different amounts so that a swap between them would
        // show.
        Assert.False(settings.HasKey(SettingsKeys.SAVE_WAVE));
        Assert.Equal(0f, settings.GetFloat(SettingsKeys.Resource(ResourceType.Token)));
        Assert.Equal(50f, settings.GetFloat(SettingsKeys.Resource(ResourceType.Cash)));
        Assert.Equal(70f, settings.GetFloat(SettingsKeys.Resource(ResourceType.Coin)));
        Assert.False(m.Menu.Owner.ActiveSelf);
        Assert.True(m.Game.ActiveSelf);
        Assert.False(m.Counters.ActiveSelf);
        Assert.False(m.Start.ActiveSelf);
    }
}
