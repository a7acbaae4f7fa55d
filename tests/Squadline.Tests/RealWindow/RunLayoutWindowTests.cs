/*
 * Plays the game headless with an input recorder attached, steering by what the scene shows, until
 * the wanted screen is up. The recording then drives the built game with the same seed, frame time
 * and interface scale, so its last frame can be compared with the headless layout. The headless
 * half must finish first, because it supplies the script, the number of frames to run and the
 * pixel area to look at. The local functions share one scene and one frame counter, and time
 * passes only through Step.
 */
using System.Globalization;
using System.Numerics;
using Squadline.Content;
using Squadline.Economy;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Tests.Data;
using Squadline.Tests.Desktop;
using Squadline.Tests.Fixtures;
using Squadline.Tests.Menus;
using Xunit.Abstractions;

namespace Squadline.Tests.RealWindow;

/// <summary>
/// The level-up, the shop, the pause menu and the settings in the built game's 1280×720 window at
/// interface scales 100 % and 150 %: each is reached by the player's recorded keys and clicks, its
/// laid-out controls are checked (none overlaps another, none leaves the window) on the same scene
/// headless, and the window's picture shows a telling control where the layout put it.
/// </summary>
public class RunLayoutWindowTests
{
    /// <summary>Ten times the usual frame: the first level-up and shop come in a few hundred frames.</summary>
    private const float FRAME = 0.1f;
    /// <summary>Every this many frames before the shop the player presses "1" (it takes the left upgrade card).</summary>
    private const int ONES_EVERY = 5;
    /// <summary>
    /// Counted from the scene's first step, not per wait: 3000 frames of 0.1 s are 300 s of play.
    /// </summary>
    private const int MAX_FRAMES = 3000;
    private readonly ITestOutputHelper _output;

    public RunLayoutWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Four screens at two scales give eight cases, the 100 % ones first.
    /// </summary>
    public static TheoryData<RunScreenLayoutTests.RunScreen, float> Screens()
    {
        var data = new TheoryData<RunScreenLayoutTests.RunScreen, float>();
        foreach (float scale in new[] { 1f, 1.5f })
            foreach (var screen in new[] { RunScreenLayoutTests.RunScreen.LevelUp, RunScreenLayoutTests.RunScreen.Shop,
                RunScreenLayoutTests.RunScreen.Pause, RunScreenLayoutTests.RunScreen.Settings })
                data.Add(screen, scale);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void The_run_screens_hold_in_a_real_window(RunScreenLayoutTests.RunScreen screen, float scale)
    {
        string xvfb = WindowRun.XvfbRunOrSkip();
        using var dir = new TempDir();
        var script = new StringWriter();
        // The seed 1 here has to match the "--seed" given to the window run below, or the recorded
        // input meets a different run.
        var services = new SceneServices(GameBootstrap.CreateTemplates(), new SettingsStore(), 1, new MemoryAnalytics(), new GameLog(null, false));
        services.Preferences.UiScale = scale;
        services.InputSources.Add(new InputRecorder(script));
        var scene = GameBootstrap.CreateScene(services, AssetsFolder.LoadShipped(), new MatchSetup());
        int frames = 0;
        void Step(int n = 1)
        {
            for (int i = 0; i < n; i++, frames++)
            {
                scene.Step(FRAME);
                // Key and Click set a press without taking it back, so each step closes its input
                // frame before the next begins.
                scene.Input.EndFrame();
            }
        }
        // The condition is tested before the first step, so one that already holds costs no
        // frames. The optional action runs ahead of each step, and its key press therefore belongs
        // to that step.
        void StepUntil(Func<bool> done, string what, Action? each = null)
        {
            while (!done())
            {
                Assert.True(frames < MAX_FRAMES, $"{what} did not come in {MAX_FRAMES} frames");
                each?.Invoke();
                Step();
            }
        }
        void Key(string key)
        {
            scene.Input.PressKey(key);
            Step();
        }
        // A click lasts two frames, press then release, both at the centre of the control
        // converted to window pixels.
        void Click(SceneObject o)
        {
            var (min, max) = o.GetComponent<UiRect>()!.ScreenRect();
            var at = scene.UiScaling.ToPixel((min + max) / 2);
            scene.Input.PointerPosition = at;
            scene.Input.PointerHeld = scene.Input.PointerPressed = true;
            Step();
            scene.Input.PointerPosition = at;
            scene.Input.PointerHeld = false;
            scene.Input.PointerReleased = true;
            Step();
        }

        Step(10); // the quick start's squad takes the field
        var upgrades = scene.FindFirst<LevelUpgradeController>()!;
        var pause = scene.FindFirst<PauseMenu>()!;
        SceneObject telling;
        UiImage face;
        switch (screen)
        {
            case RunScreenLayoutTests.RunScreen.LevelUp:
                StepUntil(() => upgrades.IsUpgradeShown, "the first level-up");
                telling = upgrades.CardCenter!.Owner;
                face = telling.FindChild("Back")!.GetComponent<UiImage>()!;
                break;
            case RunScreenLayoutTests.RunScreen.Shop:
                // A shop not yet found is null, which the pattern counts as not open. The counter
                // stands at 10 on entry, so "1" is pressed at 10, 15, 20 and so on.
                StepUntil(() => scene.FindFirst<ShopInGame>() is { IsOpen: true }, "the first shop",
                    () => { if (frames % ONES_EVERY == 0) scene.Input.PressKey("1"); });
                telling = scene.FindFirst<ShopInGame>()!.CloseButton!.Owner;
                face = telling.GetComponentInChildren<UiImage>()!;
                break;
            // Pause and Settings share this path, since the settings are opened from the pause
            // menu.
            default:
                Step(20);
                Key(PauseMenu.KEY);
                telling = pause.ResumeButton!.Owner;
                if (screen == RunScreenLayoutTests.RunScreen.Settings)
                {
                    Click(pause.SettingsButton!.Owner);
                    telling = pause.Settings!.BackButton!.Owner;
                }
                // Read only after the Settings branch may have replaced the control, so the colour
                // belongs to the one finally checked.
                face = telling.GetComponentInChildren<UiImage>()!;
                break;
        }
        Step(10);
        string what = $"{screen} at {scale:P0}";
        var controls = RunScreenLayoutTests.Controls(scene, screen);
        // Keeps the tidiness check below from passing merely because hardly any controls were
        // collected.
        Assert.True(controls.Count >= 3, $"{what}: only {controls.Count} controls found");
        Assert.True(telling.ActiveInHierarchy, $"{what}: {telling.Name} is not shown");
        var (min, max) = telling.GetComponent<UiRect>()!.ScreenRect();
        var area = (scene.UiScaling.ToPixel(min), scene.UiScaling.ToPixel(max));

        // Names the data folder, script and picture of this case, for example "settings-150".
        string name = $"{screen.ToString().ToLowerInvariant()}-{scale * 100:0}";
        var data = WindowRun.DataDir(dir, name);
        Directory.CreateDirectory(data);
        // The window run gets its scale from this file, which must exist before the game starts.
        // The invariant culture writes 1.5 with a point, as JSON requires.
        File.WriteAllText(Path.Combine(data, Preferences.FILE_NAME), $"{{\"ui_scale\": {scale.ToString(CultureInfo.InvariantCulture)}}}");
        var input = WindowRun.Script(dir, name, script.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Runs three frames past the recording: Settings takes 10 + 20 + 1 + 2 + 10 = 43 steps, so
        // the picture is of frame 46.
        var shot = WindowRun.Run(xvfb, dir, name, frames + 3, FRAME.ToString(CultureInfo.InvariantCulture), _output, "--seed", "1", "--input", input);
        // With the variable unset or empty nothing is copied; otherwise it must name an existing
        // folder.
        if (Environment.GetEnvironmentVariable("SQUADLINE_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(Path.Combine(dir.Path, "shots", name + ".png"), Path.Combine(keep, name + ".png"), overwrite: true);
        // Checked after the copy above, so a layout failure still leaves its picture to look at.
        ScreenLayout.AssertTidy(scene, controls, what);
        int pixels = (int)((area.Item2.X - area.Item1.X) * (area.Item2.Y - area.Item1.Y));
        int drawn = shot.Picture.Count(area, c => Picture.Near(c, face.Color, 40));
        // Over a third of the area must be near the face's colour, which leaves room for a label
        // drawn on top: a 200×50 button needs more than 3333 of 10000 pixels.
        Assert.True(drawn > pixels / 3, $"{what}: {telling.Name} is not drawn where it was laid out ({drawn} of {pixels} pixels); {shot.Picture.Describe()}");
    }
}
