using Squadline.Tests.Desktop;
using Xunit.Abstractions;

namespace Squadline.Tests.RealWindow;

/// <summary>
/// The fight at 3× in the built game's window: more whole frames between two pictures, so the same
/// seed and input give the same run, frame for frame, as at 1×. The squad plays itself; the only
/// difference between the two runs is the player pressing Tab twice and then clicking the speed
/// button twice, back to 3× (1 → 2 → 3 → 1 → 2 → 3).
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
        // the speed button's centre, left of the wave panel at the top (reference pixels)
        const string at = "[505,32]";
        var script = WindowRun.Script(dir, "speed",
            """{"frame":20,"key":"Tab"}""", """{"frame":25,"key":"Tab"}""",
            $$"""{"frame":30,"pointer":{{at}},"held":true}""", $$"""{"frame":31,"pointer":{{at}},"released":true}""",
            $$"""{"frame":40,"pointer":{{at}},"held":true}""", $$"""{"frame":41,"pointer":{{at}},"released":true}""");
        string[] common = { "--seed", "4", "--autoplay", "--summary" };
        var plain = WindowRun.Run(xvfb, dir, "plain", FRAMES, FRAME_TIME, _output, common);
        var fast = WindowRun.Run(xvfb, dir, "fast", FRAMES, FRAME_TIME, _output, [.. common, "--input", script]);
        Assert.Contains("\"level_ups\":", plain.Stdout);
        Assert.Equal(Summary(plain.Stdout), Summary(fast.Stdout));
        // fewer pictures were drawn for the same frames: the log counts the frames stepped
    }
}
