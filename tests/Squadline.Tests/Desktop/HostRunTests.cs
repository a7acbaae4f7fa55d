using System.Text.Json;
using Squadline.Desktop.Host;

namespace Squadline.Tests.Desktop;

/// <summary>The program's start-up and its headless run, in process and as the built executable.</summary>
public class HostRunTests
{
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
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = DesktopProcess.Game(new[] { "--frames", "5", "--data-dir", dir.Path }, env);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
        Assert.Contains("no display", File.ReadAllText(dir.File("squadline.log")));
    }

    [Fact]
    public void Difficulty_is_stored_in_the_settings_before_the_game_starts()
    {
        using var dir = new TempDir();
        var (code, _, err) = RunInProcess("--headless", "--frames", "2", "--difficulty", "3", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        var floats = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json"))).RootElement.GetProperty("floats");
        Assert.Equal(3f, floats.GetProperty("Difficulty_Mode").GetSingle());
    }

    [Fact]
    public void Stored_settings_survive_a_run_that_does_not_change_them()
    {
        using var dir = new TempDir();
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
        var aside = Directory.GetFiles(dir.Path, "settings.json.bad-*");
        Assert.Single(aside);
        Assert.Equal("{ not json", File.ReadAllText(aside[0]));
        Assert.Contains("moved aside", File.ReadAllText(dir.File("squadline.log")));
        JsonDocument.Parse(File.ReadAllText(dir.File("settings.json")));
    }

    [Fact]
    public void The_seed_taken_from_the_clock_is_written_to_the_log()
    {
        using var dir = new TempDir();
        var (code, _, err) = RunInProcess("--headless", "--frames", "1", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        Assert.Matches(@"seed -?\d+", File.ReadAllText(dir.File("squadline.log")));
    }

    [Fact]
    public void Summary_prints_one_line_at_exit()
    {
        using var dir = new TempDir();
        var (code, output, err) = RunInProcess("--headless", "--frames", "30", "--seed", "9", "--summary", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("summary: seed 9, frames 30", lines[0]);
    }

    [Theory]
    [InlineData(null, 1f / 60f, 36000)]
    [InlineData(null, 0.02f, 30000)]
    [InlineData(500, 0.02f, 500)]
    public void A_headless_run_stops_after_its_frames_or_ten_minutes_of_game_time(int? frames, float step, long expected)
    {
        Assert.Equal(expected, HeadlessLoop.FrameLimit(step, frames));
    }
}
