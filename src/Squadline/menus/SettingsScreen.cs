using System.Globalization;
using System.Numerics;
using Squadline.Platform;
using Squadline.Presentation;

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
/// The settings screen: one control a setting, each showing its name and value, and one a key. The
/// volumes are sliders: drag along one, or press Left / Right (5 % a press) for the one last
/// touched. Other controls step their value per click (wrapping round). A key's control waits for
/// the next key and binds it (Escape gives up, except for the back key itself); "Reset keys" puts
/// every key back. Everything is written to the preferences at once; the window reads them every
/// frame and applies what changed. While open the screen holds the keyboard, so nothing behind it
/// acts on a key and its own Escape closes only it.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>What an arrow key moves a volume slider by.</summary>
    public const float SLIDER_STEP = 0.05f;
    public const string BACK_KEY = "Escape";

    // Scene references, set by the scene builder
    internal SceneObject? _panel;
    internal readonly UiButton?[] _buttons = new UiButton?[Enum.GetValues<SettingsRow>().Length];
    internal readonly UiText?[] _labels = new UiText?[Enum.GetValues<SettingsRow>().Length];
    internal UiButton? _back;
    /// <summary>The volume rows' tracks: the track's rectangle, its fill and the knob.</summary>
    internal readonly Dictionary<SettingsRow, (UiRect Track, UiImage Fill, UiRect Knob, UiImage KnobImage)> _sliders = new();
    internal readonly UiButton?[] _keyButtons = new UiButton?[KeyBindings.ACTIONS.Length];
    internal readonly UiText?[] _keyLabels = new UiText?[KeyBindings.ACTIONS.Length];
    internal UiButton? _resetKeys;

    private SettingsRow _focused = SettingsRow.MasterVolume;
    private int _capturing = -1;
    private SettingsRow? _dragging;
    private readonly KeyboardLoan _keyboard = new();

    public bool IsOpen => _panel != null && _panel.ActiveSelf;
    /// <summary>A key's control waits for the key to bind.</summary>
    public bool IsCapturing => _capturing >= 0;
    /// <summary>The slider the arrow keys move.</summary>
    public SettingsRow FocusedSlider => _focused;
    private Preferences Prefs => Scene.Services.Preferences;

    public UiButton? ButtonOf(SettingsRow row) => _buttons[(int)row];
    public UiText? LabelOf(SettingsRow row) => _labels[(int)row];
    public UiButton? BackButton => _back;
    public UiButton? KeyButton(int action) => _keyButtons[action];
    public UiText? KeyLabel(int action) => _keyLabels[action];
    public UiButton? ResetKeysButton => _resetKeys;
    /// <summary>The track of a volume row, for dragging along it.</summary>
    public UiRect? TrackOf(SettingsRow row) => _sliders.TryGetValue(row, out var s) ? s.Track : null;

    public static bool IsSlider(SettingsRow row) => row is SettingsRow.MasterVolume or SettingsRow.EffectsVolume or SettingsRow.AmbientVolume;

    protected internal override void OnCreate()
    {
        for (int i = 0; i < _buttons.Length; i++)
        {
            var row = (SettingsRow)i;
            if (_buttons[i] != null) _buttons[i]!.Clicked += () => Cycle(row);
        }
        for (int i = 0; i < _keyButtons.Length; i++)
        {
            int action = i;
            if (_keyButtons[i] != null) _keyButtons[i]!.Clicked += () => Capture(action);
        }
        if (_resetKeys != null) _resetKeys.Clicked += ResetKeys;
        if (_back != null) _back.Clicked += Close;
    }

    public void Open()
    {
        if (_panel == null) return;
        if (!IsOpen) _keyboard.Take(this, Scene.Input);
        _panel.SetActive(true);
        _capturing = -1;
        Time.Pauses.Hold(this);
        Refresh();
    }

    public void Close()
    {
        if (_panel == null || !IsOpen) return;
        _panel.SetActive(false);
        _capturing = -1;
        // given back after this frame, so the Escape that closed this screen closes nothing else
        _keyboard.GiveBackAfterFrame();
        Time.Pauses.Release(this);
    }

    protected internal override void OnDisable() => Time.Pauses.Release(this);

    protected internal override void OnFrame()
    {
        if (!IsOpen) return;
        var input = Scene.Input;
        if (_capturing >= 0)
        {
            TakeKey(input);
            return;
        }
        if (input.KeyPressedFor(this, BACK_KEY))
        {
            Close();
            return;
        }
        Drag(input);
        int step = (input.KeyPressedFor(this, "Right") ? 1 : 0) - (input.KeyPressedFor(this, "Left") ? 1 : 0);
        if (step != 0) SetVolume(_focused, VolumeOf(_focused) + step * SLIDER_STEP);
    }

    protected internal override void OnLateFrame() => _keyboard.AfterFrame(this, Scene.Input);

    /// <summary>A press on a volume's track, held, sets the value where the pointer stands along it.</summary>
    private void Drag(InputState input)
    {
        var at = Scene.UiScaling.ToCanvas(input.PointerPosition);
        if (input.PointerPressed)
        {
            _dragging = null;
            foreach (var (row, slider) in _sliders)
            {
                var (min, max) = slider.Track.ScreenRect();
                // the knob stands out of the thin track: a little slack round it
                if (at.X >= min.X - 10 && at.X <= max.X + 10 && at.Y >= min.Y - 16 && at.Y <= max.Y + 16) _dragging = row;
            }
        }
        if (_dragging is not SettingsRow dragged) return;
        if (!input.PointerHeld && !input.PointerReleased)
        {
            _dragging = null;
            return;
        }
        Focus(dragged);
        var (tMin, tMax) = _sliders[dragged].Track.ScreenRect();
        SetVolume(dragged, (at.X - tMin.X) / MathF.Max(1f, tMax.X - tMin.X));
        if (!input.PointerHeld) _dragging = null;
    }

    private void Focus(SettingsRow row)
    {
        if (_focused == row) return;
        var was = _focused;
        _focused = row;
        Show(was);
        Show(row);
    }

    private float VolumeOf(SettingsRow row) => row switch
    {
        SettingsRow.MasterVolume => Prefs.MasterVolume,
        SettingsRow.EffectsVolume => Prefs.EffectsVolume,
        _ => Prefs.AmbientVolume,
    };

    /// <summary>Sets a volume (whole percents, 0 to 100 %) and shows it.</summary>
    public void SetVolume(SettingsRow row, float value)
    {
        value = Math.Clamp(MathF.Round(value * 100f) / 100f, 0f, 1f);
        switch (row)
        {
            case SettingsRow.MasterVolume: Prefs.MasterVolume = value; break;
            case SettingsRow.EffectsVolume: Prefs.EffectsVolume = value; break;
            case SettingsRow.AmbientVolume: Prefs.AmbientVolume = value; break;
            default: return;
        }
        Show(row);
    }

    /// <summary>The next key pressed is bound to the action waiting for it.</summary>
    public void Capture(int action)
    {
        _capturing = action;
        ShowKey(action);
    }

    private void TakeKey(InputState input)
    {
        string? key = null;
        foreach (var k in input.DeviceKeysPressed)
            if (key == null || string.CompareOrdinal(k, key) < 0) key = k;
        if (key == null) return;
        int action = _capturing;
        _capturing = -1;
        bool isBack = KeyBindings.ACTIONS[action].Action == BACK_KEY;
        if (key != BACK_KEY || isBack) Prefs.Keys.Bind(action, key);
        RefreshKeys();
    }

    public void ResetKeys()
    {
        _capturing = -1;
        Prefs.Keys.ResetToDefaults();
        RefreshKeys();
    }

    /// <summary>What a key's control reads: the action and its key, or that it waits for one.</summary>
    public string KeyLabelText(int action) =>
        KeyBindings.ACTIONS[action].Label + ": " + (_capturing == action ? "press a key…" : Prefs.Keys.KeyOf(action));

    private void RefreshKeys()
    {
        for (int i = 0; i < _keyLabels.Length; i++) ShowKey(i);
    }

    private void ShowKey(int action)
    {
        var label = _keyLabels[action];
        if (label != null) label.Text = KeyLabelText(action);
    }

    /// <summary>A click on a control: steps its value, or, on a volume, makes it the one the arrow keys move.</summary>
    public void Cycle(SettingsRow row)
    {
        var p = Prefs;
        switch (row)
        {
            case SettingsRow.MasterVolume:
            case SettingsRow.EffectsVolume:
            case SettingsRow.AmbientVolume:
                Focus(row);
                break;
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
        Refresh();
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
        RefreshKeys();
    }

    private void Show(SettingsRow row)
    {
        var label = _labels[(int)row];
        if (label != null) label.Text = LabelText(row);
        if (!_sliders.TryGetValue(row, out var slider)) return;
        float v = VolumeOf(row);
        slider.Fill.FillAmount = v;
        slider.Knob.AnchoredPosition = new Vector2(v * slider.Track.Size.X, 0);
        slider.KnobImage.Color = row == _focused ? Presentation.UiStyle.ACCENT : Presentation.UiStyle.TEXT;
    }

    private static string Percent(float v) => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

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
