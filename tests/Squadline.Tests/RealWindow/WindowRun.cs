using Squadline.Tests.Desktop;
using Xunit.Abstractions;

namespace Squadline.Tests.RealWindow;

/// <summary>
/// Runs the built game in a 1280×720 window under a virtual X display (Xvfb) and reads its last
/// frame. Skips the test where Xvfb is missing, except under CI, where a missing Xvfb fails it.
/// </summary>
internal static class WindowRun
{
    /// <summary>The frame time every window run steps by, so seed and frame count fix the whole run.</summary>
    public const string FRAME_TIME = "0.0166667";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static bool UnderCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>The path of xvfb-run; skips the test where Xvfb is missing, fails it under CI.</summary>
    public static string XvfbRunOrSkip()
    {
        var xvfbRun = OperatingSystem.IsLinux() ? FindOnPath("xvfb-run") : null;
        if (xvfbRun == null || FindOnPath("Xvfb") == null)
        {
            const string message = "Xvfb is not installed (apt-get install xvfb); the real-window test needs it.";
            if (UnderCi) Assert.Fail(message);
            Skip.If(true, message);
        }
        return xvfbRun!;
    }

    /// <summary>What a window run left behind: its last frame and what it printed.</summary>
    public sealed record Shot(Picture Picture, string Stdout);

    /// <summary>The data folder of the run called <paramref name="name"/>, for files the game should find at its start.</summary>
    public static string DataDir(TempDir dir, string name) => Path.Combine(dir.Path, "data-" + name);

    /// <summary>
    /// Runs the game for <paramref name="frames"/> frames with a fixed frame time, its files in
    /// <paramref name="dir"/>, and <paramref name="extra"/> options; asserts a clean exit and returns
    /// the screenshot of the last frame.
    /// </summary>
    public static Picture Shoot(string xvfbRun, TempDir dir, string name, int frames, ITestOutputHelper? output,
        params string[] extra) => Run(xvfbRun, dir, name, frames, FRAME_TIME, output, extra).Picture;

    /// <summary>
    /// As <see cref="Shoot"/>, stepping every frame by <paramref name="frameTime"/> seconds, and keeps the
    /// standard output (where <c>--summary</c> prints).
    /// </summary>
    public static Shot Run(string xvfbRun, TempDir dir, string name, int frames, string frameTime, ITestOutputHelper? output,
        params string[] extra) =>
        // a quick start: the squad is filled and the run starts through the menu's own path
        RunWith(xvfbRun, dir, name, frames, frameTime, output, ["--squad", Squadline.Content.SquadChoice.DEFAULT, .. extra]);

    /// <summary>As <see cref="Run"/> without a quick start: the game opens in its menu, as for a player.</summary>
    public static Shot RunFromMenu(string xvfbRun, TempDir dir, string name, int frames, ITestOutputHelper? output,
        params string[] extra) => RunWith(xvfbRun, dir, name, frames, FRAME_TIME, output, extra);

    private static Shot RunWith(string xvfbRun, TempDir dir, string name, int frames, string frameTime, ITestOutputHelper? output,
        string[] extra)
    {
        string shot = Path.Combine(dir.Path, "shots", name + ".png");
        var args = new List<string>
        {
            "-a", "-s", "-screen 0 1280x720x24",
            DesktopProcess.DotnetHost, DesktopProcess.DllPath,
            "--frame-time", frameTime, "--frames", frames.ToString(), "--screenshot", shot,
            "--data-dir", DataDir(dir, name),
        };
        args.AddRange(extra);
        var r = DesktopProcess.Run(xvfbRun, args, timeoutSeconds: 240);
        output?.WriteLine(r.Stdout);
        output?.WriteLine(r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        return new Shot(Picture.Load(shot), r.Stdout);
    }

    /// <summary>Writes an input script (one JSON object a line) into <paramref name="dir"/> and returns its path.</summary>
    public static string Script(TempDir dir, string name, params string[] lines)
    {
        string path = dir.File(name + ".jsonl");
        File.WriteAllLines(path, lines);
        return path;
    }
}
