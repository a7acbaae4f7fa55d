using System.Runtime.InteropServices;

namespace Squadline.Desktop.Host;

/// <summary>
/// Asks the X server that DISPLAY names whether it answers, before the window library starts:
/// given a display that does not answer, that library crashes the whole process instead of
/// failing. The answer also gives the screen's size, so the window opens no bigger than it.
/// </summary>
public static unsafe class X11Display
{
    /// <summary>
    /// Whether the display opened, and its default screen's size in pixels when it did. The
    /// connection stays open until disposed, which is done once the window library has its own: a
    /// virtual display whose only client leaves starts itself over, and the window would wait for it.
    /// </summary>
    public sealed class Answer(bool opened, int screenWidth, int screenHeight, nint display = 0, delegate* unmanaged<nint, int> close = null) : IDisposable
    {
        private nint _display = display;

        public bool Opened => opened;
        public int ScreenWidth => screenWidth;
        public int ScreenHeight => screenHeight;

        public void Dispose()
        {
            if (_display == 0) return;
            close(_display);
            _display = 0;
        }
    }

    /// <summary>Whether the window will be opened through X: on Linux and the BSDs, with DISPLAY set and no Wayland display.</summary>
    public static bool IsUsed(Func<string, string?> env) =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        && !string.IsNullOrEmpty(env("DISPLAY"))
        && string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    /// <summary>Opens the display DISPLAY names (closed by disposing the answer); null where the X library cannot be found to ask.</summary>
    public static Answer? Ask()
    {
        // The window library loads the same library itself later on; it stays loaded.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(library, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(library, "XDisplayWidth", out var width)
            || !NativeLibrary.TryGetExport(library, "XDisplayHeight", out var height))
            return null;
        // No name: the library reads DISPLAY itself, as the window library will.
        nint display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display == 0) return new Answer(false, 0, 0);
        int screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
        int w = ((delegate* unmanaged<nint, int, int>)width)(display, screen);
        int h = ((delegate* unmanaged<nint, int, int>)height)(display, screen);
        return new Answer(true, w, h, display, (delegate* unmanaged<nint, int>)close);
    }
}
