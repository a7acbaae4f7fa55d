using System.Numerics;
using Squadline.Content;
using Squadline.Data;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Tests.Data;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Menus;

/// <summary>
/// The run's screens (the fight, the level-up, the shop, the pause menu, the settings, the end card,
/// the first-run hints over the level-up and the shop) at every window and interface scale: every
/// shown control on every screen canvas, none overlapping another, none leaving the window.
/// </summary>
public class RunScreenLayoutTests
{
    public enum RunScreen { Fight, LevelUp, Shop, Pause, Settings, End, LevelUpHint, AbilityHint, ShopHint }

    private static readonly (int W, int H)[] Windows = { (1280, 720), (1280, 800), (1920, 1080), (2560, 1440) };

    /// <summary>A run brought to <paramref name="screen"/> through the player's keys and clicks where it has them.</summary>
    internal static TestWorld Reach(RunScreen screen)
    {
        bool hints = screen is RunScreen.LevelUpHint or RunScreen.AbilityHint or RunScreen.ShopHint;
        var settings = new SettingsStore();
        var w = new TestWorld(content: AssetsFolder.LoadShipped(), settings: settings,
            setup: new MatchSetup { Squad = "Scout:Strike,Medic:Empower,Trooper:Penetrator", Hints = hints, PassSquadLocks = true });
        settings.SetFloat(SettingsKeys.Resource(ResourceType.Token), 5000);
        w.StepUntil(() => w.Level.State == GameState.Wave, 2f, "the first wave");
        var upgrades = w.Scene.FindFirst<LevelUpgradeController>()!;
        void Key(string key)
        {
            w.Scene.Input.PressKey(key);
            w.Step();
        }
        switch (screen)
        {
            case RunScreen.LevelUp or RunScreen.LevelUpHint or RunScreen.AbilityHint:
                upgrades.AddDamage(upgrades.DamageToLevel);
                w.Step();
                Assert.True(upgrades.IsUpgradeShown);
                if (screen != RunScreen.AbilityHint) break;
                Key("1"); // closes the level-up's hint and takes the card: the first ability, ready at once
                w.StepUntil(() => w.Scene.FindFirst<FirstRunHints>()!.Shown == HintKind.AbilityReady, 5, "the ready ability's hint");
                break;
            case RunScreen.Shop or RunScreen.ShopHint:
                w.Level._shop!.SetActive(true); // as the wave cycle does in a rest
                w.Step();
                break;
            case RunScreen.Pause:
                Key(PauseMenu.KEY);
                break;
            case RunScreen.Settings:
                Key(PauseMenu.KEY);
                w.Click(w.Scene.FindFirst<PauseMenu>()!.SettingsButton!.Owner);
                Assert.True(w.Scene.FindFirst<SettingsScreen>()!.IsOpen);
                break;
            case RunScreen.End:
                w.Level.Lose();
                w.StepSeconds(1.5f); // the card and its numbers fade in
                // the line a won run that opens a level shows has its own place on the card
                var opened = w.Scene.FindFirst<EndPanel>()!._levelOpened!;
                opened.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, EndPanel.LEVEL_OPENED, "Dusk");
                opened.Owner.SetActive(true);
                break;
        }
        if (hints) Assert.NotNull(w.Scene.FindFirst<FirstRunHints>()!.Shown);
        return w;
    }

    /// <summary>
    /// What the player sees of <paramref name="screen"/>: the panel on top (a panel over the whole
    /// screen hides what is under it), with the fight's own screen where it stays in view and the hints over it.
    /// </summary>
    internal static SceneObject[] Shown(Scene scene, RunScreen screen)
    {
        SceneObject Canvas(string name) => scene.FindAll<Canvas>(includeInactive: true).Single(c => c.Owner.Name == name).Owner;
        var hud = Canvas("Canvas");
        return screen switch
        {
            RunScreen.LevelUp => new[] { Canvas("UpgradeCanvas") },
            RunScreen.LevelUpHint => new[] { Canvas("UpgradeCanvas"), Canvas("HintCanvas") },
            RunScreen.ShopHint or RunScreen.AbilityHint => new[] { hud, Canvas("HintCanvas") },
            RunScreen.Pause => new[] { Canvas("PauseCanvas") },
            RunScreen.Settings => new[] { Canvas("SettingsCanvas") },
            RunScreen.End => new[] { hud.FindChild("EndMenu")! },
            _ => new[] { hud },
        };
    }

    /// <summary>The laid-out controls of <paramref name="screen"/>; the damage numbers floating over the field follow the field, not the layout.</summary>
    internal static List<ScreenLayout.Control> Controls(Scene scene, RunScreen screen) =>
        ScreenLayout.Controls(scene, Shown(scene, screen)).Where(c => c.Obj.Name != "InfoText").ToList();

    public static TheoryData<RunScreen> AllScreens()
    {
        var data = new TheoryData<RunScreen>();
        foreach (var s in Enum.GetValues<RunScreen>()) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllScreens))]
    public void Each_screen_of_the_run_holds_at_every_window_and_interface_scale(RunScreen screen)
    {
        var w = Reach(screen);
        var faults = new List<string>();
        foreach (var (width, height) in Windows)
            foreach (float scale in Preferences.UI_SCALES)
            {
                w.Scene.Input.ScreenSize = new Vector2(width, height);
                w.Services.Preferences.UiScale = scale;
                w.Step(); // what places itself by the canvas's size does so in its update
                var controls = Controls(w.Scene, screen);
                Assert.True(controls.Count >= 3, $"{screen}: only {controls.Count} controls");
                faults.AddRange(ScreenLayout.Faults(w.Scene, controls).Select(f => $"{width}x{height} at {scale:P0}: {f}"));
            }
        Assert.True(faults.Count == 0, $"{screen}:\n" + string.Join("\n", faults));
    }
}
