using Raylib_cs;
using System.Numerics;
using Squadline.Tests.Desktop;
using Xunit.Abstractions;

namespace Squadline.Tests.RealWindow;

/// <summary>
/// The built game in a real window under a virtual X display (Xvfb): it runs for 300 frames and
/// its last frame is checked for a drawn field and interface. Skipped where Xvfb is missing,
/// except under CI, where a missing Xvfb fails the test.
/// </summary>
public class WindowScreenshotTests
{
    private readonly ITestOutputHelper _output;

    public WindowScreenshotTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void The_game_window_draws_a_field_and_its_interface()
    {
        string xvfbRun = WindowRun.XvfbRunOrSkip();

        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "frames", "last.png");
        var args = new[]
        {
            "-a", "-s", "-screen 0 1280x720x24",
            DesktopProcess.DotnetHost, DesktopProcess.DllPath,
            // autoplay takes the level-up cards at once, so the field is not hidden behind the paused panel
            "--seed", "1", "--frame-time", "0.0166667", "--frames", "300", "--autoplay",
            "--screenshot", shot, "--data-dir", dir.Path,
        };
        var r = DesktopProcess.Run(xvfbRun, args, timeoutSeconds: 240);
        _output.WriteLine(r.Stdout);
        _output.WriteLine(r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        Assert.Contains("after 300 frames", File.ReadAllText(dir.File("squadline.log")));

        var picture = Picture.Load(shot);
        _output.WriteLine(picture.Describe());
        Assert.Equal(1280, picture.Width);
        Assert.Equal(720, picture.Height);

        // A picture, not a blank or a single flat colour.
        Assert.True(picture.DistinctColours(0, picture.Height) >= 20, "too few colours: nothing was drawn");
        Assert.True(picture.DominantShare(0, picture.Height) < 0.95, "one colour covers the whole picture");

        // The field: below the middle, above the bottom band of bars and cards, one ground colour
        // leads (the ground's patches and ruts share the rest), not the colour of the sky above.
        int fieldTop = picture.Height / 2, fieldBottom = picture.Height * 3 / 4;
        var ground = picture.Dominant(fieldTop, fieldBottom);
        var sky = picture.Dominant(0, picture.Height / 20);
        Assert.True(picture.DominantShare(fieldTop, fieldBottom) > 0.2, "no dominant ground colour below");
        Assert.NotEqual(sky, ground);

        // The interface: bright text pixels in the top band, where the HUD is.
        Assert.True(picture.CountBright(0, picture.Height / 8, 0.85) >= 30, "no bright text near the top");
    }

    [SkippableFact]
    public void In_the_fight_the_window_shows_units_enemies_shots_and_bars()
    {
        string xvfbRun = WindowRun.XvfbRunOrSkip();

        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "fight.png");
        // Seed and frame time fix the whole run: frame 1500 is the same fight every time.
        var args = new[]
        {
            "-a", "-s", "-screen 0 1280x720x24",
            DesktopProcess.DotnetHost, DesktopProcess.DllPath,
            "--seed", "5", "--difficulty", "2", "--frame-time", "0.0166667", "--frames", "1500", "--autoplay",
            "--screenshot", shot, "--data-dir", dir.Path,
        };
        var r = DesktopProcess.Run(xvfbRun, args, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var p = Picture.Load(shot);
        int h = p.Height;
        int squadBar = p.Count(h * 9 / 10, h, c => c.G > 150 && c.R < 120 && c.B < 120);
        int enemies = p.Count(h / 8, h * 2 / 3, c => c.R > 100 && c.G < 60 && c.B < 60);
        int units = p.Count(h * 2 / 3, h * 9 / 10, c => c.B > 110 && c.R < 80 && c.G < 110);
        int glow = p.Count(h / 8, h * 9 / 10, c => c.R > 235 && c.G > 150);
        _output.WriteLine($"squad bar {squadBar}, enemies {enemies}, units {units}, glowing shots and flashes {glow}");
        Assert.True(squadBar > 3000, "no squad health bar at the bottom");
        Assert.True(enemies > 150, "no enemies on the field");
        Assert.True(units > 300, "no blue unit in the slots");
        Assert.True(glow > 4, "no shot, flash or hit effect in flight");
    }

    [SkippableFact]
    public void The_slot_pickers_show_each_units_live_preview_and_a_pressed_weapon_card_its_stats()
    {
        string xvfbRun = WindowRun.XvfbRunOrSkip();

        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "pickers.png");
        // With --dev, F9 shows the pickers in the fight; then the player presses the Left unit's weapon card.
        string script = dir.File("input.jsonl");
        File.WriteAllLines(script, new[]
        {
            "{\"frame\":5,\"key\":\"F9\"}",
            "{\"frame\":20,\"pointer\":[313,449],\"held\":true}",
            "{\"frame\":21,\"pointer\":[313,449],\"released\":true}",
        });
        var args = new[]
        {
            "-a", "-s", "-screen 0 1280x720x24",
            DesktopProcess.DotnetHost, DesktopProcess.DllPath,
            "--seed", "1", "--squad", Squadline.Content.SquadChoice.DEFAULT, "--frame-time", "0.0166667", "--frames", "40", "--dev", "--input", script,
            "--screenshot", shot, "--data-dir", dir.Path,
        };
        var r = DesktopProcess.Run(xvfbRun, args, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var p = Picture.Load(shot);

        // Each preview (150 px square at the lower left of its picker) shows the stage's light
        // backdrop and, in its middle, the unit standing on it.
        var cloth = new Func<Color, bool>[]
        {
            c => c.B > 110 && c.R < 80, // the Trooper's blue
            c => c.R > 150 && c.G < 60 && c.B < 60, // the red cross on the Medic's coat
            c => c.B > 150 && c.G > 110 && c.R < 130, // the Scout's sky blue
        };
        for (int slot = 0; slot < 3; slot++)
        {
            int x0 = 50 + slot * 404, y0 = 374;
            int backdrop = p.Count((new Vector2(x0, y0), new Vector2(x0 + 150, y0 + 150)), c => c.R > 205 && c.G > 212 && c.B > 222);
            int unit = p.Count((new Vector2(x0 + 40, y0 + 20), new Vector2(x0 + 110, y0 + 140)), cloth[slot]);
            _output.WriteLine($"slot {slot}: backdrop {backdrop}, unit {unit}");
            Assert.True(backdrop > 150 * 150 / 3, $"no preview backdrop in slot {slot}");
            Assert.True(unit > (slot == 1 ? 60 : 300), $"no unit in the preview of slot {slot}");
        }
        // The pressed card shows its stat lines, green numbers in place of its hint; the others do not.
        static bool Green(Color c) => c.G > 170 && c.R < 110 && c.B < 110;
        int left = p.Count((new Vector2(212, 390), new Vector2(420, 500)), Green);
        int centre = p.Count((new Vector2(616, 390), new Vector2(824, 500)), Green);
        _output.WriteLine($"stat-number pixels: left {left}, centre {centre}");
        Assert.True(left > 40, "the pressed weapon card shows no stats");
        Assert.True(centre < 5, "an unpressed weapon card shows its stats");
    }

    [SkippableFact]
    public void A_window_size_from_the_preferences_bigger_than_the_screen_opens_fitted_to_it_and_the_file_is_kept()
    {
        string xvfbRun = WindowRun.XvfbRunOrSkip();

        using var dir = new TempDir();
        const string prefs = """{"window_width":2000,"window_height":1500}""";
        File.WriteAllText(dir.File("preferences.json"), prefs);
        string shot = dir.File("shot.png");
        var args = new[]
        {
            "-a", "-s", "-screen 0 1280x720x24",
            DesktopProcess.DotnetHost, DesktopProcess.DllPath,
            "--seed", "1", "--frame-time", WindowRun.FRAME_TIME, "--frames", "3", "--screenshot", shot, "--data-dir", dir.Path,
        };
        var r = DesktopProcess.Run(xvfbRun, args, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var p = Picture.Load(shot);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        Assert.Equal(prefs, File.ReadAllText(dir.File("preferences.json"))); // the player's choice stays for a bigger screen
    }
}
