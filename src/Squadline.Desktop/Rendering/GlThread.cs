using System.Diagnostics;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// The GL context is the window's thread's alone: the renderer's drawing calls check, in a debug
/// build, that they are made on it. Other threads only fill memory the window's thread sends.
/// </summary>
internal static class GlThread
{
    private static Thread? _window;

    /// <summary>Called on the window's thread once its GL context exists.</summary>
    public static void Bind() => Volatile.Write(ref _window, Thread.CurrentThread);

    /// <summary>Called once the window (and with it the context) is closed.</summary>
    public static void Unbind() => Volatile.Write(ref _window, null);

    /// <summary>Whether the calling thread is the window's (false while no window is open).</summary>
    public static bool IsCurrent => Volatile.Read(ref _window) == Thread.CurrentThread;

    /// <summary>In a debug build, throws when a window is open and the calling thread is not its thread.</summary>
    [Conditional("DEBUG")]
    public static void Check()
    {
        var window = Volatile.Read(ref _window);
        if (window != null && window != Thread.CurrentThread)
            throw new InvalidOperationException($"a drawing call on thread '{Thread.CurrentThread.Name}', not on the window's thread");
    }
}
