using System.Diagnostics;
using System.Text.Json;
using Squadline.Desktop.Host;
using Squadline.Platform;

namespace Squadline.Tests.Desktop;

/// <summary>A first-run hint is written down as seen the moment it shows, so a killed game never shows it again.</summary>
public class HintKillTests
{
    private static bool Names(string path, string hint)
    {
        try
        {
            var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
            return root.TryGetProperty("hints_seen", out var seen) && seen.EnumerateArray().Any(h => h.GetString() == hint);
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return false; // not written yet
        }
    }

    [Fact]
    public void A_hint_shown_and_killed_at_once_is_kept_as_seen_and_the_next_start_skips_it()
    {
        using var dir = new TempDir();
        string prefs = dir.File(Preferences.FILE_NAME);
        // a player's start: into the menu, which points at the slots once its preload is done
        using (var game = DesktopProcess.StartGame(new[] { "--headless", "--frames", "100000000", "--data-dir", dir.Path }))
        {
            var waited = Stopwatch.StartNew();
            while (!Names(prefs, "slots"))
            {
                Assert.False(game.HasExited, "the game ended before it showed the slots hint");
                // a bound on a hung game, not a time the test expects
                if (waited.Elapsed > TimeSpan.FromMinutes(3)) Assert.Fail("the slots hint was never written down");
                Thread.Sleep(10);
            }
            game.Kill(); // SIGKILL: no exit step, no last write
            game.WaitForExit();
        }
        Assert.True(Names(prefs, "slots"));
        Assert.Null(new Preferences(prefs, new GameLog(null, false), new FixedClock(DateTimeOffset.UnixEpoch)).MovedAsidePath);

        File.Delete(dir.File("squadline.log"));
        int code = GameHost.Run(new[] { "--headless", "--frames", "240", "--data-dir", dir.Path }, new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        string log = File.ReadAllText(dir.File("squadline.log"));
        Assert.Contains("after 240 frames", log);
        Assert.DoesNotContain("hint shown: slots", log);
    }
}
