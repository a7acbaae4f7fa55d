/*
 * Follows a run's record from the game that writes it to the screens that show it. Some tests play
 * headless games through GameHost or a separate process and read the file left in a temporary
 * folder; others write lines through JsonLinesFile and read them back with RunRecord.ReadAll. The
 * last two open the end screen and the records panel and compare the charts with the records
 * behind them. Throughout, a line counts only if it is whole and parses as a run.
 */
using System.Text.Json;
using Squadline.Content;
using Squadline.Desktop.Host;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Data;
using Squadline.Tests.Desktop;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Match;

/// <summary>runs.jsonl: one whole line a finished run, which the end screen's chart and the menu's records read.</summary>
public class RunRecordsTests
{
    /// <summary>
    /// Difficulty 3 makes the autoplayed squad lose, which the zero health of the last wave below
    /// relies on; steps of 0.1 s need fewer frames for the same game time.
    /// </summary>
    private static readonly string[] LosingRuns = { "--headless", "--autoplay", "--difficulty", "3", "--frame-time", "0.1", "--seed", "1" };

    /// <summary>
    /// Runs the game inside the test process and returns the lines it printed, one summary a run.
    /// The data folder decides which runs file is written, so a second call with the same folder
    /// adds to the first one's file.
    /// </summary>
    private static List<string> Play(string dataDir, params string[] more)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run([.. LosingRuns, "--summary", "--data-dir", dataDir, .. more], stdout, stderr);
        // The error output serves as the failure message, so a bad exit code explains itself.
        Assert.True(code == 0, stderr.ToString());
        return stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    [Fact]
    public void Each_finished_run_adds_one_line_with_its_numbers_and_every_wave_it_played()
    {
        using var dir = new TempDir();
        var summaries = Play(dir.Path, "--runs", "2");
        var lines = File.ReadAllLines(dir.File(RunRecord.FILE_NAME));
        Assert.Equal(2, lines.Length);
        for (int i = 0; i < 2; i++)
        {
            var summary = JsonDocument.Parse(summaries[i]).RootElement;
            var line = JsonDocument.Parse(lines[i]).RootElement;
            // The list is compared in order, so the names, their sequence and the absence of
            // further fields are all fixed.
            Assert.Equal(new[] { "result", "difficulty", "wave", "kills", "seed", "squad", "date", "game_seconds", "waves" },
                line.EnumerateObject().Select(p => p.Name));
            // ToString gives a number as it was written, so both outputs must also format it
            // alike.
            foreach (var field in new[] { "result", "difficulty", "wave", "kills", "seed" })
                Assert.Equal(summary.GetProperty(field).ToString(), line.GetProperty(field).ToString());
            Assert.Equal(new[] { "Trooper:Penetrator", "Medic:Empower", "Scout:Longshot" }, line.GetProperty("squad").EnumerateArray().Select(e => e.GetString()));
            Assert.True(DateTimeOffset.TryParse(line.GetProperty("date").GetString(), out _));
            // the fight's own time: the run's game seconds less what it spent in the menu before it
            double fight = line.GetProperty("game_seconds").GetDouble(), whole = summary.GetProperty("sim_seconds").GetDouble();
            // Up to 60 seconds may have gone to the menu. A whole of 174 s allows a fight of 114
            // to 174.1 s; for a short run the lower bound stays at 0.1, so the fight is never
            // empty.
            Assert.InRange(fight, Math.Max(0.1, whole - 60), whole + 0.1);

            // a fresh run: waves 1 to the one it was lost in, their kills and damage adding up to the run's
            var run = RunRecord.Parse(lines[i])!;
            Assert.Equal(Enumerable.Range(1, run.Wave), run.Waves.Select(w => w.Wave));
            Assert.Equal(run.Kills, run.Waves.Sum(w => w.Kills));
            // Taken in property order, which must match the order of each wave's Damage list, as
            // the two are paired by index. A run of four waves may differ by 0.05 × 4 + 0.01 =
            // 0.21.
            var damage = summary.GetProperty("damage").EnumerateObject().Select(p => p.Value.GetDouble()).ToArray();
            // each wave's share is rounded to a tenth, so their sum may stray by half a tenth a wave
            for (int u = 0; u < 3; u++) Assert.InRange(run.Waves.Sum(w => w.Damage[u]), damage[u] - 0.05 * run.Wave - 0.01, damage[u] + 0.05 * run.Wave + 0.01);
            // A squad that reached the next wave had health left; only the wave that lost the run
            // ends at 0.
            Assert.All(run.Waves.SkipLast(1), w => Assert.InRange(w.SquadHealth, 0.001, 1));
            Assert.Equal(0, run.Waves[^1].SquadHealth);
        }
    }

    /// <summary>
    /// The number is how many records can be read before the new run is added. The second text has
    /// none: a result without the other fields, another event, plain text, an empty line, and a
    /// full set of fields with a squad health of 7 and no damage figures. The third has one whole
    /// record before its torn tail.
    /// </summary>
    public static TheoryData<string, int> Files => new()
    {
        // a line cut short by a crash, with and without what came after it
        { "{\"result\":\"lost\",\"wa", 0 },
        { "{\"result\":\"won\"}\n{\"event\":\"game_finished\"}\nnot json\n\n{\"result\":\"lost\",\"difficulty\":1,\"wave\":3,\"kills\":2,\"seed\":1,\"squad\":[],\"date\":\"\",\"game_seconds\":1,\"waves\":[{\"wave\":1,\"squad_health\":7,\"damage\":[],\"kills\":0}]}\n", 0 },
        { "{\"result\":\"lost\",\"difficulty\":1,\"wave\":3,\"kills\":2,\"seed\":1,\"squad\":[],\"date\":\"\",\"game_seconds\":1,\"waves\":[]}\n{\"result\":\"won\",\"wave\":", 1 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_torn_or_foreign_line_is_skipped_and_the_next_run_starts_a_line_of_its_own(string before, int readable)
    {
        using var dir = new TempDir();
        string path = dir.File(RunRecord.FILE_NAME);
        File.WriteAllText(path, before);
        var file = new JsonLinesFile(path, RunRecord.MAX_RUNS);
        Assert.Equal(readable, RunRecord.ReadAll(file).Count);
        var run = new RunRecord { Result = "won", Wave = 21, Squad = ["Trooper:Penetrator"] };
        Assert.True(file.Append(run.ToJson()));
        var runs = RunRecord.ReadAll(file);
        // Glued to a torn tail, the new run would be unreadable and the count would not rise.
        Assert.Equal(readable + 1, runs.Count);
        Assert.Equal(run.ToJson(), runs[^1].ToJson());
        // The newline in front is the point for the texts that end mid-line: Append has to supply
        // it, as the torn text has none.
        Assert.EndsWith("\n" + run.ToJson() + "\n", File.ReadAllText(path));
    }

    [Fact]
    public void Past_the_cap_the_oldest_lines_go()
    {
        using var dir = new TempDir();
        var file = new JsonLinesFile(dir.File(RunRecord.FILE_NAME), maxLines: 3);
        // Five appends under a cap of three leave waves 3, 4 and 5, still oldest first.
        for (int i = 1; i <= 5; i++) file.Append(new RunRecord { Result = "lost", Wave = i }.ToJson());
        Assert.Equal(new[] { 3, 4, 5 }, RunRecord.ReadAll(file).Select(r => r.Wave));
        // No temporary file may be left beside the records once the appends are done.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        Assert.Equal(RunRecord.MAX_RUNS, 10_000);
    }

    [Fact]
    public void Lines_written_before_a_kill_survive_it_whole()
    {
        using var dir = new TempDir();
        string path = dir.File(RunRecord.FILE_NAME);
        // A thousand runs keep the game busy well past the third, so the kill hits a process still
        // at work.
        using var game = DesktopProcess.StartGame([.. LosingRuns, "--runs", "1000", "--data-dir", dir.Path]);
        try
        {
            // wait for the third run's line, then kill the game where it stands
            var deadline = DateTime.UtcNow.AddMinutes(3);
            // Newlines are counted rather than runs begun, so a line still being written does not
            // count; the file may not exist at first.
            while (!(File.Exists(path) && File.ReadAllText(path).Count(c => c == '\n') >= 3))
            {
                Assert.False(game.HasExited, "the game stopped before its third run ended");
                Assert.True(DateTime.UtcNow < deadline, "no third run in three minutes");
                Thread.Sleep(20);
            }
        }
        finally
        {
            // In the finally block so that a failed assertion leaves no game running; waiting for
            // the exit means nothing writes to the file while it is read below.
            game.Kill(entireProcessTree: true); // SIGKILL
            game.WaitForExit();
        }
        string text = File.ReadAllText(path);
        // Keeps the text up to and including the last newline, dropping a line the kill may have
        // cut. With no newline, LastIndexOf gives -1 and the slice is empty.
        var whole = text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(whole.Length >= 3);
        Assert.All(whole, l => Assert.NotNull(RunRecord.Parse(l)));
        // the next start adds its run on a line of its own after them
        Play(dir.Path);
        Assert.Equal(whole.Length + 1, RunRecord.ReadAll(new JsonLinesFile(path, RunRecord.MAX_RUNS)).Count);
    }

    [Fact]
    public void The_end_screen_charts_the_run_it_ends()
    {
        // Units with only 60 health lose well inside the 600 seconds allowed.
        var w = new TestWorld(content: TestContent.Build(unitHealth: 60), seed: 3);
        w.StepUntil(() => w.Level.HasEnded, 600, "the run lost");
        // One more frame after the end, before the panel and its chart are read.
        w.Step();
        var tracker = w.Scene.FindFirst<RunTracker>(includeInactive: true)!;
        var chart = w.Scene.FindFirst<EndPanel>()!._chart!;
        Assert.NotNull(tracker.Finished);
        // The chart must hold the tracker's own record, not an equal one, with a column for each
        // wave.
        Assert.Same(tracker.Finished, chart.Shown);
        Assert.Equal(tracker.Finished!.Waves.Count, chart.ColumnsShown);
        Assert.Single(w.Scene.Services.Runs.ReadLines());
    }

    [Fact]
    public void The_records_panel_lists_the_last_ten_runs_newest_first_with_the_levels_best_waves_and_wins()
    {
        using var dir = new TempDir();
        string path = dir.File(RunRecord.FILE_NAME);
        var file = new JsonLinesFile(path, RunRecord.MAX_RUNS);
        // twelve runs on two levels, one foreign line among them
        for (int i = 1; i <= 12; i++)
        {
            // Run i reaches wave i and has i waves, so a wave number tells which run is shown.
            // Wins fall on 4, 8 and 12, all even and so on difficulty 0: that level has six runs,
            // three won, best 12. The odd runs give difficulty 1 six runs, none won, best 11.
            file.Append(new RunRecord
            {
                Result = i % 4 == 0 ? "won" : "lost", Difficulty = i % 2, Wave = i, Squad = ["Trooper:Penetrator", "Medic:Empower", "Scout:Longshot"],
                Waves = Enumerable.Range(1, i).Select(k => new RunRecord.WaveRecord { Wave = k, SquadHealth = 0.5, Damage = [k, 1, 1] }).ToList(),
            }.ToJson());
            if (i == 6) File.AppendAllText(path, "{\"event\":\"game_finished\"}\n");
        }
        var services = new SceneServices(GameBootstrap.CreateTemplates(), new SettingsStore(), 1) { Runs = file };
        // Without a quick start the scene stays in the menu, where the Records button is.
        var scene = GameBootstrap.CreateScene(services, AssetsFolder.LoadShipped(), new MatchSetup { QuickStart = false });
        scene.Step(1 / 60f);
        var world = new Clicker(scene);
        var records = scene.FindFirst<RecordsPanel>(includeInactive: true)!;
        world.Click(scene.FindAll<UiButton>().First(b => b.Owner.Name == "Records").Owner);
        Assert.True(records.IsOpen);

        Assert.Equal(new[] { 12, 11, 10, 9, 8, 7, 6, 5, 4, 3 }, records.LastRuns.Select(r => r.Wave));
        Assert.Equal("Meadow:  best wave 12  ·  3 of 6 won", records.LevelRow(0).Text);
        Assert.Equal("Desert:  best wave 11  ·  0 of 6 won", records.LevelRow(1).Text);
        Assert.Equal(12, records.Chart!.ColumnsShown); // the newest at first
        // Index 3 counts from the newest: 12, 11, 10, 9, so the chart changes to nine columns.
        world.Click(records.RunButton(3).Owner);
        Assert.Same(records.LastRuns[3], records.Chart.Shown);
        Assert.Equal(9, records.Chart.ColumnsShown);

        // Escape closes it and nothing else
        scene.Input.PressKey("Escape");
        scene.Step(1 / 60f);
        scene.Step(1 / 60f);
        Assert.False(records.IsOpen);
        Assert.False(scene.FindFirst<PauseMenu>(includeInactive: true)!.IsOpen);
    }

    /// <summary>Clicks a control's centre through the scene's input, a frame down and a frame up.</summary>
    private sealed class Clicker(Scene scene)
    {
        public void Click(SceneObject control)
        {
            var (min, max) = control.GetComponent<UiRect>()!.ScreenRect();
            // The events are stamped for the next two frames, so exactly the two steps below play
            // them: at frame 5, the press falls on 6 and the release on 7. Stepping only once
            // would leave the button held.
            scene.Services.InputSources.Add(new InputScript([
                new InputEvent(scene.Time.FrameCount + 1, (min + max) / 2, Held: true),
                new InputEvent(scene.Time.FrameCount + 2, Released: true)]));
            scene.Step(1 / 60f);
            scene.Step(1 / 60f);
        }
    }
}
