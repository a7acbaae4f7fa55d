using System.Numerics;

namespace Squadline.Platform;

/// <summary>
/// A scroll view: the pointer pressed on its rectangle and moved drags <see cref="Content"/> (its
/// anchored position follows the pointer from where the drag began); let go, the content glides on
/// with <see cref="Velocity"/>, slowing down. <see cref="ValueChanged"/> reports every change of the
/// content's position, whoever made it, once per frame after the frame steps.
/// </summary>
public sealed class UiScrollView : Component
{
    /// <summary>Reference pixels the pointer must travel before a press becomes a drag, so a click stays a click.</summary>
    public const float DRAG_THRESHOLD = 5f;
    /// <summary>Speeds below this (reference pixels per second) stop the glide.</summary>
    public const float STOP_SPEED = 1f;

    public UiRect? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; }
    /// <summary>The share of the glide's speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }
    public event Action<Vector2>? ValueChanged;

    private bool _pressed;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastReported;

    protected internal override void OnEnable()
    {
        _pressed = false;
        IsDragging = false;
        if (Content != null) _lastReported = Content.AnchoredPosition;
    }

    protected internal override void OnFrame()
    {
        var content = Content;
        var rect = Owner.GetComponent<UiRect>();
        if (content == null || rect == null) return;
        var input = Scene.Input;
        float dt = Time.UnscaledDeltaTime;
        var p = UiPointer.ToReference(input.PointerPosition, Scene);

        if (input.PointerPressed && Contains(rect, p))
        {
            _pressed = true;
            _pointerStart = p;
            _contentStart = content.AnchoredPosition;
            Velocity = Vector2.Zero;
        }
        if (_pressed && !input.PointerHeld)
        {
            _pressed = false;
            IsDragging = false;
        }
        if (_pressed)
        {
            // Reference pixels run down the screen, anchored positions up.
            var moved = p - _pointerStart;
            var delta = new Vector2(Horizontal ? moved.X : 0, Vertical ? -moved.Y : 0);
            if (!IsDragging && delta.Length() > DRAG_THRESHOLD) IsDragging = true;
            if (IsDragging)
            {
                var before = content.AnchoredPosition;
                var next = _contentStart + delta;
                content.AnchoredPosition = next;
                if (dt > 0) Velocity = Vector2.Lerp(Velocity, (next - before) / dt, MathF.Min(1f, dt * 10f));
            }
        }
    }

    protected internal override void OnLateFrame()
    {
        var content = Content;
        if (content == null) return;
        // The glide comes after the frame steps, so whatever stopped it this frame has had its say.
        float dt = Time.UnscaledDeltaTime;
        if (!_pressed && Velocity != Vector2.Zero && dt > 0)
        {
            content.AnchoredPosition += Velocity * dt;
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (Velocity.Length() < STOP_SPEED) Velocity = Vector2.Zero;
        }
        var now = content.AnchoredPosition;
        if (now == _lastReported) return;
        _lastReported = now;
        ValueChanged?.Invoke(now);
    }

    private static bool Contains(UiRect rect, Vector2 p)
    {
        var (min, max) = rect.ScreenRect();
        return p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;
    }
}
