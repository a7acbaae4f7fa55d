using System.Globalization;
using System.Numerics;
using System.Text;

namespace Squadline.Platform;

/// <summary>
/// Writes what the player did as an input script: one line for every frame on which the pointer
/// moved, went down or up, a key was pressed, or the frame's length changed (each key on a line of
/// its own), and a line for each gamepad button going down or up and each move of the left stick. Added after every other input source, it sees the input exactly as the game reads it,
/// so replaying the file with the same seed plays the session again frame for frame.
/// A recording that cannot be written (a full disk) or that would grow past what a script may hold
/// stops there and says why once; the game goes on.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly TextWriter _out;
    private readonly StringBuilder _line = new(96);
    private readonly List<string> _keys = new(8);
    private bool _started;
    private Vector2 _pointer;
    private bool _held;
    private float _dt;
    private Vector2 _stick;
    private readonly List<string> _buttons = new(4);

    private readonly bool _startsInMenu;
    private readonly Action<string>? _stopped;
    private long _length;
    private bool _closed;

    /// <param name="startsInMenu">The session opens in the main menu (no quick start): the first line says so.</param>
    /// <param name="stopped">Told once, with the reason, when the recording stops before the session ends.</param>
    public InputRecorder(TextWriter output, bool startsInMenu = false, Action<string>? stopped = null)
    {
        _out = output;
        _startsInMenu = startsInMenu;
        _stopped = stopped;
    }

    public int LinesWritten { get; private set; }

    /// <summary>The most the recording may write: what a script may hold (smaller in tests).</summary>
    internal long MaxLength { get; init; } = InputScript.MAX_SCRIPT_LENGTH;

    /// <summary>Why the recording stopped before the session ended, or null while it records.</summary>
    public string? StopReason { get; private set; }

    public void Feed(Scene scene, InputState input)
    {
        if (_closed) return;
        long frame = scene.Time.FrameCount;
        // a frame shorter than a script may give (over 10000 a second) is written as the shortest it may
        float dt = MathF.Max(scene.Time.UnscaledDeltaTime, InputScript.MIN_DT);
        var pointer = scene.UiScaling.ToCanvas(input.PointerPosition);
        // where the gamepad left the pointer is the gamepad's move, which its own lines replay
        if (input.PointerLeftByGamepad == input.PointerPosition) _pointer = pointer;
        bool down = input.PointerPressed || (input.PointerHeld && !_held);
        bool up = input.PointerReleased || (!input.PointerHeld && _held && !down);

        _keys.Clear();
        foreach (var k in input.DeviceKeysPressed) _keys.Add(k);
        // an action pressed without a key (the autoplayer) is written as the key it is bound to
        foreach (var a in input.DirectActions)
        {
            var key = input.Bindings.KeyForAction(a);
            if (!_keys.Contains(key)) _keys.Add(key);
        }
        _keys.Sort(StringComparer.Ordinal); // a set has no order; keep the file stable

        _line.Clear();
        if (!_started && _startsInMenu) Field("menu", "true");
        if (!_started || dt != _dt) Field("dt", Number(dt));
        if (!_started || pointer != _pointer) Field("pointer", "[" + Number(pointer.X) + "," + Number(pointer.Y) + "]");
        if (down) Field("held", "true");
        if (up) Field("released", "true");
        int keyIndex = 0;
        if (_line.Length > 0 && _keys.Count > 0) Field("key", Quote(_keys[keyIndex++]));
        if (_line.Length > 0) Write(frame);
        for (; keyIndex < _keys.Count; keyIndex++)
        {
            _line.Clear();
            Field("key", Quote(_keys[keyIndex]));
            Write(frame);
        }

        var pad = input.Gamepad;
        if (pad.Stick != _stick)
        {
            _line.Clear();
            Field("stick", "[" + Number(pad.Stick.X) + "," + Number(pad.Stick.Y) + "]");
            Write(frame);
            _stick = pad.Stick;
        }
        PadLines(frame, pad.Released, "released");
        PadLines(frame, pad.Pressed, "held");

        _started = true;
        _dt = dt;
        _pointer = pointer;
        _held = input.PointerHeld;
    }

    /// <summary>A button went down or up: a line of its own each, in name order.</summary>
    private void PadLines(long frame, IReadOnlySet<string> buttons, string how)
    {
        _buttons.Clear();
        foreach (var b in buttons) _buttons.Add(b);
        _buttons.Sort(StringComparer.Ordinal);
        foreach (var b in _buttons)
        {
            _line.Clear();
            Field("button", Quote(b));
            Field(how, "true");
            Write(frame);
        }
    }

    private void Field(string name, string value) => _line.Append(',').Append('"').Append(name).Append("\":").Append(value);

    private void Write(long frame)
    {
        if (_closed) return;
        string number = frame.ToString(CultureInfo.InvariantCulture);
        long length = "{\"frame\":".Length + number.Length + _line.Length + "}\n".Length;
        // Never write a script its replay would refuse.
        if (_length + length > MaxLength)
        {
            Stop($"it reached the {MaxLength} characters a script may hold at frame {number}");
            return;
        }
        try
        {
            _out.Write("{\"frame\":");
            _out.Write(number);
            _out.Write(_line);
            _out.Write("}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Stop($"it cannot be written at frame {number}: {e.Message}");
            return;
        }
        _length += length;
        LinesWritten++;
    }

    private void Stop(string reason)
    {
        StopReason = reason;
        Close();
        _stopped?.Invoke(reason);
    }

    // After a failure the lines still buffered fail to reach the file as well: the reason is told already.
    private void Close()
    {
        _closed = true;
        try
        {
            _out.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
        }
    }

    // The shortest text that reads back to the same float.
    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Quote(string key) => "\"" + key + "\"";

    /// <summary>Ends the recording, writing what is left; a failure is told like one during play.</summary>
    public void Dispose()
    {
        if (_closed) return;
        try
        {
            _out.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Stop($"its last lines cannot be written: {e.Message}");
            return;
        }
        Close();
    }
}
