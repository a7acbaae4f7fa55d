using System.Numerics;
using Squadline.Platform;

namespace Squadline.Presentation;

/// <summary>
/// The field's paint: the ground, road, spawn ground, sky, cover and the scattered patches, tufts
/// and stones that give the ground its grain. A level's look repaints all of it; nothing here is
/// touched by the fight.
/// </summary>
public sealed class FieldDressing : Component
{
    /// <summary>One painted shape and how its colour follows the look: a mix of two of its colours, then a shade.</summary>
    internal readonly record struct Paint(Visual Shape, FieldColor From, FieldColor To, float Mix, float Shade);

    internal readonly List<Paint> _paints = new();
    internal Camera? _camera;

    /// <summary>The ground colour of the look last applied.</summary>
    public Rgba Ground { get; private set; }
    /// <summary>The road colour of the look last applied.</summary>
    public Rgba Road { get; private set; }
    /// <summary>How many shapes the look paints.</summary>
    public int PaintedCount => _paints.Count;

    private Rgba _cover = Rgba.White, _detail = Rgba.White, _light = Rgba.White;

    /// <summary>Adds a shape to paint, painting it at once in the look last applied.</summary>
    internal void Add(Visual shape, FieldColor from, float shade = 1f, FieldColor to = FieldColor.Ground, float mix = 0f)
    {
        var p = new Paint(shape, from, to, mix, shade);
        _paints.Add(p);
        Paint1(p);
    }

    /// <summary>Repaints the field in these colours.</summary>
    public void Apply(Rgba ground, Rgba road, Rgba sky, Rgba light, Rgba cover, Rgba detail)
    {
        Ground = ground;
        Road = road;
        _light = light;
        _cover = cover;
        _detail = detail;
        if (_camera != null) _camera.Background = sky;
        for (int i = 0; i < _paints.Count; i++) Paint1(_paints[i]);
    }

    private void Paint1(in Paint p)
    {
        var c = Lerp(Pick(p.From), Pick(p.To), p.Mix);
        // The level's sunlight warms or cools everything it falls on, a little: the ground must not
        // take the enemies' or the squad's hue.
        float s = p.Shade;
        var light = _light;
        const float TINT = 0.35f;
        float lr = 1f - TINT + TINT * light.R, lg = 1f - TINT + TINT * light.G, lb = 1f - TINT + TINT * light.B;
        p.Shape.Color = new Rgba(Clamp(c.R * s * lr), Clamp(c.G * s * lg), Clamp(c.B * s * lb), p.Shape.Color.A);
    }

    private Rgba Pick(FieldColor which) => which switch
    {
        FieldColor.Road => Road,
        FieldColor.Cover => _cover,
        FieldColor.Detail => _detail,
        _ => Ground,
    };

    private static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    private static float Clamp(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}

/// <summary>Which of a look's colours a painted shape takes.</summary>
public enum FieldColor
{
    Ground,
    Road,
    Cover,
    Detail,
}
