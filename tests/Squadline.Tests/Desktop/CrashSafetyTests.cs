using Squadline.Content;
using System.Text.Json;
using Squadline.Data;
using Squadline.Desktop.Host;
using Squadline.Platform;
using Xunit.Abstractions;

namespace Squadline.Tests.Desktop;

/// <summary>The built game killed without warning at many moments of a run, some of them while it writes its settings.</summary>
[Collection(Squadline.Tests.Fixtures.MeasuringCollection.NAME)]
public class CrashSafetyTests(ITestOutputHelper output)
{
    private static JsonElement Summary(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run(args.Concat(new[] { "--headless", "--summary" }).ToArray(), stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return JsonDocument.Parse(stdout.ToString().Trim()).RootElement;
    }

    private static int? ResumedFrom(JsonElement summary) =>
        summary.GetProperty("resumed_from").ValueKind == JsonValueKind.Null ? null : summary.GetProperty("resumed_from").GetInt32();

    /// <summary>The settings file as it is on disk now, or null before its first write.</summary>
    private static string? OnDisk(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    private static int? SavedWave(string? text)
    {
        if (text == null) return null;
        var ints = JsonDocument.Parse(text).RootElement.GetProperty("ints");
        return ints.TryGetProperty(SettingsKeys.SAVE_WAVE, out var wave) ? wave.GetInt32() : null;
    }

    /// <summary>
    /// Waits while the game plays until <paramref name="done"/> holds for the settings file's text,
    /// looking again each time the file may have been written. The game ending first fails the test.
    /// </summary>
    private static string WaitForFile(System.Diagnostics.Process game, string file, Func<string?, bool> done, string what)
    {
        // Generous: a game that is only slow gets there; one that never does fails instead of hanging the run.
        var giveUp = DateTime.UtcNow.AddMinutes(5);
        while (true)
        {
            string? text = OnDisk(file);
            if (done(text)) return text!;
            Assert.False(game.HasExited, $"the game ended (exit {(game.HasExited ? game.ExitCode : 0)}) before {what}");
            Assert.True(DateTime.UtcNow < giveUp, $"no {what} in five minutes");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_run_killed_at_any_moment_keeps_its_last_save_and_the_next_start_resumes_there_and_pays_at_the_end()
    {
        using var dir = new TempDir();
        string file = dir.File("settings.json");
        // Short frames spread the saves over the run's wall time, and every frame that changes a
        // value (each kill pays a token) writes the file, so the kills land in and between writes.
        var play = new[] { "--headless", "--autoplay", "--seed", "1", "--frame-time", "0.002", "--data-dir", dir.Path };
        int? saved = null;
        var savesSeen = new List<int>();
        // Each start plays until the file holds a wave saved past the last kill's, then is killed
        // none, one or two of the file's rewrites later: on a fresh save, in or between the writes
        // after it. Every start thus moves the saved run on by a wave at least, far from its end.
        const int KILLS = 6;
        for (int kill = 0; kill < KILLS; kill++)
        {
            using (var game = DesktopProcess.StartGame(play))
            {
                string text = WaitForFile(game, file, t => SavedWave(t) > (saved ?? 0), $"a save past wave {saved ?? 0}");
                for (int rewrite = 0; rewrite < kill % 3; rewrite++)
                {
                    string before = text;
                    text = WaitForFile(game, file, t => t != before, "the file's next write");
                }
                game.Kill(); // SIGKILL: no exit step, no last write
                game.WaitForExit();
            }
            JsonDocument.Parse(File.ReadAllText(file));
            var s = new SettingsStore(file, new GameLog(null, false), null!);
            Assert.Null(s.MovedAsidePath);
            Assert.True(s.HasKey(SettingsKeys.SAVE_WAVE), $"kill {kill}: the saved run was lost");
            int wave = s.GetInt(SettingsKeys.SAVE_WAVE);
            Assert.True(wave > (saved ?? 0), $"kill {kill}: the saved wave is {wave}, not past {saved}");
            float tokensNow = s.GetFloat(SettingsKeys.Resource(ResourceType.Token));
            // The shop spends tokens, so the balance may fall between kills, but never below nothing.
            Assert.True(tokensNow >= 0, $"kill {kill}: the token balance is {tokensNow}");
            // One save writes the wave, the three slots and the experience in one frame: all or nothing.
            for (int p = 0; p < 3; p++)
            {
                Assert.Equal(1, s.GetInt(SettingsKeys.UnitSaved(p)));
                Assert.Equal(1f, s.GetFloat(SettingsKeys.Weapon(p)));
                Assert.Equal(1, s.GetInt(SettingsKeys.Ability(p)));
                Assert.True(s.GetFloat(SettingsKeys.UnitHealthMax(p)) > 0);
                Assert.True(s.GetFloat(SettingsKeys.WeaponFireRate(p)) > 0);
            }
            Assert.True(s.GetFloat(SettingsKeys.UNITS_EXP_NEED) > 0);
            saved = wave;
            savesSeen.Add(wave);
            output.WriteLine($"kill {kill}: saved wave {saved}, tokens {tokensNow}");
            // The next start picks the run up where it was saved (one frame changes nothing stored).
            Assert.Equal(saved, ResumedFrom(Summary("--frames", "1", "--squad", SquadChoice.DEFAULT, "--data-dir", dir.Path)));
        }
        Assert.Equal(KILLS, savesSeen.Distinct().Count()); // every resumed run saved again

        var end = Summary("--autoplay", "--seed", "1", "--data-dir", dir.Path);
        Assert.Equal(saved, ResumedFrom(end));
        Assert.Contains(end.GetProperty("result").GetString(), new[] { "won", "lost" });
        var after = new SettingsStore(file, new GameLog(null, false), null!);
        Assert.False(after.HasKey(SettingsKeys.SAVE_WAVE));
        double cash = end.GetProperty("cash").GetDouble(), coins = end.GetProperty("coins").GetDouble();
        Assert.True(cash > 0 && coins > 0);
        // The summary rounds to hundredths, so compare within that much rather than by rounding both.
        Assert.InRange(after.GetFloat(SettingsKeys.Resource(ResourceType.Cash)), cash - 0.01, cash + 0.01);
        Assert.InRange(after.GetFloat(SettingsKeys.Resource(ResourceType.Coin)), coins - 0.01, coins + 0.01);
        Assert.InRange(coins, 2 * cash - 0.02, 2 * cash + 0.02); // damage / 400 and / 200
    }
}
