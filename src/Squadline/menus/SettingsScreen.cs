using System.Globalization;
using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>One control of the settings screen.</summary>
public enum SettingsRow
{
    MasterVolume,
    EffectsVolume,
    AmbientVolume,
    DisplayMode,
    WindowSize,
    UiScale,
    FpsCap,
    Vsync,
    ShowFps,
    ScreenShake,
    ShowHints,
}

/// <summary>
/// The settings screen: one button a setting, each showing its name and value; a click steps the
/// value to the next one (wrapping round) and writes the preferences at once. The window reads the
/// preferences every frame and applies what changed (volume, display mode and size, frame-rate cap,
/// vsync, the frame-rate counter).
/// </summary>
public sealed class SettingsScreen : Component
{
    public const int VOLUME_STEPS = 10;

    // Scene references, set by the scene builder
    internal SceneObject? _panel;
    internal readonly UiButton?[] _buttons = new UiButton?[Enum.GetValues<SettingsRow>().Length];
    internal readonly UiText?[] _labels = new UiText?[Enum.GetValues<SettingsRow>().Length];
    internal UiButton? _back;

    public bool IsOpen => _panel != null && _panel.ActiveSelf;
    private Preferences Prefs => Scene.Services.Preferences;

    public UiButton? ButtonOf(SettingsRow row) => _buttons[(int)row];
    public UiText? LabelOf(SettingsRow row) => _labels[(int)row];
    public UiButton? BackButton => _back;

    protected internal override void OnCreate()
    {
        for (int i = 0; i < _buttons.Length; i++)
        {
            var row = (SettingsRow)i;
            if (_buttons[i] != null) _buttons[i]!.Clicked += () => Cycle(row);
        }
        if (_back != null) _back.Clicked += Close;
    }

    public void Open()
    {
        if (_panel == null) return;
        _panel.SetActive(true);
        Time.Pauses.Hold(this);
        Refresh();
    }

    public void Close()
    {
        _panel?.SetActive(false);
        Time.Pauses.Release(this);
    }

    protected internal override void OnDisable() => Time.Pauses.Release(this);

    /// <summary>Steps <paramref name="row"/> to its next value and shows it.</summary>
    public void Cycle(SettingsRow row)
    {
        var p = Prefs;
        switch (row)
        {
            case SettingsRow.MasterVolume: p.MasterVolume = NextVolume(p.MasterVolume); break;
            case SettingsRow.EffectsVolume: p.EffectsVolume = NextVolume(p.EffectsVolume); break;
            case SettingsRow.AmbientVolume: p.AmbientVolume = NextVolume(p.AmbientVolume); break;
            case SettingsRow.DisplayMode: p.DisplayMode = (DisplayMode)(((int)p.DisplayMode + 1) % 3); break;
            case SettingsRow.WindowSize:
                var (w, h) = Preferences.WINDOW_SIZES[(IndexOfSize(p.WindowWidth, p.WindowHeight) + 1) % Preferences.WINDOW_SIZES.Length];
                p.SetWindowSize(w, h);
                break;
            case SettingsRow.UiScale: p.UiScale = Next(Preferences.UI_SCALES, p.UiScale); break;
            case SettingsRow.FpsCap: p.FpsCap = Next(Preferences.FPS_CAPS, p.FpsCap); break;
            case SettingsRow.Vsync: p.Vsync = !p.Vsync; break;
            case SettingsRow.ShowFps: p.ShowFps = !p.ShowFps; break;
            case SettingsRow.ScreenShake: p.ScreenShake = !p.ScreenShake; break;
            case SettingsRow.ShowHints: p.ShowHints = !p.ShowHints; break;
        }
        Show(row);
    }

    /// <summary>The label of a control: its name and value.</summary>
    public string LabelText(SettingsRow row)
    {
        var p = Prefs;
        return row switch
        {
            SettingsRow.MasterVolume => "Master volume: " + Percent(p.MasterVolume),
            SettingsRow.EffectsVolume => "Effects volume: " + Percent(p.EffectsVolume),
            SettingsRow.AmbientVolume => "Ambient volume: " + Percent(p.AmbientVolume),
            SettingsRow.DisplayMode => "Display: " + p.DisplayMode switch
            {
                DisplayMode.Borderless => "Borderless full screen",
                DisplayMode.Fullscreen => "Full screen",
                _ => "Windowed",
            },
            SettingsRow.WindowSize => $"Window size: {p.WindowWidth}×{p.WindowHeight}",
            SettingsRow.UiScale => "Interface scale: " + Percent(p.UiScale),
            SettingsRow.FpsCap => "Frame-rate cap: " + (p.FpsCap == 0 ? "Unlimited" : p.FpsCap.ToString(CultureInfo.InvariantCulture)),
            SettingsRow.Vsync => "Vertical sync: " + (p.Vsync ? "On" : "Off"),
            SettingsRow.ShowFps => "Frame-rate counter: " + (p.ShowFps ? "On" : "Off"),
            SettingsRow.ScreenShake => "Screen shake: " + (p.ScreenShake ? "On" : "Off"),
            SettingsRow.ShowHints => "Show hints: " + (p.ShowHints ? "On" : "Off"),
            _ => "",
        };
    }

    private void Refresh()
    {
        for (int i = 0; i < _labels.Length; i++) Show((SettingsRow)i);
    }

    private void Show(SettingsRow row)
    {
        var label = _labels[(int)row];
        if (label != null) label.Text = LabelText(row);
    }

    private static string Percent(float v) => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>Tenths, 0 after 100 %; a value between steps goes up to the next step.</summary>
    private static float NextVolume(float v)
    {
        int step = (int)MathF.Floor(v * VOLUME_STEPS + 1e-3f) + 1;
        return step > VOLUME_STEPS ? 0f : step / (float)VOLUME_STEPS;
    }

    private static T Next<T>(T[] values, T current)
    {
        int i = Array.IndexOf(values, current);
        return values[(i + 1) % values.Length];
    }

    // A size not on the list (the player dragged the window) steps to the first one.
    private static int IndexOfSize(int w, int h)
    {
        for (int i = 0; i < Preferences.WINDOW_SIZES.Length; i++)
            if (Preferences.WINDOW_SIZES[i] == (w, h)) return i;
        return -1;
    }
}
