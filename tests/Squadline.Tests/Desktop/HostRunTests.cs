/*
 * Runs the game from its command line and checks what it leaves behind: the exit code, the two
 * output streams, and the settings, log and analytics files in the data folder. RunInProcess calls
 * the host inside the test process and is the quick path. DesktopProcess.Game starts the built
 * executable and is used where a test needs its own environment variables or the real process
 * exit. Tests that run a game give it a fresh TempDir as data folder, so no run sees another's
 * settings. Tests of bad records copy the shipped assets there with CopyFolder and spoil the copy,
 * and the last test checks the frame limit by itself.
 */
using Squadline.Content;
using Squadline.Data;
using System.Text.Json;
using Squadline.Desktop.Host;

namespace Squadline.Tests.Desktop;

/// <summary>The program's start-up and its headless run, in process and as the built executable.</summary>
public class HostRunTests
{
    /// <summary>
    /// Hands the host string writers instead of the console, so a test can tell a summary on
    /// standard output from a message on standard error. It shares this process's environment and
    /// has no timeout, unlike DesktopProcess.Run, which kills a child that overruns.
    /// </summary>
    private static (int Code, string Out, string Err) RunInProcess(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void The_built_game_runs_headless_for_the_frames_asked_and_leaves_its_settings_and_log()
    {
        using var dir = new TempDir();
        var r = DesktopProcess.Game(new[] { "--headless", "--frames", "60", "--data-dir", dir.Path });
        // The exit code is checked first, with both streams in the failure message; a bare
        // mismatch further down would not show why the child failed.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal("", r.Stderr);
        var settings = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json"))).RootElement;
        Assert.Equal(1, settings.GetProperty("version").GetInt32());
        Assert.Equal(JsonValueKind.Object, settings.GetProperty("ints").ValueKind);
        Assert.Equal(JsonValueKind.Object, settings.GetProperty("floats").ValueKind);
        var log = File.ReadAllText(dir.File("squadline.log"));
        Assert.Contains("after 60 frames", log);
    }

    [Fact]
    public void The_built_game_rejects_an_unknown_option_with_exit_2_and_the_usage()
    {
        // The option is the sole argument, so exit 2 can come from nothing else on the command
        // line. Standard output must stay empty: a caller that reads summaries from it must not
        // receive the usage text.
        var r = DesktopProcess.Game(new[] { "--no-such-option" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--no-such-option", r.Stderr);
        Assert.Contains("Usage:", r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void Without_a_display_the_windowed_game_says_so_and_exits_1_without_touching_the_window_library()
    {
        using var dir = new TempDir();
        // A null value removes the variable from the child's environment, so the game finds no
        // display even when the tests run on a desktop. Doing this in process would mean changing
        // variables that the whole test process shares.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = DesktopProcess.Game(new[] { "--frames", "5", "--data-dir", dir.Path }, env);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
        // The message has to reach the log as well as standard error, so the log must already be
        // open when the display check fails.
        Assert.Contains("no display", File.ReadAllText(dir.File("squadline.log")));
    }

    [Fact]
    public void Difficulty_is_stored_in_the_settings_before_the_game_starts()
    {
        using var dir = new TempDir();
        var (code, _, err) = RunInProcess("--headless", "--frames", "2", "--difficulty", "3", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        var floats = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json"))).RootElement.GetProperty("floats");
        // The option is a whole number but is stored among the floats. 3 is exact in a float, so
        // plain equality is enough.
        Assert.Equal(3f, floats.GetProperty("Difficulty_Mode").GetSingle());
    }

    [Fact]
    public void Stored_settings_survive_a_run_that_does_not_change_them()
    {
        using var dir = new TempDir();
        // One value in each of the two maps, so losing either map on load or save fails the test.
        // 250.5 has an exact binary form and comes back equal without a tolerance.
        File.WriteAllText(dir.File("settings.json"), """{"version":1,"ints":{"Shop_unit_Medic":1},"floats":{"Resource_Cash":250.5}}""");
        var (code, _, err) = RunInProcess("--headless", "--frames", "3", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        var root = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json"))).RootElement;
        Assert.Equal(1, root.GetProperty("ints").GetProperty("Shop_unit_Medic").GetInt32());
        Assert.Equal(250.5f, root.GetProperty("floats").GetProperty("Resource_Cash").GetSingle());
    }

    [Fact]
    public void An_unreadable_settings_file_is_moved_aside_and_the_run_goes_on()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), "{ not json");
        var (code, _, err) = RunInProcess("--headless", "--frames", "3", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        // The new name carries a varying suffix, hence the pattern. Exactly one match with the old
        // text proves that the player's file was kept whole and moved only once.
        var aside = Directory.GetFiles(dir.Path, "settings.json.bad-*");
        Assert.Single(aside);
        Assert.Equal("{ not json", File.ReadAllText(aside[0]));
        Assert.Contains("moved aside", File.ReadAllText(dir.File("squadline.log")));
        // The parse is itself the check: it throws unless the run wrote a new, valid settings file
        // in place of the one it moved.
        JsonDocument.Parse(File.ReadAllText(dir.File("settings.json")));
    }

    [Fact]
    public void The_seed_taken_from_the_clock_is_written_to_the_log()
    {
        using var dir = new TempDir();
        var (code, _, err) = RunInProcess("--headless", "--frames", "1", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        // No --seed is given, so the log is where a player finds the number needed to repeat the
        // run. The pattern allows a minus sign because the seed may be negative.
        Assert.Matches(@"seed -?\d+", File.ReadAllText(dir.File("squadline.log")));
    }

    [Fact]
    public void A_run_stopped_by_its_frames_reports_stopped_in_its_summary_line()
    {
        using var dir = new TempDir();
        var (code, output, err) = RunInProcess("--headless", "--frames", "30", "--seed", "9", "--summary", "--squad", SquadChoice.DEFAULT, "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.Single returns the one line it found, so any extra text on standard output fails
        // here before the parse.
        var summary = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        Assert.Equal("stopped", summary.GetProperty("result").GetString());
        Assert.Equal(9, summary.GetProperty("seed").GetInt32());
        Assert.Equal(1, summary.GetProperty("wave").GetInt32());
    }

    [Fact]
    public void Autoplay_plays_a_run_to_its_end_then_reports_it_and_leaves_no_saved_run()
    {
        using var dir = new TempDir();
        // No --frames here: the run has to end by being won or lost. A run cut short would report
        // "stopped", as in the test above, and fail the check on the result.
        var (code, output, err) = RunInProcess("--headless", "--autoplay", "--summary", "--seed", "1", "--difficulty", "3",
            "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        var summary = JsonDocument.Parse(output.Trim()).RootElement;
        string result = summary.GetProperty("result").GetString()!;
        Assert.Contains(result, new[] { "won", "lost" });
        Assert.Equal(3, summary.GetProperty("difficulty").GetInt32());
        Assert.True(summary.GetProperty("kills").GetInt32() > 0);
        // One damage entry for each of the three squad slots.
        Assert.Equal(3, summary.GetProperty("damage").EnumerateObject().Count());
        Assert.True(summary.GetProperty("sim_seconds").GetDouble() > 30);
        Assert.True(summary.TryGetProperty("wall_seconds", out _));
        // Every kill is worth at least one token; the 0.01 leaves room for rounding in the printed
        // number.
        Assert.True(summary.GetProperty("tokens").GetDouble() >= summary.GetProperty("kills").GetInt32() - 0.01);
        Assert.True(summary.GetProperty("level_ups").GetInt32() > 0);
        var abilities = summary.GetProperty("abilities").EnumerateObject().ToList();
        // Compares names in order, so both objects must list the same squad members in the same
        // sequence.
        Assert.Equal(summary.GetProperty("damage").EnumerateObject().Select(p => p.Name), abilities.Select(p => p.Name));
        // A value level of -1 means the ability has not been taken yet and 0 is its first level,
        // so the range starts one lower than that of the cooldown. The check for a level of at
        // least 0 below then proves that autoplay really took an ability at a level-up.
        Assert.All(abilities, a => Assert.InRange(a.Value.GetProperty("value_level").GetInt32(), -1, 3));
        Assert.All(abilities, a => Assert.InRange(a.Value.GetProperty("cooldown_level").GetInt32(), 0, 3));
        Assert.Contains(abilities, a => a.Value.GetProperty("value_level").GetInt32() >= 0);

        // The file holds one JSON object a line. The last one belongs to the run just finished,
        // and its outcome must agree with the summary.
        var events = File.ReadAllLines(dir.File("analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var last = events[^1];
        Assert.Equal("Difficulty_Mode_3", last.GetProperty("level").GetString());
        Assert.Equal(result == "won", last.GetProperty("completed").GetBoolean());
        Assert.All(events, e => Assert.Equal("game_finished", e.GetProperty("event").GetString()));
        var settings = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json"))).RootElement;
        // A finished run must not be offered for resuming, so the key has to be absent, not merely
        // zero.
        Assert.False(settings.GetProperty("ints").TryGetProperty("Save_wave", out _));
    }

    [Theory]
    [InlineData(5)]  // a level of the row that is still locked
    [InlineData(12)] // beyond the row: the last level's look, the difficulty asked for
    public void Autoplay_plays_the_difficulty_asked_for_and_the_summary_says_so(int difficulty)
    {
        // 240 frames end the run in its first wave, after enemies have appeared but before any
        // level-up. The last level-up time is therefore null, yet still present: GetProperty would
        // throw on a missing field.
        using var dir = new TempDir();
        var (code, output, err) = RunInProcess("--headless", "--autoplay", "--summary", "--seed", "1", "--frames", "240",
            "--difficulty", difficulty.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        var summary = JsonDocument.Parse(output.Trim()).RootElement;
        Assert.Equal(difficulty, summary.GetProperty("difficulty").GetInt32());
        Assert.Equal(1, summary.GetProperty("wave").GetInt32());
        Assert.True(summary.GetProperty("enemies_peak").GetInt32() > 0);
        Assert.Equal(1, summary.GetProperty("squad_health_min").GetDouble());
        Assert.Equal(JsonValueKind.Null, summary.GetProperty("level_up_last_s").ValueKind);
    }

    [Fact]
    public void Runs_in_a_row_print_one_line_each_with_the_balances_after_the_run()
    {
        using var dir = new TempDir();
        // the hardest level, lost within a few waves: a lost run plays the same level again
        var (code, output, err) = RunInProcess("--headless", "--autoplay", "--runs", "2", "--summary", "--seed", "1",
            "--difficulty", "3", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        // Each run's game time is its own: together they fit in the time the process stepped.
        var ended = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(dir.File("squadline.log")), @"headless run ended after \d+ frames, ([\d.]+) s");
        // Without a matching log line the group is empty and the parse throws, so a change to the
        // wording of that line shows up here.
        double stepped = double.Parse(ended.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.All(lines, run => Assert.True(run.GetProperty("sim_seconds").GetDouble() > 30));
        // Catches a clock that is not reset between runs. Runs of 40 s and 50 s step 90 s in all;
        // if the second reported 90, the sum would be 130 and break the upper bound. The lower
        // bound is twice the 30 s that each run must exceed, and 0.1 covers rounding.
        Assert.InRange(lines.Sum(run => run.GetProperty("sim_seconds").GetDouble()), 60, stepped + 0.1);
        // The data folder is new, so both balances start from nothing. Earning 120 then allows at
        // most 120, and earning 80 in the next run at most 200. The bound is one-sided because
        // spending can only lower a balance.
        double cashBefore = 0, coinsBefore = 0;
        foreach (var run in lines)
        {
            Assert.Contains(run.GetProperty("result").GetString(), new[] { "won", "lost" });
            Assert.Equal(3, run.GetProperty("difficulty").GetInt32());
            double cash = run.GetProperty("cash_balance").GetDouble(), coins = run.GetProperty("coin_balance").GetDouble();
            Assert.True(cash > 0 && coins > 0);
            Assert.True(run.GetProperty("progress_saved").GetBoolean());
            Assert.True(cash <= cashBefore + run.GetProperty("cash").GetDouble() + 0.01); // unlocks may have cost some
            Assert.True(coins <= coinsBefore + run.GetProperty("coins").GetDouble() + 0.01); // boosts may have cost some
            (cashBefore, coinsBefore) = (cash, coins);
        }
    }

    [Fact]
    public void A_summary_says_when_the_progress_it_reports_could_not_be_saved()
    {
        using var dir = new TempDir();
        // A folder under the file's name makes only the settings fail to save; the rest of the
        // data folder stays writable.
        Directory.CreateDirectory(dir.File("settings.json")); // the data folder refuses the file
        var (code, output, err) = RunInProcess("--headless", "--frames", "30", "--difficulty", "0", "--summary", "--data-dir", dir.Path);
        // A failed save does not fail the run: it still exits 0 and prints its balances, and the
        // summary flag and the warning on standard error carry the news.
        Assert.True(code == 0, err);
        var summary = JsonDocument.Parse(output.Trim()).RootElement;
        Assert.False(summary.GetProperty("progress_saved").GetBoolean());
        Assert.True(summary.TryGetProperty("cash_balance", out _));
        Assert.Contains("progress is not being saved", err);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enemies_made_on_the_spot_are_logged_only_in_dev_mode(bool dev)
    {
        using var dir = new TempDir();
        // Later waves spawn more enemies than their pools hold, so some are made on the spot.
        var args = new List<string> { "--headless", "--autoplay", "--seed", "1", "--data-dir", dir.Path };
        // Both cases play the same seed to its end, so the flag alone accounts for the difference.
        // The quiet case proves something only because the other one shows that this run does
        // spawn extra enemies.
        if (dev) args.Add("--dev");
        var (code, _, err) = RunInProcess(args.ToArray());
        Assert.True(code == 0, err);
        // Matches the end of the line, so a longer development message that merely begins with
        // Spawn is not counted.
        int spawnLines = File.ReadAllLines(dir.File("squadline.log")).Count(l => l.EndsWith("[dev] Spawn"));
        if (dev) Assert.True(spawnLines > 0, "no Spawn line in the dev log");
        else Assert.Equal(0, spawnLines);
    }

    [Fact]
    public void A_bad_record_stops_the_game_before_any_window_with_one_line_naming_file_field_and_reason()
    {
        using var dir = new TempDir();
        string assets = Path.Combine(dir.Path, "assets");
        // The edit below goes to a copy, because the shipped records are shared with the other
        // tests.
        CopyFolder(Squadline.Content.GameBootstrap.DefaultAssetsDir, assets);
        string rifle = Path.Combine(assets, "WeaponData", "rifle_trooper.json");
        // Replace changes nothing if the shipped rate is no longer written exactly like this. The
        // game would then get as far as the missing display, which also exits with 1, so it is the
        // text of the error line that tells the two apart.
        File.WriteAllText(rifle, File.ReadAllText(rifle).Replace("\"FireRate\": 300", "\"FireRate\": 0"));
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = DesktopProcess.Game(new[] { "--assets-dir", assets, "--data-dir", dir.Path }, env);
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: WeaponData/rifle_trooper.json: FireRate:", line);
        Assert.DoesNotContain("no display", r.Stderr); // stopped before it even looked for a window
    }

    /// <summary>
    /// The strings after the exit code are gathered into the squad parameter, which is empty in the
    /// last case. With neither --squad nor --autoplay no squad is fixed at the start, so the
    /// missing medic is no error there.
    /// </summary>
    [Theory]
    [InlineData(1, "--autoplay")]                                          // the default squad
    [InlineData(1, "--squad", "Scout:Longshot,Medic:Empower,Trooper:Penetrator")]
    [InlineData(0)]                                                        // the menu offers the units there are
    public void A_squad_whose_unit_record_is_removed_stops_with_one_error_line_naming_it(int exit, params string[] squad)
    {
        using var dir = new TempDir();
        string assets = Path.Combine(dir.Path, "assets");
        CopyFolder(Squadline.Content.GameBootstrap.DefaultAssetsDir, assets);
        File.Delete(Path.Combine(assets, "UnitData", "medic.json"));
        var (code, _, err) = RunInProcess([.. squad, "--headless", "--frames", "30", "--assets-dir", assets, "--data-dir", dir.Path]);
        Assert.True(code == exit, err);
        if (exit == 0)
        {
            Assert.Equal("", err);
            return;
        }
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The error names the folder and not a file, since the record it misses has no file to
        // name.
        Assert.StartsWith("error: UnitData/: Type: no unit record has Type 'Medic'", line);
    }

    /// <summary>
    /// Records at the edges the loader allows: the smallest or the biggest enemies, their ranges at the
    /// longest (half of it is the engineers' shotgun reach) or the shortest, every shot as fast as
    /// allowed. Against a squad of the shortest-ranged unit, with a shield wall to hold the enemies up
    /// out of its reach, the run still comes to its end.
    /// </summary>
    [Theory]
    [InlineData(ContentLoader.MIN_SCALE_SIZE, 18)]
    [InlineData(ContentLoader.MAX_SCALE_SIZE, ContentLoader.MIN_ENEMY_RANGE)]
    public void A_run_with_records_at_the_edges_of_their_bounds_comes_to_an_end(float scale, float enemyRange)
    {
        using var dir = new TempDir();
        string assets = Path.Combine(dir.Path, "assets");
        CopyFolder(GameBootstrap.DefaultAssetsDir, assets);
        foreach (var file in Directory.GetFiles(Path.Combine(assets, "EnemyData")))
            SetNumber(file, "ScaleSize", scale);
        foreach (var file in Directory.GetFiles(Path.Combine(assets, "WeaponData")))
        {
            // Enemy weapons are told from the squad's by their file name alone. The two kinds have
            // different speed limits, and only enemy ranges are changed; in the first case 18
            // gives the engineers a reach of 9.
            bool enemy = Path.GetFileName(file).StartsWith("enemy_", StringComparison.Ordinal);
            SetNumber(file, "Velocity", enemy ? ContentLoader.MAX_ENEMY_SHOT_SPEED : ContentLoader.MAX_SQUAD_SHOT_SPEED);
            if (enemy) SetNumber(file, "Range", enemyRange);
        }
        var (code, output, err) = RunInProcess("--headless", "--autoplay", "--summary", "--seed", "1",
            "--squad", "Engineer:Minefield,Engineer:Shieldwall,Engineer:Shredder", "--assets-dir", assets, "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        string result = JsonDocument.Parse(output).RootElement.GetProperty("result").GetString()!;
        // "stopped" is the failure looked for here: it means the two sides stood out of each
        // other's reach until the frames ran out.
        Assert.True(result is "won" or "lost", $"the run was {result}: {output}");
    }

    /// <summary>
    /// Rewrites the number after the quoted field name wherever it occurs: "Range": 12.5 becomes
    /// "Range": 18. It expects one space after the colon and an unsigned plain decimal; otherwise
    /// the file stays as it was without any error. The invariant culture keeps a decimal comma out
    /// of the JSON.
    /// </summary>
    private static void SetNumber(string file, string field, float value) =>
        File.WriteAllText(file, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(file), $"\"{field}\": [0-9.]+",
            $"\"{field}\": " + value.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Each case has one faulty entry among valid ones, so the expected text can only come from
    /// that entry. The cases cover an unknown ability, an ability of another unit, and a pair given
    /// twice.
    /// </summary>
    [Theory]
    [InlineData("Trooper:Lazer,Medic:Empower,Scout:Longshot", "Lazer")]
    // abilities the catalogue never shows on that unit's card
    [InlineData("Trooper:Longshot,Medic:Empower,Scout:Longshot", "the Trooper cannot take Longshot (its abilities: Penetrator, Bulletrain, Precision)")]
    [InlineData("Trooper:Penetrator,Medic:Strike,Scout:Longshot", "the Medic cannot take Strike")]
    // the catalogue marks a unit's ability taken once a slot holds it
    [InlineData("Trooper:Penetrator,Trooper:Penetrator,Scout:Longshot", "Trooper:Penetrator is given twice")]
    public void A_squad_the_catalogue_would_not_offer_is_a_usage_error(string squad, string expected)
    {
        using var dir = new TempDir();
        var (code, output, err) = RunInProcess("--headless", "--frames", "2", "--squad", squad, "--data-dir", dir.Path);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("error: --squad: ", err);
        Assert.Contains(expected, err);
        Assert.Contains("Usage:", err);
    }

    /// <summary>
    /// The counterpart of the duplicate case above: what must be unique is the pair of unit and
    /// ability, so one unit may fill all three slots.
    /// </summary>
    [Fact]
    public void A_squad_of_one_unit_with_different_abilities_is_what_the_catalogue_offers()
    {
        using var dir = new TempDir();
        var (code, _, err) = RunInProcess("--headless", "--frames", "2", "--squad", "Trooper:Penetrator,Trooper:Bulletrain,Trooper:Precision",
            "--data-dir", dir.Path);
        Assert.True(code == 0, err);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_exit_1_with_a_message_not_a_crash()
    {
        using var dir = new TempDir();
        // Here a display is named but cannot be reached, which is a different path from having
        // none. The Wayland variable is removed so that the game cannot fall back on a working
        // desktop. A child process is used because a crash in a native library would take the test
        // run down with it.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null };
        var r = DesktopProcess.Game(new[] { "--frames", "5", "--data-dir", dir.Path }, env);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("the display :987 does not answer", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
        Assert.Contains("does not answer", File.ReadAllText(dir.File("squadline.log")));
    }

    [Fact]
    public void A_headless_run_replays_its_input_script_and_says_so_in_the_log()
    {
        using var dir = new TempDir();
        // Three lines make the three events the log must count. Their frames, 5, 9 and 12, all
        // fall inside the 20 frames played.
        File.WriteAllText(dir.File("in.jsonl"), "{\"frame\":5,\"pointer\":[640,600],\"held\":true}\n{\"frame\":9,\"released\":true}\n{\"frame\":12,\"key\":\"Escape\"}\n");
        var r = DesktopProcess.Game(new[] { "--headless", "--frames", "20", "--input", dir.File("in.jsonl"), "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal("", r.Stderr);
        var log = File.ReadAllText(dir.File("squadline.log"));
        Assert.Contains("replaying 3 input events", log);
        Assert.Contains("after 20 frames", log);
    }

    [Fact]
    public void A_malformed_input_script_stops_the_built_game_with_exit_2_before_looking_for_a_window()
    {
        using var dir = new TempDir();
        string script = dir.File("in.jsonl");
        // The first line is valid and the second gives a pointer only one number, so the ":2:" in
        // the message proves that lines are counted from 1 and that the reader reports the right
        // one.
        File.WriteAllText(script, "{\"frame\":5,\"key\":\"1\"}\n{\"frame\":6,\"pointer\":[1]}\n");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = DesktopProcess.Game(new[] { "--input", script, "--data-dir", dir.Path }, env);
        // With no display the game would exit 1, so code 2 shows that the script was read before
        // the window was considered.
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"error: {script}:2: \"pointer\" must be two numbers", r.Stderr);
        Assert.Contains("Usage:", r.Stderr);
        Assert.DoesNotContain("no display", r.Stderr);
    }

    /// <summary>
    /// Copies a folder tree by swapping the source prefix in each path for the target. Folders come
    /// first because File.Copy does not create them, and the target itself is created separately in
    /// case the source has no subfolders. The target must not hold the same files yet, since
    /// File.Copy refuses to overwrite.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }

    /// <summary>
    /// Ten minutes are 600 s: at 1/60 s a frame that is 36000 frames, at 0.02 s it is 30000. A
    /// given frame count wins whatever the step. Neither step is exact as a float: 600 divided by
    /// the stored 1/60 comes to just under 36000 in double precision, so cutting off the fraction
    /// there would lose a frame.
    /// </summary>
    [Theory]
    [InlineData(null, 1f / 60f, 36000)]
    [InlineData(null, 0.02f, 30000)]
    [InlineData(500, 0.02f, 500)]
    public void A_headless_run_stops_after_its_frames_or_ten_minutes_of_game_time(int? frames, float step, long expected)
    {
        Assert.Equal(expected, HeadlessLoop.FrameLimit(step, frames));
    }
}
