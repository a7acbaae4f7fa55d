using System.Diagnostics;
using System.Globalization;

namespace Squadline.Desktop.Host;

/// <summary>
/// --report-startup: how long the player waited from launching the game to seeing its first frame,
/// counted from the process's own start, so the runtime's start-up and the first compilation count.
/// </summary>
public static class StartupReport
{
    public static double MillisecondsSinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public static void Write(TextWriter output)
    {
        output.WriteLine($"startup_ms: {MillisecondsSinceStart().ToString("0", CultureInfo.InvariantCulture)}");
        output.Flush();
    }
}
