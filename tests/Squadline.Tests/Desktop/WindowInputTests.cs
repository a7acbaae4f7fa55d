namespace Squadline.Tests.Desktop;

/// <summary>
/// The built game in a window under Xvfb, driven by a script. Skipped where Xvfb is missing,
/// except under CI, where that fails the test.
/// </summary>
public class WindowInputTests
{
    private static string XvfbRunOrSkip()
    {
        string? Find(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
        var xvfbRun = OperatingSystem.IsLinux() ? Find("xvfb-run") : null;
        if (xvfbRun == null || Find("Xvfb") == null)
        {
            const string message = "Xvfb is not installed (apt-get install xvfb); the window test needs it.";
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) Assert.Fail(message);
            Skip.If(true, message);
        }
        return xvfbRun!;
    }

    [SkippableFact]
    public void A_scripted_window_run_replays_its_input_takes_its_screenshot_and_keeps_stderr_quiet()
    {
        string xvfbRun = XvfbRunOrSkip();
        using var dir = new TempDir();
        string script = dir.File("in.jsonl");
        File.WriteAllText(script, "{\"frame\":5,\"pointer\":[640,650],\"held\":true}\n{\"frame\":8,\"released\":true}\n{\"frame\":10,\"key\":\"Escape\"}\n");
        string shot = dir.File("shot.png");
        var r = DesktopProcess.Run(xvfbRun, new[]
        {
            "-a", "-s", "-screen 0 1280x720x24", DesktopProcess.DotnetHost, DesktopProcess.DllPath,
            "--seed", "1", "--frame-time", "0.0166667", "--frames", "20", "--input", script, "--screenshot", shot, "--data-dir", dir.Path,
        }, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        // Where nothing can play, the sound library is never asked to open a device, so it prints nothing.
        Assert.DoesNotContain("ALSA lib", r.Stderr);
        var log = File.ReadAllText(dir.File("squadline.log"));
        Assert.Contains("replaying 3 input events", log);
        Assert.Contains("after 20 frames", log);
    }
}
