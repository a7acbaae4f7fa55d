using Squadline.Tests.Desktop;
using Xunit.Abstractions;

namespace Squadline.Tests.RealWindow;

/// <summary>
/// The fight at 3× in the built game's window: more whole frames between two pictures, so the same
/// seed and input give the same run, frame for frame, as at 1×. The squad plays itself; the only
/// difference between the two runs is the player clicking the speed button twice and then pressing
/// Tab three times, back to 3× (1 → 2 → 3 → 1 → 2 → 3).
/// </summary>
public class SpeedWindowTests
{
    private const string FRAME_TIME = "0.05";
    private const int FRAMES = 1500;
    private readonly ITestOutputHelper _output;

    public SpeedWindowTests(ITestOutputHelper output) => _output = output;

    private static string Summary(string stdout)
    {
        string line = stdout.Trim().Split('\n')[^1];
        return line[..line.IndexOf(",\"wall_seconds\"", StringComparison.Ordinal)];
    }

    [SkippableFact]
    public void A_seeded_run_at_three_times_plays_out_as_at_one()
    {
        string xvfb = WindowRun.XvfbRunOrSkip();
        using var dir = new TempDir();
        // the speed button's centre, left of the wave panel at the top, as the same scene lays it out headless
        var scene = Squadline.Content.GameBootstrap.CreateScene(
            new Squadline.Platform.SceneServices(Squadline.Content.GameBootstrap.CreateTemplates()),
            Squadline.Tests.Data.AssetsFolder.LoadShipped(), new Squadline.Content.MatchSetup());
        var (min, max) = scene.FindFirst<Squadline.Match.GameSpeed>(includeInactive: true)!.Button!.Owner
            .GetComponent<Squadline.Platform.UiRect>()!.ScreenRect();
        var centre = (min + max) / 2;
        string at = $"[{centre.X:0},{centre.Y:0}]";
        // the clicks before the first level-up's panel can stand over the button, the keys whenever
        var script = WindowRun.Script(dir, "speed",
            $$"""{"frame":4,"pointer":{{at}},"held":true}""", $$"""{"frame":5,"pointer":{{at}},"released":true}""",
            $$"""{"frame":7,"pointer":{{at}},"held":true}""", $$"""{"frame":8,"pointer":{{at}},"released":true}""",
            """{"frame":20,"key":"Tab"}""", """{"frame":25,"key":"Tab"}""", """{"frame":28,"key":"Tab"}""");
        string[] common = { "--seed", "4", "--autoplay", "--summary" };
        var plain = WindowRun.Run(xvfb, dir, "plain", FRAMES, FRAME_TIME, _output, common);
        var fast = WindowRun.Run(xvfb, dir, "fast", FRAMES, FRAME_TIME, _output, [.. common, "--input", script]);
        Assert.Contains("\"level_ups\":", plain.Stdout);
        Assert.Equal(Summary(plain.Stdout), Summary(fast.Stdout));
        // the keys and the button took the fast run round to 3×
        string log = File.ReadAllText(Path.Combine(WindowRun.DataDir(dir, "fast"), "squadline.log"));
        Assert.Equal(new[] { "2×", "3×", "1×", "2×", "3×" },
            log.Split('\n').Where(l => l.Contains("game speed ")).Select(l => l[(l.IndexOf("game speed ", StringComparison.Ordinal) + 11)..].Trim()));
    }
}
