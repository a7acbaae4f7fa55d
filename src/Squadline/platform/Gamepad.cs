using System.Numerics;

namespace Squadline.Platform;

/// <summary>
/// The gamepad as the host or an input script writes it: the left stick (kept until written again)
/// and the buttons held, pressed and released this frame, by name.
/// </summary>
public sealed class GamepadState
{
    /// <summary>The buttons the game reads: the face buttons, Start, Back, the right trigger and the D-pad.</summary>
    public static readonly IReadOnlySet<string> BUTTONS = new HashSet<string>(StringComparer.Ordinal)
    {
        "A", "B", "X", "Y", "Start", "Back", "RightTrigger", "DpadUp", "DpadDown", "DpadLeft", "DpadRight",
    };

    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pressed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _released = new(StringComparer.Ordinal);

    /// <summary>The left stick: x to the right, y down the screen, each −1 to 1.</summary>
    public Vector2 Stick { get; set; }
    public IReadOnlySet<string> Held => _held;
    public IReadOnlySet<string> Pressed => _pressed;
    public IReadOnlySet<string> Released => _released;

    public void Press(string button)
    {
        if (_held.Add(button)) _pressed.Add(button);
    }

    public void Release(string button)
    {
        if (_held.Remove(button)) _released.Add(button);
    }

    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
    }
}

/// <summary>
/// Plays the gamepad through the pointer and the keys, after the input sources wrote this frame and
/// before anything reads it: the left stick moves the pointer, A or the right trigger is the pointer's
/// button, X, Y and B are the keys 1, 2 and 3, Start is Escape, Back is Tab, and the D-pad puts the
/// pointer on the next button of the topmost panel in its direction.
/// </summary>
public static class GamepadControls
{
    /// <summary>Canvas units a second at full tilt: across the screen in about a second and a half.</summary>
    public const float POINTER_SPEED = 900f;
    /// <summary>A stick at rest never reads quite zero.</summary>
    public const float DEAD_ZONE = 0.15f;

    private static readonly (string Button, string Action)[] KEYS =
    {
        ("X", "1"), ("Y", "2"), ("B", "3"), ("Start", "Escape"), ("Back", "Tab"),
    };

    private static readonly (string Button, Vector2 Direction)[] DPAD =
    {
        ("DpadUp", new Vector2(0, -1)), ("DpadDown", new Vector2(0, 1)), ("DpadLeft", new Vector2(-1, 0)), ("DpadRight", new Vector2(1, 0)),
    };

    public static void Apply(Scene scene)
    {
        var input = scene.Input;
        var pad = input.Gamepad;
        var stick = pad.Stick;
        if (stick.Length() > DEAD_ZONE)
        {
            var scaling = scene.UiScaling;
            var canvas = scaling.ToCanvas(input.PointerPosition) + Vector2.Clamp(stick, -Vector2.One, Vector2.One) * POINTER_SPEED * scene.Time.UnscaledDeltaTime;
            canvas = Vector2.Clamp(canvas, Vector2.Zero, scaling.Size);
            MoveTo(input, scaling.ToPixel(canvas));
        }
        foreach (var (button, direction) in DPAD)
            if (pad.Pressed.Contains(button) && NextButton(scene, input.PointerPosition, direction) is Vector2 to)
                MoveTo(input, to);

        bool down = pad.Held.Contains("A") || pad.Held.Contains("RightTrigger");
        bool pressed = pad.Pressed.Contains("A") || pad.Pressed.Contains("RightTrigger");
        bool released = pad.Released.Contains("A") || pad.Released.Contains("RightTrigger");
        if (pressed && !input.PointerHeld) input.PointerPressed = true;
        if (released && !down) input.PointerReleased = true;
        if (down) input.PointerHeld = true;
        else if (released) input.PointerHeld = false;

        foreach (var (button, action) in KEYS)
            if (pad.Pressed.Contains(button)) input.PressAction(action);
    }

    private static void MoveTo(InputState input, Vector2 pixel)
    {
        input.PointerPosition = pixel;
        input.PointerLeftByGamepad = pixel;
    }

    /// <summary>
    /// The centre (pixels) of the pressable button nearest <paramref name="from"/> in <paramref name="direction"/>
    /// among those of the topmost panel that are not covered, or null when there is none that way.
    /// </summary>
    internal static Vector2? NextButton(Scene scene, Vector2 from, Vector2 direction)
    {
        var scaling = scene.UiScaling;
        var buttons = new List<UiButton>();
        scene.FindAll(buttons);
        // the topmost canvas that holds any button in play (an overlay's backdrop counts: it covers the rest)
        int top = int.MinValue;
        foreach (var b in buttons)
            if (CanvasOf(b) is Canvas c) top = Math.Max(top, c.SortOrder);
        Vector2? best = null;
        float bestScore = float.MaxValue;
        var at = scaling.ToCanvas(from);
        foreach (var b in buttons)
        {
            if (!b.Interactable || CanvasOf(b) is not Canvas c || c.SortOrder != top) continue;
            var rect = b.Owner.GetComponent<UiRect>();
            if (rect == null) continue;
            var (min, max) = rect.ScreenRect(scaling.Size);
            var centre = (min + max) / 2;
            if (centre.X < 0 || centre.Y < 0 || centre.X > scaling.Size.X || centre.Y > scaling.Size.Y) continue;
            var offset = centre - at;
            float along = Vector2.Dot(offset, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            if (across > along * 2f) continue; // more than about 63° off the direction
            var pixel = scaling.ToPixel(centre);
            if (UiPointer.Topmost(scene, pixel) != b) continue; // under another control or panel
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = pixel;
            }
        }
        return best;
    }

    private static Canvas? CanvasOf(UiButton b)
    {
        var canvas = b.Owner.GetComponentInParent<Canvas>();
        return canvas != null && canvas.Mode == CanvasMode.ScreenSpace ? canvas : null;
    }
}
