using System.Numerics;
using System.Text.Json;

namespace Squadline.Platform;

/// <summary>
/// One line of an input script: on <see cref="Frame"/> (the scene's frame count, the first frame
/// being 1) the pointer moves to <see cref="Pointer"/> (1280×720 reference coordinates) if given,
/// is pressed if <see cref="Held"/>, released if <see cref="Released"/>, and <see cref="Key"/> is
/// pressed for that frame if given. <see cref="Dt"/>, when given, is the length of that frame and
/// of every later one until the next line that gives it, so a recorded session replays frame for frame.
/// <see cref="Menu"/> marks a recording whose session opened in the main menu (no quick start), so
/// its replay opens there too whatever the command line would otherwise start.
/// <see cref="Button"/> is a gamepad button: tapped on that frame, or with <see cref="Held"/> or
/// <see cref="Released"/> held down or let go (then those speak of the button, not the pointer);
/// <see cref="Stick"/> sets the left stick from that frame on.
/// </summary>
public sealed record InputEvent(long Frame, Vector2? Pointer = null, bool Held = false, bool Released = false, string? Key = null,
    float? Dt = null, bool Menu = false, string? Button = null, Vector2? Stick = null);

/// <summary>A line of an input script that cannot be read; <see cref="Line"/> counts from 1.</summary>
public sealed class InputScriptException(int line, string reason) : Exception($"{line}: {reason}")
{
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>
/// Replays recorded pointer and key events through the scene's input, frame by frame, as the
/// player's mouse and keyboard would write them. The pointer keeps its last position and held
/// state between events; a press is reported on the frame the pointer becomes held, a release on
/// the frame it is let go. Before the first pointer event the pointer is left as it is.
/// </summary>
public sealed class InputScript : IInputSource
{
    /// <summary>The shortest frame a script may give: shorter ones would make a run that never ends.</summary>
    public const float MIN_DT = 0.0001f;

    private readonly InputEvent[] _events;
    private readonly InputEvent[] _frameTimes;
    private int _next;
    private int _nextFrameTime;
    private float? _frameTime;
    private bool _pointerKnown;
    private bool _pointerMoved;
    private Vector2 _position;
    private Vector2 _screen;
    private bool _held;
    private readonly List<string> _tapped = new();

    /// <summary>The events in any order; they are sorted by frame, keeping the order of one frame's events.</summary>
    public InputScript(IEnumerable<InputEvent> events)
    {
        // Stable: OrderBy keeps the written order of events on the same frame.
        _events = events.OrderBy(e => e.Frame).ToArray();
        _frameTimes = _events.Where(e => e.Dt != null).ToArray();
    }

    /// <summary>Whether any line gives a frame's length (a recorded session).</summary>
    public bool HasFrameTimes => _frameTimes.Length > 0;

    /// <summary>
    /// The length the script gives frame <paramref name="frame"/>: the "dt" of the last line at or
    /// before it, or null before the first such line. Asked by the host before each step, frames rising.
    /// </summary>
    public float? FrameTimeFor(long frame)
    {
        while (_nextFrameTime < _frameTimes.Length && _frameTimes[_nextFrameTime].Frame <= frame)
            _frameTime = _frameTimes[_nextFrameTime++].Dt;
        return _frameTime;
    }

    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Whether any line marks the session as opened in the main menu.</summary>
    public static bool StartsInMenu(IEnumerable<InputEvent> events) => events.Any(e => e.Menu);

    public void Feed(Scene scene, InputState input)
    {
        long frame = scene.Time.FrameCount;
        var pad = input.Gamepad;
        // a button tapped last frame goes up before this frame's lines
        foreach (var b in _tapped) pad.Release(b);
        _tapped.Clear();
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            if (e.Pointer is Vector2 p)
            {
                _position = p;
                _pointerKnown = true;
                _pointerMoved = true;
            }
            if (e.Stick is Vector2 stick) pad.Stick = stick;
            if (e.Button != null)
            {
                if (e.Held) pad.Press(e.Button);
                else if (e.Released) pad.Release(e.Button);
                else
                {
                    pad.Press(e.Button);
                    if (!_tapped.Contains(e.Button)) _tapped.Add(e.Button);
                }
            }
            else
            {
                if (e.Held && !_held)
                {
                    _held = true;
                    _pointerKnown = true;
                    input.PointerPressed = true;
                }
                if (e.Released)
                {
                    _held = false;
                    _pointerKnown = true;
                    input.PointerReleased = true;
                }
            }
            if (e.Key != null) input.PressKey(e.Key);
        }
        if (!_pointerKnown) return;
        // The pointer is put where the script says when it says so (or the window's size changed);
        // between, the gamepad may move it.
        if (_pointerMoved || input.ScreenSize != _screen) input.PointerPosition = scene.UiScaling.ToPixel(_position);
        _pointerMoved = false;
        _screen = input.ScreenSize;
        input.PointerHeld = _held;
    }

    /// <summary>The longest line a script may hold: far more than any event needs.</summary>
    public const int MAX_LINE_LENGTH = 4096;

    /// <summary>
    /// The most a script may hold, in characters (64 MiB): hours of play recorded a line a frame.
    /// A longer input (an endless device, a pipe that never stops) is refused rather than read into memory.
    /// </summary>
    public const long MAX_SCRIPT_LENGTH = 64L * 1024 * 1024;

    /// <summary>Reads a script file; <paramref name="knownKeys"/> are the key names the game uses.</summary>
    /// <exception cref="InputScriptException">a line cannot be read, or the file holds more than a script may</exception>
    /// <exception cref="IOException">the file cannot be read</exception>
    public static InputScript Load(string path, IReadOnlySet<string> knownKeys) => new(ReadFile(path, knownKeys));

    /// <summary>
    /// Reads the events of a script file, opened once and read as a stream, so a pipe or a device
    /// works like a file as long as it stays within a script's bounds.
    /// </summary>
    /// <exception cref="InputScriptException">a line cannot be read, or the file holds more than a script may</exception>
    /// <exception cref="IOException">the file cannot be read</exception>
    public static List<InputEvent> ReadFile(string path, IReadOnlySet<string> knownKeys)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        using var reader = new StreamReader(stream);
        return Read(reader, knownKeys);
    }

    /// <summary>Reads a script from text in memory (see <see cref="Read"/>).</summary>
    public static List<InputEvent> Parse(string text, IReadOnlySet<string> knownKeys)
    {
        using var reader = new StringReader(text);
        return Read(reader, knownKeys);
    }

    /// <summary>
    /// Reads JSON lines such as <c>{"frame":420,"pointer":[640,300],"held":true}</c>. Blank lines are
    /// skipped. Fields: "frame" (whole number, 1 or more, required), "pointer" (two numbers),
    /// "held" (true), "released" (true), "key" (a known key name), "dt" (the frame's length in
    /// seconds, 0.0001 ≤ dt ≤ 1), "menu" (true: the session opened in the main menu), "button" (a
    /// gamepad button), "stick" (the left stick, two numbers in [-1, 1]); at least one besides the frame.
    /// A line may hold <see cref="MAX_LINE_LENGTH"/> characters and the script <see cref="MAX_SCRIPT_LENGTH"/>.
    /// </summary>
    public static List<InputEvent> Read(TextReader text, IReadOnlySet<string> knownKeys)
    {
        var events = new List<InputEvent>();
        var lines = new BoundedLines(text);
        int lineNumber = 0;
        for (string? line = lines.Next(lineNumber + 1); line != null; line = lines.Next(lineNumber + 1))
        {
            lineNumber++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                events.Add(ParseLine(line, knownKeys));
            }
            catch (FormatException e)
            {
                throw new InputScriptException(lineNumber, e.Message);
            }
        }
        return events;
    }

    /// <summary>
    /// Splits a script into lines without ever holding more than one line over the bounds: a line
    /// ends at "\n" (a "\r" before it is dropped), the last one may end without it.
    /// </summary>
    private sealed class BoundedLines(TextReader reader)
    {
        private readonly char[] _buffer = new char[16 * 1024];
        private readonly System.Text.StringBuilder _line = new();
        private int _start;
        private int _end;
        private long _total;
        private bool _ended;

        /// <summary>The next line, or null at the end; <paramref name="lineNumber"/> names it in an error.</summary>
        public string? Next(int lineNumber)
        {
            _line.Clear();
            bool any = false;
            while (true)
            {
                if (_start == _end)
                {
                    if (!_ended)
                    {
                        _start = 0;
                        _end = reader.Read(_buffer, 0, _buffer.Length);
                        _total += _end;
                        _ended = _end == 0;
                        if (_total > MAX_SCRIPT_LENGTH)
                            throw new InputScriptException(lineNumber, $"the script is longer than {MAX_SCRIPT_LENGTH} characters, more than a script may hold");
                    }
                    if (_ended) return any ? Trimmed(lineNumber) : null;
                }
                any = true;
                int newline = Array.IndexOf(_buffer, '\n', _start, _end - _start);
                int stop = newline < 0 ? _end : newline;
                // one more for the "\r" of a Windows line end
                if (_line.Length + (stop - _start) > MAX_LINE_LENGTH + 1)
                    throw TooLong(lineNumber);
                _line.Append(_buffer, _start, stop - _start);
                _start = newline < 0 ? _end : newline + 1;
                if (newline >= 0) return Trimmed(lineNumber);
            }
        }

        private string Trimmed(int lineNumber)
        {
            if (_line.Length > 0 && _line[^1] == '\r') _line.Length--;
            if (_line.Length > MAX_LINE_LENGTH) throw TooLong(lineNumber);
            return _line.ToString();
        }

        private static InputScriptException TooLong(int lineNumber) =>
            new(lineNumber, $"the line is longer than {MAX_LINE_LENGTH} characters");
    }

    private static InputEvent ParseLine(string line, IReadOnlySet<string> knownKeys)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not a JSON object: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            long? frame = null;
            Vector2? pointer = null;
            bool held = false, released = false;
            string? key = null;
            float? dt = null;
            bool menu = false;
            string? button = null;
            Vector2? stick = null;
            var seen = new HashSet<string>();
            foreach (var field in root.EnumerateObject())
            {
                if (!seen.Add(field.Name)) throw new FormatException($"\"{field.Name}\" is given twice");
                var v = field.Value;
                switch (field.Name)
                {
                    case "frame":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long f))
                            throw new FormatException("\"frame\" must be a whole number");
                        if (f < 1) throw new FormatException($"\"frame\" {f} is below 1 (frames count from 1)");
                        frame = f;
                        break;
                    case "pointer":
                        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2
                            || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
                            throw new FormatException("\"pointer\" must be two numbers [x, y]");
                        var p = new Vector2(v[0].GetSingle(), v[1].GetSingle());
                        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new FormatException("\"pointer\" is out of range");
                        pointer = p;
                        break;
                    case "held":
                        if (v.ValueKind != JsonValueKind.True) throw new FormatException("\"held\" can only be true (let go with \"released\":true)");
                        held = true;
                        break;
                    case "released":
                        if (v.ValueKind != JsonValueKind.True) throw new FormatException("\"released\" can only be true");
                        released = true;
                        break;
                    case "key":
                        if (v.ValueKind != JsonValueKind.String) throw new FormatException("\"key\" must be a key name");
                        key = v.GetString()!;
                        if (!knownKeys.Contains(key))
                            throw new FormatException($"unknown key \"{key}\" (known: {string.Join(' ', knownKeys.Order(StringComparer.Ordinal))})");
                        break;
                    case "dt":
                        if (v.ValueKind != JsonValueKind.Number) throw new FormatException("\"dt\" must be a number of seconds");
                        float d = v.GetSingle();
                        if (!(d >= MIN_DT && d <= 1f)) throw new FormatException($"\"dt\" {d} is outside [0.0001, 1] seconds");
                        dt = d;
                        break;
                    case "menu":
                        if (v.ValueKind != JsonValueKind.True) throw new FormatException("\"menu\" can only be true");
                        menu = true;
                        break;
                    case "button":
                        if (v.ValueKind != JsonValueKind.String || !GamepadState.BUTTONS.Contains(v.GetString()!))
                            throw new FormatException($"\"button\" must be a gamepad button ({string.Join(' ', GamepadState.BUTTONS.Order(StringComparer.Ordinal))})");
                        button = v.GetString()!;
                        break;
                    case "stick":
                        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2
                            || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
                            throw new FormatException("\"stick\" must be two numbers [x, y]");
                        var st = new Vector2(v[0].GetSingle(), v[1].GetSingle());
                        if (!(st.X >= -1f && st.X <= 1f && st.Y >= -1f && st.Y <= 1f)) throw new FormatException("\"stick\" must lie within [-1, 1] on each axis");
                        stick = st;
                        break;
                    default:
                        throw new FormatException($"unknown field \"{field.Name}\" (fields: frame, pointer, held, released, key, dt, menu, button, stick)");
                }
            }
            if (frame == null) throw new FormatException("\"frame\" is missing");
            if (pointer == null && !held && !released && key == null && dt == null && !menu && button == null && stick == null)
                throw new FormatException("nothing happens: give \"pointer\", \"held\", \"released\", \"key\", \"dt\", \"menu\", \"button\" or \"stick\"");
            if (button != null && held && released) throw new FormatException("a button is either \"held\" or \"released\" on one line");
            return new InputEvent(frame.Value, pointer, held, released, key, dt, menu, button, stick);
        }
    }
}
