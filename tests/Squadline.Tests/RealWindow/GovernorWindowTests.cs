using System.Globalization;
using System.Text.RegularExpressions;
using Squadline.Tests.Desktop;
using Xunit.Abstractions;

namespace Squadline.Tests.RealWindow;

/// <summary>
/// The frame-rate governor in a real window: frames of a twentieth of a second (far below the
/// critical rate of the default cap) make it step the drawing down, and the window goes on drawing
/// the field, got ready on the game step's thread as before.
/// </summary>
public partial class GovernorWindowTests
{
    private readonly ITestOutputHelper _output;

    public GovernorWindowTests(ITestOutputHelper output) => _output = output;

    [GeneratedRegex(@"drawing: scale (?<scale>[0-9.]+), shadows (?<mode>\w+) (?<detail>\w+) within (?<reach>[0-9.]+)")]
    private static partial Regex DrawingLine();

    [GeneratedRegex(@"window run ended after (?<frames>\d+) frames \((?<ready>\d+) got ready on the game step's thread\)")]
    private static partial Regex EndLine();

    [SkippableFact]
    public void Slow_frames_step_the_drawing_down_and_the_field_is_still_got_ready_off_the_window_thread()
    {
        string xvfbRun = WindowRun.XvfbRunOrSkip();
        using var dir = new TempDir();
        var shot = WindowRun.Run(xvfbRun, dir, "governor", 300, "0.05", _output, "--seed", "1", "--dev");
        string log = File.ReadAllText(Path.Combine(WindowRun.DataDir(dir, "governor"), "squadline.log"));

        var steps = DrawingLine().Matches(log).Select(m => (
            Scale: float.Parse(m.Groups["scale"].Value, CultureInfo.InvariantCulture),
            Mode: m.Groups["mode"].Value, Detail: m.Groups["detail"].Value,
            Reach: float.Parse(m.Groups["reach"].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.True(steps.Count >= 3, "the drawing was not stepped down: " + steps.Count + " drawing lines");
        Assert.Equal((1f, "HardAndSoft", "Medium", 30f), steps[0]);
        // Only ever down: smaller, nearer, low detail, and off once the rate is below the critical one.
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.True(steps[i].Scale <= steps[i - 1].Scale && steps[i].Reach <= steps[i - 1].Reach, $"step {i} went up");
            Assert.Equal("Low", steps[i].Detail);
            Assert.Equal("Disabled", steps[i].Mode);
        }
        Assert.InRange(steps[^1].Scale, 0.57f, 0.61f); // the bottom of the band, or one step past it

        var end = EndLine().Match(log);
        Assert.True(end.Success, "no end line in the log");
        Assert.Equal(300, int.Parse(end.Groups["frames"].Value, CultureInfo.InvariantCulture));
        Assert.True(int.Parse(end.Groups["ready"].Value, CultureInfo.InvariantCulture) >= 240,
            "the window's thread drew most frames itself: " + end.Value);

        // The field fills the window, the interface over it.
        Assert.True(shot.Picture.DistinctColours(0, shot.Picture.Height) >= 20, "too few colours: nothing was drawn");
        Assert.True(shot.Picture.DominantShare(0, shot.Picture.Height) < 0.95, "one colour covers the whole picture");
    }
}
