using System.Text.Json;
using Squadline.Desktop.Host;

namespace Squadline.Tests.Desktop;

/// <summary>The gamepad through the game's input path: a script of button lines plays a level-up, and --record writes the gamepad's lines back.</summary>
public class GamepadRunTests
{
    private static string Summary(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run(args, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        string line = stdout.ToString().Trim();
        return line[..line.IndexOf(",\"wall_seconds\"", StringComparison.Ordinal)] + "}";
    }

    [Theory]
    [InlineData("X", "Left:Engineer")]
    [InlineData("Y", "Center:Medic")]
    [InlineData("B", "Right:Scout")]
    public void A_face_button_takes_its_card_at_a_level_up_and_the_recording_replays_it(string button, string unit)
    {
        using var dir = new TempDir();
        // the button every quarter second through the first level-up (about frame 390)
        string script = dir.File("pad.jsonl");
        File.WriteAllLines(script, Enumerable.Range(0, 40).Select(i => $"{{\"frame\":{300 + i * 15},\"button\":\"{button}\"}}"));
        string rec = dir.File("rec.jsonl");
        string[] common = { "--headless", "--summary", "--seed", "1", "--frame-time", "0.0166667", "--frames", "900",
            "--squad", "Engineer:Minefield,Medic:Empower,Scout:Strike" };
        string played = Summary([.. common, "--input", script, "--record", rec, "--data-dir", dir.File("a")]);

        var run = JsonDocument.Parse(played).RootElement;
        Assert.Equal(1, run.GetProperty("level_ups").GetInt32());
        foreach (var u in run.GetProperty("abilities").EnumerateObject())
            Assert.Equal(u.Name == unit ? 0 : -1, u.Value.GetProperty("value_level").GetInt32());

        // recorded as the gamepad's own lines (down, then up a frame later), not as keys
        var lines = File.ReadAllLines(rec);
        Assert.Contains($"{{\"frame\":300,\"button\":\"{button}\",\"held\":true}}", lines);
        Assert.Contains($"{{\"frame\":301,\"button\":\"{button}\",\"released\":true}}", lines);
        Assert.DoesNotContain(lines, l => l.Contains("\"key\""));
        Assert.Equal(played, Summary([.. common, "--input", rec, "--data-dir", dir.File("b")]));
    }
}
