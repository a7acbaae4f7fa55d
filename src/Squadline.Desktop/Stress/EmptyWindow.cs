using Raylib_cs;

namespace Squadline.Desktop.Host;

/// <summary>
/// --empty-window: the least a start of this build can cost: the window library opens a window of
/// the game's size, clears and shows one frame, and the time from the process start is printed as
/// --report-startup prints the game's.
/// </summary>
public static class EmptyWindow
{
    public static int Run(TextWriter output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowLoop.WIDTH, WindowLoop.HEIGHT, WindowLoop.TITLE);
        Squadline.Desktop.Diagnostics.StartupMarks.Mark("window open");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        StartupReport.Write(output);
        Raylib.CloseWindow();
        return 0;
    }
}
