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

    /// <summary>
    /// Runs the game for <paramref name="frames"/> frames with a fixed frame time, its files in
    /// <paramref name="dir"/>, and <paramref name="extra"/> options; asserts a clean exit and returns
    /// the screenshot of the last frame.
    /// </summary>
    public static Picture Shoot(string xvfbRun, TempDir dir, string name, int frames, ITestOutputHelper? output,
        params string[] extra)
    {
        string shot = Path.Combine(dir.Path, "shots", name + ".png");
        var args = new List<string>
        {
            "-a", "-s", "-screen 0 1280x720x24",
            DesktopProcess.DotnetHost, DesktopProcess.DllPath,
            "--frame-time", FRAME_TIME, "--frames", frames.ToString(), "--screenshot", shot,
            "--data-dir", Path.Combine(dir.Path, "data-" + name),
        };
        args.AddRange(extra);
        var r = DesktopProcess.Run(xvfbRun, args, timeoutSeconds: 240);
        output?.WriteLine(r.Stdout);
        output?.WriteLine(r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        return Picture.Load(shot);
    }

    /// <summary>Writes an input script (one JSON object a line) into <paramref name="dir"/> and returns its path.</summary>
    public static string Script(TempDir dir, string name, params string[] lines)
    {
        string path = dir.File(name + ".jsonl");
        File.WriteAllLines(path, lines);
        return path;
    }
}
