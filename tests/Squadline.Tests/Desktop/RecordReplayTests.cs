using System.Numerics;
using Squadline.Desktop.Host;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Economy;
using Squadline.Desktop.Input;

namespace Squadline.Tests.Desktop;

/// <summary>--record writes the session as an input script that replays it frame for frame.</summary>
public class RecordReplayTests
{
    private static string Summary(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run(args, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        // everything but the wall-clock time
        string line = stdout.ToString().Trim();
        return line[..line.IndexOf(",\"wall_seconds\"", StringComparison.Ordinal)];
    }

    [Fact]
    public void A_recorded_headless_session_replays_to_the_same_summary()
    {
        using var dir = new TempDir();
        string rec = dir.File("session/rec.jsonl"); // its folder is made
        string[] common = { "--headless", "--summary", "--seed", "1", "--frames", "30000", "--squad", "Engineer:Minefield,Medic:Empower,Scout:Strike" };
        string played = Summary([.. common, "--autoplay", "--record", rec, "--data-dir", dir.File("a")]);
        var lines = File.ReadAllLines(rec);
        // the session used the cards, the placed abilities and the shop: keys, presses and releases
        Assert.Contains(lines, l => l.Contains("\"key\":\"1\""));
        Assert.Contains(lines, l => l.Contains("\"held\":true"));
        Assert.Contains(lines, l => l.Contains("\"released\":true"));
        Assert.Contains("\"weapon\":", played);
        Assert.DoesNotContain("\"weapon\":0", played);

        string replayed = Summary([.. common, "--input", rec, "--data-dir", dir.File("b")]);
        Assert.Equal(played, replayed);
    }

    [Fact]
    public void Uneven_frame_lengths_keys_and_clicks_are_recorded_and_replayed_frame_for_frame()
    {
        float[] steps = { 1 / 60f, 1 / 30f, 0.005f, 0.3f, 1 / 60f };
        var writer = new StringWriter();
        var f = new ShopWorld();
        f.Scene.Services.InputSources.Add(new InputRecorder(writer));
        var pause = f.Scene.FindFirst<PauseMenu>(includeInactive: true)!;
        var (min, max) = pause.SettingsButton!.Owner.GetComponent<UiRect>()!.ScreenRect();
        var trace = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            if (i == 40) f.Scene.Input.PressKey("Escape");
            if (i == 50) { f.Scene.Input.PointerPosition = (min + max) / 2; f.Scene.Input.PointerPressed = true; f.Scene.Input.PointerHeld = true; }
            if (i == 51) { f.Scene.Input.PointerPressed = false; f.Scene.Input.PointerHeld = false; f.Scene.Input.PointerReleased = true; }
            if (i == 60) { f.Scene.Input.PressKey("Escape"); f.Scene.Input.PressKey("Space"); }
            if (i == 70) f.Scene.Input.PressKey("Escape");
            f.Scene.Step(steps[i % steps.Length]);
            trace.Add(Trace(f.Scene));
        }
        Assert.Contains(trace, t => t.Contains("settings True")); // the click reached the menu

        // the world's first frame was stepped before the recorder was there; it only moved time
        var script = new InputScript(InputScript.Parse(writer.ToString(), KeyNames.All));
        var g = new ShopWorld();
        g.Scene.Services.InputSources.Add(script);
        var replay = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            g.Scene.Step(script.FrameTimeFor(g.Scene.Time.FrameCount + 1)!.Value);
            replay.Add(Trace(g.Scene));
        }
        Assert.Equal(trace, replay);
    }

    private static string Trace(Scene s)
    {
        var pause = s.FindFirst<PauseMenu>(includeInactive: true)!;
        return $"{s.Time.FrameCount} {s.Time.UnscaledTotalTime:R} {s.Time.TotalTime:R} pause {pause.IsOpen} settings {pause.Settings!.IsOpen}";
    }
}
