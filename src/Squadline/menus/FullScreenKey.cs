using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// F11 (or the key bound to it; the window also sends Alt+Enter here) switches between the window and
/// full screen, over the menu, the match and every panel. Full screen from a windowed start; any full
/// screen, borderless too, goes back to the window.
/// </summary>
public sealed class FullScreenKey : Component
{
    public const string ACTION = "F11";

    internal SettingsScreen? _settings;

    protected internal override void OnFrame()
    {
        // a key being bound on the settings screen is not also acted on
        if (!Scene.Input.KeysPressed.Contains(ACTION) || (_settings?.IsCapturing ?? false)) return;
        var prefs = Scene.Services.Preferences;
        prefs.DisplayMode = prefs.DisplayMode == DisplayMode.Windowed ? DisplayMode.Fullscreen : DisplayMode.Windowed;
    }
}
