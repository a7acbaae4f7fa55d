using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Squadline.Platform;

/// <summary>How the window covers the screen.</summary>
public enum DisplayMode
{
    Windowed = 0,
    Borderless = 1,
    Fullscreen = 2,
}

/// <summary>
/// The player's machine-side choices (sound, window, frame rate), kept in preferences.json apart
/// from the game's own store so that deleting one never loses the other. Every value is checked on
/// its own when read: a wrong or missing value falls back to its default with a log line, so a
/// hand-edited file never stops the game; a name given twice keeps its last value. A file that
/// cannot be read at all is moved aside; one this user may not read is left alone and not written.
/// Changes are written whole through a temporary file and a rename.
/// </summary>
public sealed class Preferences
{
    public const string FILE_NAME = "preferences.json";
    public const int FORMAT_VERSION = 1;

    /// <summary>Frame-rate caps offered, 0 being no cap.</summary>
    public static readonly int[] FPS_CAPS = { 30, 60, 120, 0 };
    public static readonly float[] UI_SCALES = { 0.75f, 1f, 1.25f, 1.5f };
    public static readonly (int Width, int Height)[] WINDOW_SIZES = { (1280, 720), (1600, 900), (1920, 1080) };
    public const int MIN_WINDOW_WIDTH = 640;
    public const int MIN_WINDOW_HEIGHT = 360;
    public const int MAX_WINDOW_SIDE = 16384;

    public const float DEFAULT_MASTER_VOLUME = 1f;
    public const float DEFAULT_EFFECTS_VOLUME = 1f;
    /// <summary>The ambient loop starts a little below the effects: it is a bed, not a tune.</summary>
    public const float DEFAULT_AMBIENT_VOLUME = 0.7f;
    public const float DEFAULT_UI_SCALE = 1f;
    public const int DEFAULT_FPS_CAP = 60;
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    private readonly string? _path;
    private readonly GameLog? _log;
    private readonly IClock? _clock;
    private float _masterVolume = DEFAULT_MASTER_VOLUME;
    private float _effectsVolume = DEFAULT_EFFECTS_VOLUME;
    private float _ambientVolume = DEFAULT_AMBIENT_VOLUME;
    private DisplayMode _displayMode = DisplayMode.Windowed;
    private float _uiScale = DEFAULT_UI_SCALE;
    private int _fpsCap = DEFAULT_FPS_CAP;
    private bool _vsync;
    private bool _showFps;
    private bool _screenShake = true;
    private bool _showHints = true;
    private readonly SortedSet<string> _hintsSeen = new(StringComparer.Ordinal);
    private int _windowWidth = DEFAULT_WIDTH;
    private int _windowHeight = DEFAULT_HEIGHT;
    private bool _writeFailing;
    private bool _readRefused;

    /// <summary>Defaults kept in memory only (tests, headless runs).</summary>
    public Preferences() => Keys.Changed += Changed;

    /// <summary>Backed by <paramref name="path"/>; reads it now.</summary>
    public Preferences(string path, GameLog log, IClock clock)
    {
        _path = path;
        _log = log;
        _clock = clock;
        Load();
        Keys.Changed += Changed;
    }

    public string? FilePath => _path;
    /// <summary>Where an unreadable file was moved to at start-up, if that happened.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>Counts the changes, so the window applies them only when it moved.</summary>
    public int Version { get; private set; }

    /// <summary>0 to 1.</summary>
    public float MasterVolume { get => _masterVolume; set => Set(ref _masterVolume, Math.Clamp(value, 0f, 1f)); }
    /// <summary>0 to 1, applied on top of the master volume.</summary>
    public float EffectsVolume { get => _effectsVolume; set => Set(ref _effectsVolume, Math.Clamp(value, 0f, 1f)); }
    /// <summary>0 to 1, the ambient loop under the menu and the match, on top of the master volume.</summary>
    public float AmbientVolume { get => _ambientVolume; set => Set(ref _ambientVolume, Math.Clamp(value, 0f, 1f)); }
    public DisplayMode DisplayMode { get => _displayMode; set => Set(ref _displayMode, Enum.IsDefined(value) ? value : DisplayMode.Windowed); }
    public float UiScale { get => _uiScale; set => Set(ref _uiScale, Array.IndexOf(UI_SCALES, value) >= 0 ? value : DEFAULT_UI_SCALE); }
    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int FpsCap { get => _fpsCap; set => Set(ref _fpsCap, Array.IndexOf(FPS_CAPS, value) >= 0 ? value : DEFAULT_FPS_CAP); }
    public bool Vsync { get => _vsync; set => Set(ref _vsync, value); }
    public bool ShowFps { get => _showFps; set => Set(ref _showFps, value); }
    /// <summary>Whether blasts shake the view (on unless the player turns it off).</summary>
    public bool ScreenShake { get => _screenShake; set => Set(ref _screenShake, value); }
    /// <summary>Which key does what; a change is written at once.</summary>
    public KeyBindings Keys { get; } = new();

    /// <summary>
    /// Whether the first-run hints show. Turning it on again brings every hint back, each once more.
    /// </summary>
    public bool ShowHints
    {
        get => _showHints;
        set
        {
            if (value && !_showHints) _hintsSeen.Clear();
            Set(ref _showHints, value);
        }
    }

    /// <summary>The hints already shown, by name; written at once, so a hint shown is never shown again.</summary>
    public IReadOnlyCollection<string> HintsSeen => _hintsSeen;
    public bool HintSeen(string name) => _hintsSeen.Contains(name);

    public void MarkHintSeen(string name)
    {
        if (_hintsSeen.Add(name)) Changed();
    }

    public int WindowWidth => _windowWidth;
    public int WindowHeight => _windowHeight;

    /// <summary>The window's size in windowed mode, as the player left it; out-of-range sizes are refused.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (!SizeOk(width, height)) return;
        if (width == _windowWidth && height == _windowHeight) return;
        _windowWidth = width;
        _windowHeight = height;
        Changed();
    }

    private static bool SizeOk(long width, long height) =>
        width >= MIN_WINDOW_WIDTH && height >= MIN_WINDOW_HEIGHT && width <= MAX_WINDOW_SIDE && height <= MAX_WINDOW_SIDE;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        Version++;
        Save();
    }

    /// <summary>Writes the file now (every change does; a failing disk is said once and retried at the next change).</summary>
    public void Save()
    {
        if (_path == null || _readRefused) return;
        try
        {
            SettingsStore.WriteAtomically(_path, Serialize());
            if (_writeFailing) _log?.Info($"Preferences written to {_path} again.");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing) _log?.Warn($"Could not write preferences to {_path}: {e.Message}");
            _writeFailing = true;
        }
    }

    public string Serialize()
    {
        var o = new JsonObject
        {
            ["version"] = FORMAT_VERSION,
            ["master_volume"] = _masterVolume,
            ["effects_volume"] = _effectsVolume,
            ["ambient_volume"] = _ambientVolume,
            ["display_mode"] = ModeName(_displayMode),
            ["ui_scale"] = _uiScale,
            ["fps_cap"] = _fpsCap,
            ["vsync"] = _vsync,
            ["show_fps"] = _showFps,
            ["screen_shake"] = _screenShake,
            ["show_hints"] = _showHints,
            ["hints_seen"] = new JsonArray(_hintsSeen.Select(h => (JsonNode?)JsonValue.Create(h)).ToArray()),
            ["window_width"] = _windowWidth,
            ["window_height"] = _windowHeight,
            ["keys"] = KeysObject(),
        };
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private JsonObject KeysObject()
    {
        var keys = new JsonObject();
        foreach (var (id, key) in Keys.Pairs()) keys[id] = key;
        return keys;
    }

    public static string ModeName(DisplayMode mode) => mode switch
    {
        DisplayMode.Borderless => "borderless",
        DisplayMode.Fullscreen => "fullscreen",
        _ => "windowed",
    };

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        Dictionary<string, JsonElement> root;
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadText(_path, SafeFile.RECORD_LIMIT));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no preferences object");
            root = JsonFields.Of(doc.RootElement.Clone(),
                name => _log?.Warn($"Preferences {_path}: \"{name}\" is given more than once; the last one is used."));
        }
        catch (UnauthorizedAccessException e)
        {
            // Not damaged, only closed to this user: keep it as it is and never write over it.
            _readRefused = true;
            _log?.Warn($"Preferences file {_path} cannot be read ({e.Message}); it is left as it is, the defaults are used and changes are not written.");
            return;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            MovedAsidePath = SettingsStore.MoveAside(_path, "Preferences", e.Message, "using the defaults", _clock, _log);
            return;
        }
        _masterVolume = Read(root, "master_volume", DEFAULT_MASTER_VOLUME, n => ReadFloat(n, 0f, 1f));
        _effectsVolume = Read(root, "effects_volume", DEFAULT_EFFECTS_VOLUME, n => ReadFloat(n, 0f, 1f));
        _ambientVolume = Read(root, "ambient_volume", DEFAULT_AMBIENT_VOLUME, n => ReadFloat(n, 0f, 1f));
        _displayMode = Read(root, "display_mode", DisplayMode.Windowed, ReadMode);
        _uiScale = Read(root, "ui_scale", DEFAULT_UI_SCALE, n => ReadFloat(n, 0f, 10f) is float f && Array.IndexOf(UI_SCALES, f) >= 0 ? f : null);
        _fpsCap = Read(root, "fps_cap", DEFAULT_FPS_CAP, n => ReadInt(n) is int c && Array.IndexOf(FPS_CAPS, c) >= 0 ? c : null);
        _vsync = Read(root, "vsync", false, ReadBool);
        _showFps = Read(root, "show_fps", false, ReadBool);
        _screenShake = Read(root, "screen_shake", true, ReadBool);
        _showHints = Read(root, "show_hints", true, ReadBool);
        ReadHintsSeen(root);
        int w = Read(root, "window_width", DEFAULT_WIDTH, n => ReadInt(n) is int v && v >= MIN_WINDOW_WIDTH && v <= MAX_WINDOW_SIDE ? v : null);
        int h = Read(root, "window_height", DEFAULT_HEIGHT, n => ReadInt(n) is int v && v >= MIN_WINDOW_HEIGHT && v <= MAX_WINDOW_SIDE ? v : null);
        (_windowWidth, _windowHeight) = (w, h);
        if (root.TryGetValue("keys", out var keys))
        {
            if (keys.ValueKind == JsonValueKind.Object)
                Keys.LoadFrom(keys.EnumerateObject().Select(p => new KeyValuePair<string, string?>(p.Name,
                    p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null)).ToList(),
                    why => _log?.Warn($"Preferences {_path}: \"keys\": {why}; that action keeps its key."));
            else _log?.Warn($"Preferences {_path}: \"keys\" is not an object; using the default keys.");
        }
    }

    /// <summary>A list of hint names; anything else in it is left out with a log line.</summary>
    private void ReadHintsSeen(Dictionary<string, JsonElement> root)
    {
        if (!root.TryGetValue("hints_seen", out var node)) return;
        if (node.ValueKind != JsonValueKind.Array)
        {
            _log?.Warn($"Preferences {_path}: \"hints_seen\" is {node.GetRawText()}, not a list; showing every hint.");
            return;
        }
        foreach (var item in node.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String && item.GetString() is { Length: > 0 and <= 64 } name)
                _hintsSeen.Add(name);
            else
                _log?.Warn($"Preferences {_path}: \"hints_seen\" holds {item.GetRawText()}, not a hint's name; left out.");
        }
    }

    /// <summary>One value: absent is the default silently, unreadable is the default with a log line.</summary>
    private T Read<T>(Dictionary<string, JsonElement> root, string name, T fallback, Func<JsonElement, T?> parse) where T : struct
    {
        if (!root.TryGetValue(name, out var node)) return fallback;
        T? value = parse(node);
        if (value is T v) return v;
        _log?.Warn($"Preferences {_path}: \"{name}\" is {node.GetRawText()}, not a usable value; using {Show(fallback)}.");
        return fallback;
    }

    private static string Show<T>(T value) => value switch
    {
        DisplayMode m => ModeName(m),
        float f => f.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private static float? ReadFloat(JsonElement n, float min, float max)
    {
        if (n.ValueKind != JsonValueKind.Number || !n.TryGetDouble(out double d)) return null;
        return double.IsFinite(d) && d >= min && d <= max ? (float)d : null;
    }

    private static int? ReadInt(JsonElement n)
    {
        if (n.ValueKind != JsonValueKind.Number || !n.TryGetDouble(out double d)) return null;
        return d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : null;
    }

    private static bool? ReadBool(JsonElement n) => n.ValueKind is JsonValueKind.True or JsonValueKind.False ? n.GetBoolean() : null;

    private static DisplayMode? ReadMode(JsonElement n)
    {
        if (n.ValueKind != JsonValueKind.String) return null;
        foreach (var mode in Enum.GetValues<DisplayMode>())
            if (ModeName(mode) == n.GetString()) return mode;
        return null;
    }
}
