using Squadline.Autoplay;
using Squadline.Content;
using Squadline.Data;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Autoplay;

/// <summary>Autoplay in the main menu: it plays the menu only through clicks and keys, then runs follow one another.</summary>
public class AutoMenuTests
{
    private const string SQUAD = "Engineer:Precision,Trooper:Bulletrain,Medic:Penetrator";

    private static MatchSetup MenuSetup(int? level = null, bool passLocks = true) => new()
    {
        Autoplay = true,
        QuickStart = false,
        Squad = SQUAD,
        PassSquadLocks = passLocks,
        PassLevelLock = level,
        AutoLevel = level,
    };

    /// <summary>Test records where the Engineer asks to be paid for and everything else is open.</summary>
    private static GameContent Content()
    {
        var content = TestContent.Build();
        foreach (var a in content.Abilities.Values) a.IsNeedBuy = false;
        foreach (var u in content.Units.Values) u.IsNeedPay = u.Type == UnitType.Engineer;
        return content;
    }

    /// <summary>The match as a short run: <paramref name="waves"/> waves of a few seconds each.</summary>
    private static SceneBuilder ShortRuns(GameContent content, MatchSetup setup, int waves) => s =>
    {
        GameScene.Build(s, content, setup);
        var level = s.FindFirst<LevelController>(includeInactive: true)!;
        level._waveCount = waves;
        level._waveDurationSec = 8f;
    };

    [Theory]
    [InlineData(0, 0f)]   // nothing won: the first level
    [InlineData(2, 0f)]   // a locked level given as a test option passes its lock
    [InlineData(1, 300f)] // enough cash: the locked unit is paid for, not passed
    [InlineData(7, 0f)]   // the last level of the row
    [InlineData(12, 0f)]  // beyond the row: played as asked, in the last level's look
    public void The_run_starts_from_the_menu_with_the_squad_in_its_slots_and_the_wanted_level(int difficulty, float cash)
    {
        var settings = new SettingsStore();
        settings.SetFloat(SettingsKeys.Resource(ResourceType.Cash), cash);
        settings.SetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE, 1); // levels 0 and 1 open
        var w = new TestWorld(content: Content(), settings: settings, setup: MenuSetup(difficulty, passLocks: cash == 0));
        var menu = w.Scene.FindFirst<MainMenu>()!;
        Assert.True(menu.Owner.ActiveSelf);
        w.StepUntil(() => w.Level.State == GameState.Wave, 30, "the run started from the menu");

        Assert.False(menu.Owner.ActiveSelf);
        Assert.Equal(difficulty, (int)w.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE));
        Assert.Equal(20 + difficulty, w.Level.WaveCount);
        Assert.Same(LevelLooks.All[Math.Min(difficulty, LevelLooks.All.Length - 1)], FieldLook.Chosen(w.Scene));
        var squad = SquadChoice.Parse(SQUAD).Slots;
        var defenders = w.Defenders.OrderBy(d => d.Position).ToList();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(squad[i].Unit, defenders[i].UnitData!.Type);
            Assert.Equal(squad[i].Ability, defenders[i].AbilityData!.Type);
        }
        // a passed lock stays locked for later; a paid one is open for good
        Assert.Equal(cash > 0 ? 1 : 0, w.Settings.GetInt(SettingsKeys.ShopUnit(UnitType.Engineer)));
        Assert.Equal(cash > 0 ? cash - UnitSelectCard.PRICE : 0, w.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Cash)));
    }

    [Fact]
    public void A_locked_unit_it_cannot_pay_for_gives_way_to_an_open_one_and_the_run_still_starts()
    {
        var w = new TestWorld(content: Content(), settings: new SettingsStore(), setup: MenuSetup(0, passLocks: false));
        w.StepUntil(() => w.Level.State == GameState.Wave, 30, "the run started from the menu");

        var defenders = w.Defenders.OrderBy(d => d.Position).ToList();
        Assert.NotEqual(UnitType.Engineer, defenders[0].UnitData!.Type); // still locked, nothing paid
        Assert.Equal(0, w.Settings.GetInt(SettingsKeys.ShopUnit(UnitType.Engineer)));
        Assert.Equal(UnitType.Trooper, defenders[1].UnitData!.Type);     // the other slots as asked
        Assert.Equal(UnitType.Medic, defenders[2].UnitData!.Type);
    }

    [Fact]
    public void Over_a_saved_run_it_presses_resume()
    {
        var settings = new SettingsStore();
        var first = new TestWorld(content: Content(), settings: settings, setup: MenuSetup());
        first.StepUntil(() => settings.HasKey(SettingsKeys.SAVE_WAVE), 200, "the first rest saved the run");

        var w = new TestWorld(content: Content(), settings: settings, setup: MenuSetup());
        var menu = w.Scene.FindFirst<MainMenu>()!;
        w.StepUntil(() => !menu.Owner.ActiveSelf, 10, "the menu gave way");
        Assert.NotNull(w.Level.ResumedFrom);
    }

    [Fact]
    public void Runs_in_a_row_grow_the_balances_buy_boosts_and_climb_a_level_after_each_win()
    {
        var content = Content();
        foreach (var e in content.Enemies.Values) e.HP = 400; // enough damage dealt to pay for a boost
        var setup = MenuSetup();
        var w = new TestWorld(ShortRuns(content, setup, waves: 1), content: content, setup: setup);
        var player = (AutoPlayer)w.Services.InputSources.Single(i => i is AutoPlayer);
        var results = new List<RunSummary>();
        for (int run = 0; run < 3; run++)
        {
            int load = w.Scene.LoadCount;
            RunSummary? ended = null;
            w.StepUntil(() =>
            {
                if (ended == null && w.Level.HasEnded) ended = RunSummary.Capture(w.Scene);
                return w.Scene.LoadCount > load;
            }, 400, $"run {run + 1} ended and the menu came back");
            results.Add(ended!);
        }

        Assert.Equal(new[] { "won", "won" }, results.Take(2).Select(r => r.Result)); // the third, harder one may go either way
        Assert.Equal(new[] { 0, 1, 2 }, results.Select(r => r.Difficulty));
        for (int i = 0; i < results.Count; i++)
        {
            Assert.True(results[i].Cash > 0 && results[i].Coins > 0, $"run {i + 1} paid nothing");
            // the balance after a run is what the menu before it left, plus the payout
            if (i > 0) Assert.True(results[i].CashBalance > results[i - 1].CashBalance, $"cash fell in run {i + 1}");
        }
        Assert.Equal(results[0].Cash, results[0].CashBalance, 2);
        Assert.Equal(results[0].Coins, results[0].CoinBalance, 2);
        Assert.True(player.Menu!.BoostsBought > 0);
        float levels = BoostPanel.OFFERS.Sum(o => w.Settings.GetFloat(SettingsKeys.Boost(o.Boost)));
        Assert.True(levels > 0, "no boost was bought");
        // coins the boosts cost are gone from the balance the next run started with
        Assert.True(results[1].CoinBalance < results[0].CoinBalance + results[1].Coins);
        Assert.True(w.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE) >= 2);
    }
}
