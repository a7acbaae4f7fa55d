using System.Numerics;

namespace Squadline.Platform;

public enum CanvasMode
{
    /// <summary>Drawn over the screen, laid out in reference units scaled uniformly to the window (<see cref="UiScaling"/>).</summary>
    ScreenSpace,
    /// <summary>Lives in the world; its controls are drawn where their objects stand.</summary>
    WorldSpace,
}

public sealed class Canvas : Component
{
    /// <summary>The canvas's size at a 16:9 window and interface scale 1; other shapes widen or heighten it.</summary>
    public static readonly Vector2 REFERENCE_SIZE = new(1280, 720);
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;
    public int SortOrder { get; set; }
}

/// <summary>
/// A UI rectangle: anchors (fractions of the parent rectangle), pivot, anchored position (pixels of
/// the reference resolution, y up as in the editor) and size.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 30);
    /// <summary>On a world-space canvas: where the panel stands relative to its object, in world units.</summary>
    public Vector3 WorldOffset { get; set; }
    /// <summary>
    /// A panel's face: while shown it takes every click inside it, so no control drawn under it is
    /// pressed; the controls on the panel itself (drawn over it) still are.
    /// </summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The rectangle in reference pixels (origin top-left, y down) given the parent's.</summary>
    public (Vector2 Min, Vector2 Max) Resolve(Vector2 parentMin, Vector2 parentMax)
    {
        var pSize = parentMax - parentMin;
        // anchors measured from the bottom-left in editor terms; convert to top-left
        var aMin = new Vector2(parentMin.X + pSize.X * AnchorMin.X, parentMax.Y - pSize.Y * AnchorMax.Y);
        var aMax = new Vector2(parentMin.X + pSize.X * AnchorMax.X, parentMax.Y - pSize.Y * AnchorMin.Y);
        var stretch = aMax - aMin;
        var size = stretch + Size;
        var anchorRef = new Vector2(aMin.X + stretch.X * Pivot.X, aMax.Y - stretch.Y * Pivot.Y);
        var pos = anchorRef + new Vector2(AnchoredPosition.X, -AnchoredPosition.Y);
        var min = new Vector2(pos.X - size.X * Pivot.X, pos.Y - size.Y * (1 - Pivot.Y));
        return (min, min + size);
    }

    /// <summary>The rectangle in canvas units (<see cref="UiScaling"/>), walking up the parents' rectangles.</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect() => ScreenRect(Owner.Scene.UiScaling.Size);

    /// <summary>The rectangle on a canvas of <paramref name="canvasSize"/> units.</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect(Vector2 canvasSize)
    {
        var parentRect = Owner.Parent?.GetComponent<UiRect>();
        var (pMin, pMax) = parentRect != null ? parentRect.ScreenRect(canvasSize) : (Vector2.Zero, canvasSize);
        return Resolve(pMin, pMax);
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Builds a label's text when it is read, so the simulation can change numbers without making strings.</summary>
public interface ITextSource
{
    string BuildText();
}

/// <summary>A text label; understands the rich-text colour tag.</summary>
public sealed class UiText : Component
{
    private string _text = "";
    private ITextSource? _source;

    public string Text
    {
        get
        {
            if (_source != null)
            {
                _text = _source.BuildText();
                _source = null;
            }
            return _text;
        }
        set
        {
            _text = value;
            _source = null;
        }
    }

    /// <summary>Marks the text stale; it is rebuilt from <paramref name="source"/> when next read.</summary>
    public void Invalidate(ITextSource source) => _source = source;
    public float FontSize { get; set; } = 24;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>An image: a colour and a fill fraction (clamped to [0, 1]) filling from the left.</summary>
public sealed class UiImage : Component
{
    private float _fill = 1f;
    public Rgba Color { get; set; } = Rgba.White;
    public string? Sprite { get; set; }
    /// <summary>Rounds the corners by this many canvas units (0: square); a partial fill keeps them on its left end.</summary>
    public float CornerRadius { get; set; }
    /// <summary>An outline this many canvas units wide drawn inside the rectangle, over the fill; 0 for none.</summary>
    public float BorderWidth { get; set; }
    public Rgba BorderColor { get; set; } = Rgba.Clear;

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>An image showing a texture a camera draws into (<see cref="Camera.TargetTexture"/>), by name.</summary>
public sealed class UiRawImage : Component
{
    public string? Texture { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
}

/// <summary>A button: clicked when the pointer is released over it after pressing on it.</summary>
public sealed class UiButton : Component
{
    /// <summary>The tick every control makes when pressed, unless it names its own.</summary>
    public const string DEFAULT_CLICK_SOUND = "ui_click";

    public event Action? Clicked;
    public bool Interactable { get; set; } = true;
    /// <summary>Heard when a click presses the control; null for a silent one.</summary>
    public string? ClickSound { get; set; } = DEFAULT_CLICK_SOUND;
    internal bool PressedOnMe;

    public void Click()
    {
        if (!Interactable) return;
        if (ClickSound != null) Owner.Scene.Services.Sound.Play(ClickSound, Vector3.Zero);
        Clicked?.Invoke();
    }
}
