using System.Numerics;
using System.Text.Json;

namespace Squadline.Platform;

/// <summary>The wall clock, injected; only hosts read the real one.</summary>
public interface IClock
{
    DateTimeOffset Now { get; }
}

public sealed class FixedClock(DateTimeOffset now) : IClock
{
    public DateTimeOffset Now { get; set; } = now;
}

/// <summary>The analytics sink: records a game-finished event. Nothing leaves the machine.</summary>
public interface IAnalytics
{
    void GameFinished(bool completed, float score, string level);
}

public sealed record AnalyticsEvent(bool Completed, float Score, string Level);

/// <summary>Keeps events in memory (tests, headless runs without a data folder).</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    public List<AnalyticsEvent> Events { get; } = new();
    public void GameFinished(bool completed, float score, string level) => Events.Add(new(completed, score, level));
}

/// <summary>Appends one JSON object a line to analytics.jsonl in the data folder, each line whole or not at all.</summary>
public sealed class JsonlAnalytics(string path, IClock clock, GameLog log) : IAnalytics
{
    // Plain "+" in times; the line is data for the player's own tools, not for a web page.
    private static readonly JsonSerializerOptions LineOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = GameJsonContext.Default,
    };

    // Through the generated type information, so the natively compiled game needs no reflection here.
    private static readonly System.Text.Json.Serialization.Metadata.JsonTypeInfo<Dictionary<string, object>> LineInfo =
        (System.Text.Json.Serialization.Metadata.JsonTypeInfo<Dictionary<string, object>>)LineOptions.GetTypeInfo(typeof(Dictionary<string, object>));

    public List<AnalyticsEvent> Events { get; } = new();

    public void GameFinished(bool completed, float score, string level)
    {
        Events.Add(new(completed, score, level));
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["event"] = "game_finished",
            ["completed"] = completed,
            ["score"] = score,
            ["level"] = level,
            ["time"] = clock.Now.ToString("o"),
        }, LineInfo);
        try
        {
            WholeLines.Append(path, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warn($"Could not write analytics to {path}: {e.Message}");
        }
    }
}

/// <summary>Plays sound clips for the host; silent headless.</summary>
public interface ISoundSink
{
    void Play(string clip, Vector3 position);
}

public sealed class SilentSound : ISoundSink
{
    public void Play(string clip, Vector3 position) { }
}

/// <summary>Pointer, keys and gamepad of this frame, written by the host or a test script.</summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    /// <summary>How far the mouse wheel turned this frame (positive away from the player); only a real mouse sets it.</summary>
    public float WheelDelta { get; set; }
    /// <summary>Screen size in pixels, for UI layout and camera rays.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    private readonly HashSet<string> _keysPressed = new();
    private readonly HashSet<string> _deviceKeys = new();
    private readonly HashSet<string> _directActions = new();
    /// <summary>Which key does what (the preferences' bindings); the defaults until the scene's services set them.</summary>
    public KeyBindings Bindings { get; set; } = new();
    /// <summary>
    /// A menu over the game that takes the keyboard while it is up (the pause menu): the game's own
    /// keys read as not pressed, so a card key cannot pick an upgrade behind it.
    /// </summary>
    public Component? KeyboardOwner { get; set; }
    /// <summary>Whether the action a key does by default (its default key's name, "1", "Escape"...) was pressed this frame.</summary>
    public bool KeyPressed(string key) => KeyboardOwner == null && _keysPressed.Contains(key);
    /// <summary>A key as <paramref name="reader"/> sees it: always for the keyboard's owner, otherwise as <see cref="KeyPressed"/>.</summary>
    public bool KeyPressedFor(Component reader, string key) =>
        (KeyboardOwner == null || ReferenceEquals(KeyboardOwner, reader)) && _keysPressed.Contains(key);
    /// <summary>A key of the keyboard (or a script's key line) went down: it does the actions bound to it.</summary>
    public void PressKey(string key)
    {
        _deviceKeys.Add(key);
        Bindings.ActionsOf(key, _keysPressed);
    }
    /// <summary>
    /// An action done without a key of the keyboard (the autoplayer, the gamepad's buttons), named by
    /// its default key; it is pressed whatever key the player bound it to.
    /// </summary>
    public void PressAction(string action)
    {
        _keysPressed.Add(action);
        _directActions.Add(action);
    }
    /// <summary>The actions pressed this frame, whoever holds the keyboard.</summary>
    public IReadOnlySet<string> KeysPressed => _keysPressed;
    /// <summary>The keys of the keyboard pressed this frame, as named, before the bindings (the settings screen binds them).</summary>
    public IReadOnlySet<string> DeviceKeysPressed => _deviceKeys;
    /// <summary>The actions pressed this frame through <see cref="PressAction"/>.</summary>
    public IReadOnlySet<string> DirectActions => _directActions;

    /// <summary>The gamepad's buttons and left stick (x right, y down, each −1 to 1).</summary>
    public GamepadState Gamepad { get; } = new();
    /// <summary>Where the gamepad left the pointer (pixels) on the last frame it moved it, so that is not taken for the mouse's move.</summary>
    public Vector2? PointerLeftByGamepad { get; set; }

    /// <summary>Clears the one-frame flags after a frame.</summary>
    public void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
        _keysPressed.Clear();
        _deviceKeys.Clear();
        _directActions.Clear();
        Gamepad.EndFrame();
    }
}

/// <summary>Writes scripted pointer and key input for one frame, as a player's mouse and keyboard would.</summary>
public interface IInputSource
{
    /// <summary>Called at the start of every frame, before the controls and the game read the input.</summary>
    void Feed(Scene scene, InputState input);
}

/// <summary>Everything the scene reaches outside itself; survives scene reloads.</summary>
public sealed class SceneServices
{
    public SceneServices(
        TemplateLibrary templates,
        SettingsStore? settings = null,
        int seed = 1,
        IAnalytics? analytics = null,
        GameLog? log = null,
        bool isDev = false,
        ISoundSink? sound = null,
        IClock? clock = null)
    {
        Templates = templates;
        Settings = settings ?? new SettingsStore();
        Random = new GameRandom(seed);
        CosmeticRandom = new GameRandom(unchecked(seed * 7919 + 17));
        Analytics = analytics ?? new MemoryAnalytics();
        Log = log ?? new GameLog(null, isDev);
        IsDev = isDev;
        Sound = sound ?? new SilentSound();
        Clock = clock ?? new FixedClock(DateTimeOffset.UnixEpoch);
        Input.Bindings = _preferences.Keys;
    }

    public TemplateLibrary Templates { get; }
    public SettingsStore Settings { get; }
    /// <summary>Decides the game; seeded.</summary>
    public GameRandom Random { get; }
    /// <summary>Serves what the player only sees (effects), so drawing never changes an outcome.</summary>
    public GameRandom CosmeticRandom { get; }
    public IAnalytics Analytics { get; }
    public GameLog Log { get; }
    public bool IsDev { get; }
    public ISoundSink Sound { get; set; }
    public IClock Clock { get; }
    public InputState Input { get; } = new();
    /// <summary>
    /// Sources of scripted input (a replayed input file, the autoplayer): each writes into the input at
    /// the start of every frame, after the host's real mouse and keys, before anything reads them.
    /// </summary>
    public List<IInputSource> InputSources { get; } = new();
    /// <summary>Resolution, shadows and frame rate the host draws with; the frame-rate governor tunes them.</summary>
    public DrawingSettings Drawing { get; } = new();
    /// <summary>The player's machine-side choices (sound, window, frame rate); the settings screen changes them.</summary>
    public Preferences Preferences
    {
        get => _preferences;
        set
        {
            _preferences = value;
            Input.Bindings = value.Keys;
        }
    }
    private Preferences _preferences = new();
    /// <summary>Set by the pause menu's Quit: the host closes the window after this frame.</summary>
    public bool QuitRequested { get; set; }
    /// <summary>
    /// The game's own objects that outlive a scene reload, one of each type: the loaded definition
    /// records, the numbers of the run that ended last (the menu shows them until the next run starts;
    /// in memory only, so a restarted game opens without them). The engine layer does not know their
    /// types; the game asks for them by type.
    /// </summary>
    public T? Get<T>() where T : class => _carried.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Keeps <paramref name="value"/> as the one of its type; null forgets it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value == null) _carried.Remove(typeof(T));
        else _carried[typeof(T)] = value;
    }

    private readonly Dictionary<Type, object> _carried = new();
    /// <summary>runs.jsonl: one line a finished run (in memory unless the host gives the file).</summary>
    public JsonLinesFile Runs { get; set; } = new(null, 10_000);
}
