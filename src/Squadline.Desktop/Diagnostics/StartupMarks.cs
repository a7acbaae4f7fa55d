using System.Diagnostics;
using System.Globalization;

namespace Squadline.Desktop.Diagnostics;

/// <summary>
/// Where the start-up time goes: with SQUADLINE_STARTUP_MARKS set, each step of the start prints the
/// milliseconds since the process began to the error stream. Off, a mark is one flag test.
/// </summary>
public static class StartupMarks
{
    private static readonly bool _on = Environment.GetEnvironmentVariable("SQUADLINE_STARTUP_MARKS") is { Length: > 0 };
    private static readonly DateTime _processStart = _on ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string step)
    {
        if (!_on) return;
        double ms = (DateTime.Now - _processStart).TotalMilliseconds;
        Console.Error.WriteLine($"startup mark: {ms.ToString("0.0", CultureInfo.InvariantCulture)} ms {step}");
    }
}
