using Raylib_cs;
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

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static bool UnderCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>The path of xvfb-run; skips the test where Xvfb is missing, fails it under CI.</summary>
    private static string XvfbRunOrSkip()
    {
        var xvfbRun = OperatingSystem.IsLinux() ? FindOnPath("xvfb-run") : null;
        if (xvfbRun == null || FindOnPath("Xvfb") == null)
        {
            const string message = "Xvfb is not installed (apt-get install xvfb); the real-window test needs it.";
            if (UnderCi) Assert.Fail(message);
            Skip.If(true, message);
        }
        return xvfbRun!;
    }

    [SkippableFact]
    public void The_game_window_draws_a_field_and_its_interface()
    {
        string xvfbRun = XvfbRunOrSkip();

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

        // The field: below the middle, above the bottom band of bars and cards, the picture is mostly
        // one ground colour, not the colour of the sky above.
        int fieldTop = picture.Height / 2, fieldBottom = picture.Height * 3 / 4;
        var ground = picture.Dominant(fieldTop, fieldBottom);
        var sky = picture.Dominant(0, picture.Height / 20);
        Assert.True(picture.DominantShare(fieldTop, fieldBottom) > 0.4, "no dominant ground colour below");
        Assert.NotEqual(sky, ground);

        // The interface: bright text pixels in the top band, where the HUD is.
        Assert.True(picture.CountBright(0, picture.Height / 8, 0.85) >= 30, "no bright text near the top");
    }

    [SkippableFact]
    public void In_the_fight_the_window_shows_units_enemies_shots_and_bars()
    {
        string xvfbRun = XvfbRunOrSkip();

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
        string xvfbRun = XvfbRunOrSkip();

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
            "--seed", "1", "--frame-time", "0.0166667", "--frames", "40", "--dev", "--input", script,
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
            c => c.G > c.R + 20 && c.G > c.B, // the Scout's green
        };
        for (int slot = 0; slot < 3; slot++)
        {
            int x0 = 50 + slot * 404, y0 = 374;
            int backdrop = p.CountIn(x0, y0, x0 + 150, y0 + 150, c => c.R > 205 && c.G > 212 && c.B > 222);
            int unit = p.CountIn(x0 + 40, y0 + 20, x0 + 110, y0 + 140, cloth[slot]);
            _output.WriteLine($"slot {slot}: backdrop {backdrop}, unit {unit}");
            Assert.True(backdrop > 150 * 150 / 3, $"no preview backdrop in slot {slot}");
            Assert.True(unit > (slot == 1 ? 60 : 300), $"no unit in the preview of slot {slot}");
        }
        // The pressed card's stats panel covers its "tap for stats" hint; the others still show it.
        bool Hint(Color c) => Math.Abs(c.R - 140) < 30 && Math.Abs(c.G - 148) < 30 && Math.Abs(c.B - 163) < 30 && c.B > c.R;
        int left = p.CountIn(292, 434, 420, 464, Hint), centre = p.CountIn(696, 434, 824, 464, Hint);
        _output.WriteLine($"hint pixels: left {left}, centre {centre}");
        Assert.True(centre > 40, "no hint on the centre card");
        Assert.True(left < centre / 4, "the pressed card still shows its hint");
    }

    /// <summary>A decoded screenshot, read through the same library the game draws with (no window needed).</summary>
    private sealed class Picture
    {
        private readonly Color[] _pixels;

        private Picture(int width, int height, Color[] pixels)
        {
            Width = width;
            Height = height;
            _pixels = pixels;
        }

        public int Width { get; }
        public int Height { get; }

        public static unsafe Picture Load(string path)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var image = Raylib.LoadImage(path);
            Assert.True(image.Width > 0, "the screenshot could not be read");
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            var picture = new Picture(image.Width, image.Height, pixels);
            Raylib.UnloadImage(image);
            return picture;
        }

        private IEnumerable<Color> Rows(int from, int to)
        {
            for (int y = from; y < to; y++)
                for (int x = 0; x < Width; x++) yield return _pixels[y * Width + x];
        }

        private static int Key(Color c) => c.R << 16 | c.G << 8 | c.B;

        public int DistinctColours(int from, int to) => Rows(from, to).Select(Key).Distinct().Count();

        public int Dominant(int from, int to) => Rows(from, to).GroupBy(Key).OrderByDescending(g => g.Count()).First().Key;

        public double DominantShare(int from, int to)
        {
            var rows = Rows(from, to).Select(Key).ToList();
            return rows.GroupBy(k => k).Max(g => g.Count()) / (double)rows.Count;
        }

        public int Count(int from, int to, Func<Color, bool> match) => Rows(from, to).Count(match);

        /// <summary>Pixels matching in the rectangle x0..x1, y0..y1 (ends excluded).</summary>
        public int CountIn(int x0, int y0, int x1, int y1, Func<Color, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (match(_pixels[y * Width + x])) n++;
            return n;
        }

        public int CountBright(int from, int to, double luminance) =>
            Rows(from, to).Count(c => (0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B) / 255.0 >= luminance);

        public string Describe() =>
            $"{Width}x{Height}, {DistinctColours(0, Height)} colours, dominant below #{Dominant(Height / 2, Height):X6} " +
            $"({DominantShare(Height / 2, Height):P0}), sky #{Dominant(0, Height / 20):X6}, bright top pixels {CountBright(0, Height / 8, 0.85)}";
    }
}
