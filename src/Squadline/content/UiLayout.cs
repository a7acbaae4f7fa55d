using System.Numerics;
using Squadline.Platform;

namespace Squadline.Content;

/// <summary>
/// Rows, columns and bands of controls: the sizes are given, the places follow from them, so a screen
/// is described by what stands beside what rather than by pixel offsets.
/// </summary>
internal static class UiLayout
{
    /// <summary>The gap between controls side by side, and the margin to the screen's edges.</summary>
    public const float GAP = 12;
    public const float MARGIN = 20;

    /// <summary>
    /// Places <paramref name="items"/> (centred pivots, one anchor) side by side, <paramref name="gap"/>
    /// apart, left to right: the row's own point <paramref name="align"/> (0 its left end, 0.5 its middle,
    /// 1 its right end) stands at <paramref name="x"/> from the anchor. Their heights are left alone.
    /// </summary>
    public static float Row(IReadOnlyList<UiRect> items, float x = 0, float align = 0.5f, float gap = GAP)
    {
        float width = Length(items, r => r.Size.X, gap);
        float at = x - width * align;
        foreach (var r in items)
        {
            r.AnchoredPosition = new Vector2(at + r.Size.X * r.Pivot.X, r.AnchoredPosition.Y);
            at += r.Size.X + gap;
        }
        return width;
    }

    /// <summary>As <see cref="Row"/> down the screen: the column's point <paramref name="align"/> (0 its top, 1 its foot) at <paramref name="y"/>.</summary>
    public static float Column(IReadOnlyList<UiRect> items, float y = 0, float align = 0.5f, float gap = GAP)
    {
        float height = Length(items, r => r.Size.Y, gap);
        float at = y + height * align; // anchored positions run up the screen
        foreach (var r in items)
        {
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, at - r.Size.Y * (1 - r.Pivot.Y));
            at -= r.Size.Y + gap;
        }
        return height;
    }

    /// <summary>
    /// A strip across the whole width of <paramref name="parent"/> (less the margins), <paramref name="height"/>
    /// high, whose top edge is <paramref name="fromTop"/> below the parent's top (or, with
    /// <paramref name="fromBottom"/>, whose foot is that far above the parent's foot).
    /// </summary>
    public static UiRect Band(Scene s, SceneObject parent, string name, float offset, float height, bool fromBottom = false,
        float margin = MARGIN)
    {
        var o = s.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        float edge = fromBottom ? 0f : 1f;
        r.AnchorMin = new Vector2(0f, edge);
        r.AnchorMax = new Vector2(1f, edge);
        r.Pivot = new Vector2(0.5f, edge);
        r.AnchoredPosition = new Vector2(0, fromBottom ? offset : -offset);
        r.Size = new Vector2(-2 * margin, height);
        return r;
    }

    private static float Length(IReadOnlyList<UiRect> items, Func<UiRect, float> size, float gap)
    {
        float total = 0;
        foreach (var r in items) total += size(r);
        return total + Math.Max(0, items.Count - 1) * gap;
    }
}
