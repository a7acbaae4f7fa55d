using System.Numerics;
using System.Runtime.CompilerServices;
using Squadline.Platform;
using SceneCamera = Squadline.Platform.Camera;

namespace Squadline.Desktop.Rendering;

/// <summary>A laid-out label, kept until its text, colour, size or width changes.</summary>
public sealed class CachedText
{
    public string Source = "";
    public Rgba Color;
    public float PixelSize;
    public float MaxWidth;
    public List<LayoutLine> Lines = new();
}

public enum UiCommandKind
{
    Fill,
    /// <summary>An outline inside Min..Max, <see cref="UiCommand.BorderWidth"/> wide, with the corners of <see cref="UiCommand.Radius"/>.</summary>
    Border,
    Text,
    /// <summary>An icon from the atlas: <see cref="UiCommand.SourceMin"/>..<see cref="UiCommand.SourceMax"/> tinted by the colour.</summary>
    Sprite,
    /// <summary>A camera's texture, by name (<see cref="UiCommand.Texture"/>), stretched over Min..Max and tinted by the colour.</summary>
    RawImage,
}

/// <summary>One thing to draw, in window pixels (origin top-left).</summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public Vector2 Min;
    public Vector2 Max;
    public Rgba Color;
    public CachedText? Text;
    public float PixelSize;
    public TextAlign Align;
    /// <summary>For a sprite: the part of the icon atlas drawn into Min..Max, in atlas pixels.</summary>
    public Vector2 SourceMin;
    public Vector2 SourceMax;
    /// <summary>For a raw image: the name of the texture a camera draws into.</summary>
    public string? Texture;
    /// <summary>For a fill: its corners' radius, in window pixels (0: square).</summary>
    public float Radius;
    /// <summary>For a border: the outline's width inside Min..Max, in window pixels.</summary>
    public float BorderWidth;
}

/// <summary>
/// Walks the scene's canvases and lists what to draw, in order: world-space canvases first (they
/// belong to the field), then screen-space canvases by sort order and creation. Within a canvas,
/// objects are visited depth-first in child order, and each object's images and labels in component
/// order; inactive objects and disabled components are skipped with everything below them.
///
/// Layout works in canvas units, scaled uniformly to the window (<see cref="UiScaling"/>: the smaller
/// of the two axis factors times the interface scale, the canvas widened or heightened to fill the
/// window), exactly as the pointer is mapped for hit testing, so a control is drawn where it is
/// clicked and keeps its proportions at any window shape.
///
/// A world-space canvas's children are panels: each is laid out around the screen point of its own
/// world position (its rectangle resolved against that point), and skipped when that point is behind
/// the camera or beyond its far plane; farther panels are drawn first. Reads the scene only; no
/// drawing call.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<Panel> _panels = new();

    private readonly record struct Panel(SceneObject Obj, Vector2 Min, Vector2 Max, float Depth, int Index);
    private readonly ConditionalWeakTable<UiText, CachedText> _textCache = new();
    private readonly IGlyphMetrics _metrics;
    private readonly IconAtlas? _icons;
    private float _scale;
    private float _fontScale;
    private Vector2 _canvasSize;

    /// <param name="icons">the icons an image's sprite name is looked up in; without it every image is a flat fill</param>
    public UiDrawList(IGlyphMetrics metrics, IconAtlas? icons = null)
    {
        _metrics = metrics;
        _icons = icons;
    }

    public List<UiCommand> Commands { get; } = new();

    public void Build(Scene scene, Vector2 screenSize, SceneCamera? camera)
    {
        Commands.Clear();
        if (screenSize.X <= 0 || screenSize.Y <= 0) return;
        var scaling = UiScaling.For(screenSize, scene.Services.Preferences.UiScale, scene.UiMinimumCanvas);
        _scale = scaling.Scale;
        _fontScale = scaling.Scale;
        _canvasSize = scaling.Size;

        scene.FindAll(_canvases);
        _ordered.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            var mode = pass == 0 ? CanvasMode.WorldSpace : CanvasMode.ScreenSpace;
            int first = _ordered.Count;
            foreach (var c in _canvases)
            {
                if (c.Mode != mode) continue;
                // Stable insertion by sort order.
                int at = _ordered.Count;
                while (at > first && _ordered[at - 1].SortOrder > c.SortOrder) at--;
                _ordered.Insert(at, c);
            }
        }
        _canvases.Clear();

        foreach (var canvas in _ordered)
        {
            var root = canvas.Owner;
            if (canvas.Mode == CanvasMode.ScreenSpace)
            {
                var rect = root.GetComponent<UiRect>();
                var (min, max) = rect != null ? rect.Resolve(Vector2.Zero, _canvasSize) : (Vector2.Zero, _canvasSize);
                VisitObject(root, min, max);
            }
            else if (camera != null)
            {
                _panels.Clear();
                for (int i = 0; i < root.ChildCount; i++)
                {
                    var panel = root.GetChild(i);
                    if (!panel.ActiveSelf || panel.GetComponent<Canvas>() != null) continue;
                    var rect = panel.GetComponent<UiRect>();
                    var anchor = panel.Position + (rect?.WorldOffset ?? Vector3.Zero);
                    var at = camera.WorldToScreen(anchor, screenSize);
                    if (at.Z < 0f || at.Z > 1f) continue;
                    var p = new Vector2(at.X, at.Y) / _scale;
                    var (min, max) = rect != null ? rect.Resolve(p, p) : (p, p);
                    if (max.X < 0 || max.Y < 0 || min.X > _canvasSize.X || min.Y > _canvasSize.Y) continue;
                    _panels.Add(new Panel(panel, min, max, at.Z, i));
                }
                // Farther panels first, so nearer ones cover them.
                _panels.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Index.CompareTo(b.Index));
                foreach (var panel in _panels) VisitObject(panel.Obj, panel.Min, panel.Max);
                _panels.Clear();
            }
        }
        _ordered.Clear();
    }

    private void VisitObject(SceneObject obj, Vector2 min, Vector2 max)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is UiImage image) AddImage(image, min, max);
            else if (c is UiText text) AddText(text, min, max);
            else if (c is UiRawImage raw) AddRawImage(raw, min, max);
        }
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<Canvas>() != null) continue;
            var rect = child.GetComponent<UiRect>();
            var (cMin, cMax) = rect != null ? rect.Resolve(min, max) : (min, max);
            VisitObject(child, cMin, cMax);
        }
    }

    private void AddImage(UiImage image, Vector2 min, Vector2 max)
    {
        if (image.Color.A <= 0f || image.FillAmount <= 0f) return;
        var pMin = min * _scale;
        var pMax = max * _scale;
        if (image.Sprite != null && _icons != null && _icons.TryGetCell(image.Sprite, out var cell))
        {
            AddSprite(image, cell, pMin, pMax);
            return;
        }
        var fullMax = pMax;
        pMax.X = pMin.X + (pMax.X - pMin.X) * image.FillAmount;
        if (pMax.X - pMin.X <= 0f || pMax.Y - pMin.Y <= 0f) return;
        float radius = MathF.Max(0f, image.CornerRadius * _scale);
        Commands.Add(new UiCommand { Kind = UiCommandKind.Fill, Min = pMin, Max = pMax, Color = image.Color, Radius = radius });
        // The outline goes round the whole rectangle, so a part-filled bar still shows where full is.
        if (image.BorderWidth > 0f && image.BorderColor.A > 0f)
            Commands.Add(new UiCommand
            {
                Kind = UiCommandKind.Border, Min = pMin, Max = fullMax, Color = image.BorderColor, Radius = radius,
                BorderWidth = MathF.Max(1f, MathF.Round(image.BorderWidth * _scale)),
            });
    }

    private void AddRawImage(UiRawImage raw, Vector2 min, Vector2 max)
    {
        if (raw.Texture == null || raw.Color.A <= 0f) return;
        var pMin = min * _scale;
        var pMax = max * _scale;
        if (pMax.X - pMin.X <= 0f || pMax.Y - pMin.Y <= 0f) return;
        Commands.Add(new UiCommand { Kind = UiCommandKind.RawImage, Min = pMin, Max = pMax, Color = raw.Color, Texture = raw.Texture });
    }

    /// <summary>
    /// The icon is square: it is drawn as large as fits, centred in the image's rectangle, and a
    /// partial fill cuts the rectangle from the left as for a plain image, cutting the icon with it.
    /// </summary>
    private void AddSprite(UiImage image, IconCell cell, Vector2 min, Vector2 max)
    {
        var size = max - min;
        float side = MathF.Min(size.X, size.Y);
        if (side <= 0f) return;
        var sMin = (min + max - new Vector2(side)) * 0.5f;
        float cut = min.X + size.X * image.FillAmount;
        float right = MathF.Min(sMin.X + side, cut);
        if (right - sMin.X <= 0f) return;
        float shown = (right - sMin.X) / side;
        Commands.Add(new UiCommand
        {
            Kind = UiCommandKind.Sprite,
            Min = sMin,
            Max = new Vector2(right, sMin.Y + side),
            Color = image.Color,
            SourceMin = new Vector2(cell.X, cell.Y),
            SourceMax = new Vector2(cell.X + cell.Size * shown, cell.Y + cell.Size),
        });
    }

    private void AddText(UiText text, Vector2 min, Vector2 max)
    {
        // A fading label gone fainter than the picture can show draws nothing (and needs no layout).
        if (string.IsNullOrEmpty(text.Text) || ColorUtil.ToColor(text.Color).A == 0) return;
        // A label's own scale (a popping number, say) grows its glyphs and its box about the box's centre.
        float k = text.Owner.LocalScale.X;
        if (k <= 0f) return;
        float pixelSize = MathF.Max(1f, text.FontSize * _fontScale * k);
        var pMin = min * _scale;
        var pMax = max * _scale;
        if (k != 1f)
        {
            var centre = (pMin + pMax) * 0.5f;
            pMin = centre + (pMin - centre) * k;
            pMax = centre + (pMax - centre) * k;
        }
        float width = pMax.X - pMin.X;
        var cached = Layout(text, pixelSize, width > 1f ? width : 0f);
        Commands.Add(new UiCommand
        {
            Kind = UiCommandKind.Text,
            Min = pMin,
            Max = pMax,
            Color = text.Color,
            Text = cached,
            PixelSize = pixelSize,
            Align = text.Align,
        });
    }

    private CachedText Layout(UiText text, float pixelSize, float maxWidth)
    {
        var cached = _textCache.GetOrCreateValue(text);
        // Laid out opaque: the label's own alpha is applied as it is drawn, so a fading label is laid out once.
        var color = text.Color with { A = 1f };
        if (cached.Source != text.Text || cached.Color != color || cached.PixelSize != pixelSize
            || cached.MaxWidth != maxWidth || cached.Lines.Count == 0)
        {
            // Laid out before the cache is touched: a layout that fails (a face not loaded yet) leaves it as it was.
            var lines = TextLayout.Lay(RichText.Parse(text.Text, color), pixelSize, maxWidth, _metrics);
            cached.Source = text.Text;
            cached.Color = color;
            cached.PixelSize = pixelSize;
            cached.MaxWidth = maxWidth;
            cached.Lines = lines;
        }
        return cached;
    }

    /// <summary>Top-left of each line of a text command: aligned in the rectangle, the block centred vertically.</summary>
    public static Vector2 LineOrigin(in UiCommand cmd, int line)
    {
        var lines = cmd.Text!.Lines;
        float lineHeight = cmd.PixelSize * TextLayout.LINE_SPACING;
        float blockHeight = cmd.PixelSize + lineHeight * (lines.Count - 1);
        float top = (cmd.Min.Y + cmd.Max.Y) * 0.5f - blockHeight * 0.5f;
        float w = lines[line].Width;
        float x = cmd.Align switch
        {
            TextAlign.Left => cmd.Min.X,
            TextAlign.Right => cmd.Max.X - w,
            _ => (cmd.Min.X + cmd.Max.X) * 0.5f - w * 0.5f,
        };
        return new Vector2(x, top + line * lineHeight);
    }
}
