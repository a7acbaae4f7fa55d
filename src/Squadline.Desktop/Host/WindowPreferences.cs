using Raylib_cs;
using Squadline.Desktop.Audio;
using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>
/// Applies the player's preferences to the window and the sound each time they change (the
/// settings screen writes them during play), and keeps the windowed size the player leaves.
/// </summary>
public sealed class WindowPreferences(Preferences preferences, RaylibSound? sound)
{
    private int _applied = -1;
    private DisplayMode _mode = DisplayMode.Windowed;
    // The size the preferences asked for, and the size given to the window (fitted to the monitor).
    private (int W, int H) _asked;
    private (int W, int H) _size;

    /// <summary>The flags the window opens with: vsync is a start-up hint as well as a state.</summary>
    public static ConfigFlags OpenFlags(Preferences p) =>
        ConfigFlags.ResizableWindow | (p.Vsync ? ConfigFlags.VSyncHint : 0);

    /// <summary>Called once a frame, before drawing; does nothing unless a preference changed.</summary>
    public void ApplyIfChanged()
    {
        var p = preferences;
        if (p.Version == _applied) return;
        bool first = _applied < 0;
        _applied = p.Version;

        sound?.SetVolumes(p.MasterVolume, p.EffectsVolume, p.AmbientVolume);
        Raylib.SetTargetFPS(p.FpsCap);
        if (p.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else if (!first) Raylib.ClearWindowState(ConfigFlags.VSyncHint);

        if (p.DisplayMode != _mode) SwitchMode(p.DisplayMode);
        if (p.DisplayMode == DisplayMode.Windowed && _asked != (p.WindowWidth, p.WindowHeight))
        {
            var (w, h) = FitToMonitor(p.WindowWidth, p.WindowHeight);
            Raylib.SetWindowSize(w, h);
            _asked = (p.WindowWidth, p.WindowHeight);
            _size = (w, h);
        }
    }

    private void SwitchMode(DisplayMode to)
    {
        // Back to a window first, then into the new mode; the library toggles each mode.
        if (_mode == DisplayMode.Fullscreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (_mode == DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
        if (to == DisplayMode.Fullscreen)
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else if (to == DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else _asked = default; // the windowed size is set again below
        _mode = to;
    }

    /// <summary>A windowed size fitted to the monitor the window is on (needs the window open).</summary>
    public static (int Width, int Height) FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        return WindowFit.Fit(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>At exit: a window the player resized comes back at that size next time.</summary>
    public void RememberSize()
    {
        if (_mode != DisplayMode.Windowed || Raylib.IsWindowFullscreen()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != _size.W || h != _size.H) preferences.SetWindowSize(w, h);
    }
}
