/*
 * Turns a missing or unresponsive display into an error message and a return value of 1, before
 * any native window call is made. The environment is checked first, then the X display is asked
 * where it is used. The answer stays on the context for the window loop, whose own result is
 * returned.
 */
namespace Squadline.Desktop.Host;

/// <summary>
/// Checks for a display before the window opens, and that it answers (without one the native
/// library can crash).
/// </summary>
public static class WindowLauncher
{
    /// <summary>
    /// Systems other than Linux and FreeBSD pass without a lookup; on those two, one non-empty
    /// variable is enough, so an empty DISPLAY with WAYLAND_DISPLAY set passes.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> env) =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        || !string.IsNullOrEmpty(env("DISPLAY"))
        || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    public static int Run(HostContext context)
    {
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
            context.Error.WriteLine("error: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); "
                                    + "run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Squadline.Desktop");
            context.Log.Warn("no display; window not opened");
            return 1;
        }
        if (X11Display.IsUsed(Environment.GetEnvironmentVariable))
        {
            var answer = X11Display.Ask();
            // Only an answer that says it did not open stops the run; a null one goes on with
            // ScreenSize untouched.
            if (answer is { Opened: false })
            {
                string name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
                context.Error.WriteLine($"error: the display {name} does not answer, so no window can be opened on it; "
                                        + "check DISPLAY, run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Squadline.Desktop");
                context.Log.Warn($"the display {name} does not answer; window not opened");
                return 1;
            }
            Squadline.Desktop.Diagnostics.StartupMarks.Mark("display asked");
            // Must be set before the loop runs, which fits the window's size to it before opening.
            if (answer != null) context.ScreenSize = (answer.ScreenWidth, answer.ScreenHeight);
            context.DisplayAsked = answer;
        }
        try
        {
            return context.Options.RenderStress ? WindowLoop.RunStress(context) : WindowLoop.Run(context);
        }
        finally
        {
            context.DisplayAsked?.Dispose(); // closed already once the window opened
        }
    }
}
