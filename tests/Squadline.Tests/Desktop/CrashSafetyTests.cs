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

    [Fact]
    public void A_run_killed_at_any_moment_keeps_its_last_save_and_the_next_start_resumes_there_and_pays_at_the_end()
    {
        using var dir = new TempDir();
        string file = dir.File("settings.json");
        // Short frames spread the saves over the run's wall time, and every frame that changes a
        // value (each kill pays a token) writes the file, so the kills land in and between writes.
        var play = new[] { "--headless", "--autoplay", "--seed", "1", "--frame-time", "0.002", "--data-dir", dir.Path };
        int? saved = null;
        var savesSeen = new HashSet<int>();
        // A loaded machine plays slower: each kill that found no new save lets the next run live longer.
        int patience = 0;
        // A fast machine carries the resumed runs far within the kills: stop killing while some waves
        // are left, or the run wins between two kills and its save is rightly gone.
        const int LAST_KILLED_WAVE = 14;
        for (int kill = 0; kill < 24 && (kill < 8 || savesSeen.Count < 3) && !(saved >= LAST_KILLED_WAVE); kill++)
        {
            int seenBefore = savesSeen.Count;
            using (var game = DesktopProcess.StartGame(play))
            {
                Thread.Sleep(600 + 110 * (kill % 8) + patience);
                game.Kill(); // SIGKILL: no exit step, no last write
                game.WaitForExit();
            }
            if (!File.Exists(file))
            {
                Assert.Null(saved); // nothing ever written yet, so nothing was saved
                continue;
            }
            JsonDocument.Parse(File.ReadAllText(file));
            var s = new SettingsStore(file, new GameLog(null, false), null!);
            Assert.Null(s.MovedAsidePath);
            bool hasSave = s.HasKey(SettingsKeys.SAVE_WAVE);
            if (saved is int before)
            {
                Assert.True(hasSave, $"kill {kill}: the save of wave {before} was lost");
                Assert.True(s.GetInt(SettingsKeys.SAVE_WAVE) >= before, $"kill {kill}: the saved wave went back from {before}");
            }
            float tokensNow = s.GetFloat(SettingsKeys.Resource(ResourceType.Token));
            // The shop spends tokens, so the balance may fall between kills, but never below nothing.
            Assert.True(tokensNow >= 0, $"kill {kill}: the token balance is {tokensNow}");
            if (hasSave)
            {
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
                saved = s.GetInt(SettingsKeys.SAVE_WAVE);
                savesSeen.Add(saved.Value);
            }
            if (savesSeen.Count == seenBefore) patience += 300;
            output.WriteLine($"kill {kill}: saved wave {saved?.ToString() ?? "none"}, tokens {tokensNow}");
            // The next start picks the run up where it was saved (one frame changes nothing stored).
            Assert.Equal(saved, ResumedFrom(Summary("--frames", "1", "--squad", SquadChoice.DEFAULT, "--data-dir", dir.Path)));
        }
        Assert.True(savesSeen.Count >= 2, $"resumed runs did not save again: waves {string.Join(", ", savesSeen)}");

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
