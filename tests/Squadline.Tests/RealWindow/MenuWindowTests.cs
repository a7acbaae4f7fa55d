using System.Numerics;
using System.Text.Json;
using Squadline.Content;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Data;
using Squadline.Tests.Desktop;
using Xunit.Abstractions;

namespace Squadline.Tests.RealWindow;

/// <summary>
/// The menu as a new player meets it in the built game's window, driven by an input script: the
/// slots filled through the catalogue and Start; a boost bought with coins given in the data folder;
/// the pause menu and its settings screen. Each script is played first on the same scene headless,
/// which records it (the input recorder) and says where the controls stand, so the window run
/// replays exactly what a player would do.
/// </summary>
public class MenuWindowTests
{
    private const int SEED = 1;
    private const float FRAME = 1f / 60f;
    private readonly ITestOutputHelper _output;

    public MenuWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>The game's scene headless, as the window builds it, recording what the player does.</summary>
    private sealed class Player
    {
        private readonly StringWriter _script = new();

        public Player(SettingsStore settings, bool quickStart)
        {
            var services = new SceneServices(GameBootstrap.CreateTemplates(), settings, SEED, new MemoryAnalytics(), new GameLog(null, false));
            Scene = GameBootstrap.CreateScene(services, AssetsFolder.LoadShipped(),
                // as the window sets it up: a start into the menu shows the first-run hints
                new MatchSetup { QuickStart = quickStart, Squad = quickStart ? SquadChoice.DEFAULT : null, Hints = !quickStart });
            services.InputSources.Add(new InputRecorder(_script));
        }

        public Scene Scene { get; }
        public string Script => _script.ToString();
        public int Frames { get; private set; }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Scene.Step(FRAME);
                Scene.Input.EndFrame();
                Frames++;
            }
        }

        public void Click(SceneObject control, Vector2? offset = null)
        {
            var (min, max) = control.GetComponent<UiRect>()!.ScreenRect();
            var at = Scene.UiScaling.ToPixel(offset is { } o ? min + o : (min + max) / 2);
            var input = Scene.Input;
            input.PointerPosition = at;
            input.PointerHeld = input.PointerPressed = true;
            Step();
            input.PointerPosition = at;
            input.PointerHeld = false;
            input.PointerReleased = true;
            Step();
        }

        public void Key(string key)
        {
            Scene.Input.PressKey(key);
            Step();
        }
    }

    private WindowRun.Shot Replay(TempDir dir, string name, Player player, string? settingsJson, bool fromMenu)
    {
        string xvfb = WindowRun.XvfbRunOrSkip();
        var data = WindowRun.DataDir(dir, name);
        Directory.CreateDirectory(data);
        if (settingsJson != null) File.WriteAllText(Path.Combine(data, "settings.json"), settingsJson);
        var script = WindowRun.Script(dir, name, player.Script.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        int frames = player.Frames + 5;
        return fromMenu
            ? WindowRun.RunFromMenu(xvfb, dir, name, frames, _output, "--seed", "1", "--input", script, "--summary")
            : WindowRun.Run(xvfb, dir, name, frames, WindowRun.FRAME_TIME, _output, "--seed", "1", "--input", script, "--summary");
    }

    private static SettingsStore Stored(TempDir dir, string name) =>
        new(Path.Combine(WindowRun.DataDir(dir, name), "settings.json"), new GameLog(null, false), new FixedClock(DateTimeOffset.UnixEpoch));

    [SkippableFact]
    public void A_new_player_fills_the_three_slots_through_the_catalogue_and_starts_the_run()
    {
        using var dir = new TempDir();
        var p = new Player(new SettingsStore(), quickStart: false);
        p.Step(60); // the preload behind its bar
        var strip = p.Scene.FindFirst<ScrollUnits>(includeInactive: true)!;
        var select = strip.Owner.FindChild("Select")!;
        foreach (var pick in p.Scene.FindAll<UnitPick>().OrderBy(x => x.Position))
        {
            var onName = UnitPickHud.PRESS_POINT;
            p.Click(pick.Owner, onName);
            Assert.True(strip.IsOpen);
            p.Step(30); // the strip settles on its card
            p.Click(select);
            if (strip.IsOpen) p.Click(pick.Owner, onName);
        }
        Assert.True(p.Scene.FindFirst<MainMenu>()!.IsReadyToStart);
        p.Key("Enter");
        p.Step(120);

        var shot = Replay(dir, "slots", p, null, fromMenu: true);
        var summary = JsonDocument.Parse(shot.Stdout.Split('\n').Last(l => l.StartsWith('{'))).RootElement;
        var units = summary.GetProperty("damage").EnumerateObject().Select(x => x.Name).OrderBy(x => x).ToArray();
        Assert.Equal(3, units.Length);
        Assert.All(units, u => Assert.Contains(':', u)); // every slot holds a unit
        Assert.Equal(1, summary.GetProperty("wave").GetInt32()); // the run is on
    }

    [SkippableFact]
    public void A_player_with_coins_buys_a_boost_in_the_menu()
    {
        using var dir = new TempDir();
        var settings = new SettingsStore();
        settings.SetFloat(SettingsKeys.Resource(ResourceType.Coin), 500);
        var p = new Player(settings, quickStart: false);
        p.Step(60);
        p.Click(p.Scene.FindFirst<MainMenu>()!.Owner.FindChild("Boosts")!);
        var button = p.Scene.FindAll<BoostBuyButton>().First();
        p.Click(button.Owner);
        var buy = p.Scene.FindAll<UiButton>().First(b => b.Owner.Name == "BuyBar");
        p.Click(buy.Owner);
        float level = settings.GetFloat(SettingsKeys.Boost(button.BoostName));
        Assert.True(level > 0, "the boost was not bought");
        p.Step(10);

        // the coins, in the data folder the window run starts from
        Directory.CreateDirectory(WindowRun.DataDir(dir, "boost"));
        var given = Stored(dir, "boost");
        given.SetFloat(SettingsKeys.Resource(ResourceType.Coin), 500);
        given.WaitForWrites();
        Replay(dir, "boost", p, null, fromMenu: true);
        var after = Stored(dir, "boost");
        Assert.Equal(level, after.GetFloat(SettingsKeys.Boost(button.BoostName)));
        Assert.True(after.GetFloat(SettingsKeys.Resource(ResourceType.Coin)) < 500);
    }

    [SkippableFact]
    public void Escape_opens_the_pause_menu_and_its_settings_screen_changes_the_volume()
    {
        using var dir = new TempDir();
        var p = new Player(new SettingsStore(), quickStart: true);
        p.Step(60);
        p.Key("Escape");
        var pause = p.Scene.FindFirst<PauseMenu>(includeInactive: true)!;
        Assert.True(pause.IsOpen);
        p.Click(pause.SettingsButton!.Owner);
        Assert.True(pause.Settings!.IsOpen);
        // a click at 30 % along the master volume's slider
        var track = pause.Settings.TrackOf(SettingsRow.MasterVolume)!;
        p.Click(track.Owner, new Vector2(0.3f * track.Size.X, track.Size.Y / 2));
        float volume = p.Scene.Services.Preferences.MasterVolume;
        Assert.Equal(0.3f, volume, 3);
        p.Step(10);

        var shot = Replay(dir, "pause", p, null, fromMenu: false);
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(WindowRun.DataDir(dir, "pause"), Preferences.FILE_NAME))).RootElement;
        Assert.Equal(volume, prefs.GetProperty("master_volume").GetSingle(), 3);
        // the field stands still behind the open screens: the run is still in its first wave
        var summary = JsonDocument.Parse(shot.Stdout.Split('\n').Last(l => l.StartsWith('{'))).RootElement;
        Assert.Equal(1, summary.GetProperty("wave").GetInt32());
    }
}
