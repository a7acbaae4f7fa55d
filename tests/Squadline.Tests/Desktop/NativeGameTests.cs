using System.Text.Json.Nodes;

namespace Squadline.Tests.Desktop;

/// <summary>
/// The natively compiled game (what `dotnet run` starts when the build could make it) plays the
/// same run as the game on the runtime, and keeps the same files: nothing it needs was lost to the
/// native compiler (methods found by name, the JSON it reads and writes).
/// </summary>
public class NativeGameTests
{
    /// <summary>The native game the build laid beside the game's ordinary output for this configuration, if it made one.</summary>
    private static string? NativeGame()
    {
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent?.Name;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var game = Path.Combine(dir.FullName, "src", "Squadline.Desktop", "bin", config ?? "Debug", "net10.0", "native", "Squadline.Desktop");
            if (File.Exists(game)) return game;
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Squadline.Desktop"))) return null;
        }
        return null;
    }

    [SkippableFact]
    public void The_native_game_plays_the_same_run_and_writes_the_same_files()
    {
        var native = NativeGame();
        Skip.If(native == null, "the build made no native game on this machine (SquadlineNative=false, or no native compiler)");
        using var jitData = new TempDir();
        using var nativeData = new TempDir();
        string[] args = { "--headless", "--autoplay", "--summary", "--seed", "1", "--difficulty", "3" };

        var jit = DesktopProcess.Game(args.Concat(new[] { "--data-dir", jitData.Path }));
        var aot = DesktopProcess.Run(native!, args.Concat(new[] { "--data-dir", nativeData.Path }));

        Assert.True(aot.ExitCode == 0, aot.Stderr);
        Assert.Equal(0, jit.ExitCode);
        Assert.Equal(Summary(jit.Stdout), Summary(aot.Stdout));
        Assert.Equal(File.ReadAllText(jitData.File("settings.json")), File.ReadAllText(nativeData.File("settings.json")));
        var events = File.ReadAllLines(nativeData.File("analytics.jsonl")).Select(l => (string?)JsonNode.Parse(l)!["event"]).ToList();
        Assert.Equal(File.ReadAllLines(jitData.File("analytics.jsonl")).Length, events.Count);
        Assert.Contains("game_finished", events);
    }

    /// <summary>The summary line without its wall-clock time.</summary>
    private static string Summary(string stdout)
    {
        var line = stdout.Split('\n').Single(l => l.StartsWith('{'));
        var summary = JsonNode.Parse(line)!.AsObject();
        summary.Remove("wall_seconds");
        return summary.ToJsonString();
    }
}
