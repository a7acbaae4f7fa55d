/*
 * Creates scene objects and attaches the layout and drawing components the screens are assembled
 * from. Image, Text and StretchText each make a child object, give it a rectangle through Rect or
 * Stretch, and return the drawing component, whose Owner leads back to the object. Overlay
 * combines these into a hidden full-screen panel, while Shape makes world geometry and uses no
 * rectangle. No state is kept between calls.
 */
using System.Numerics;
using Squadline.Platform;

namespace Squadline.Content;

/// <summary>Small helpers for laying out the game's controls.</summary>
internal static class UiBuild
{
    /// <summary>
    /// Both anchors share one point, so size is absolute and position runs from that point to the
    /// pivot, the centre when none is given.
    /// </summary>
    public static UiRect Rect(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = position;
        r.Size = size;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return r;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static UiRect Stretch(SceneObject o, float inset = 0)
    {
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        // With the anchors at opposite corners, Size is added to the parent's: an inset of 6 in a
        // 300 by 380 card gives 288 by 368.
        r.Size = new Vector2(-2 * inset, -2 * inset);
        return r;
    }

    /// <summary>
    /// Passing false for stretch adds no UiRect, leaving placement to the caller.
    /// </summary>
    public static UiImage Image(Scene s, SceneObject parent, string name, Rgba color, bool stretch = true)
    {
        var o = s.CreateObject(name, parent);
        if (stretch) Stretch(o);
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        return img;
    }

    public static UiText Text(Scene s, SceneObject parent, string name, string text, float size, Vector2 anchor,
        Vector2 position, Vector2 box, TextAlign align = TextAlign.Center)
    {
        var o = s.CreateObject(name, parent);
        Rect(o, anchor, position, box);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Align = align;
        return t;
    }

    public static UiText StretchText(Scene s, SceneObject parent, string name, string text, float size)
    {
        var o = s.CreateObject(name, parent);
        Stretch(o);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        return t;
    }

    /// <summary>
    /// A panel over the whole screen on a canvas of its own sorted at <paramref name="sortOrder"/>
    /// ("{name}Canvas" holding "{name}Panel"), hidden, with a dimming backdrop that takes the clicks
    /// beside its controls, so nothing under it is pressed.
    /// </summary>
    public static SceneObject Overlay(Scene s, string name, int sortOrder, Rgba backdrop)
    {
        var canvasObj = s.CreateObject(name + "Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.ScreenSpace;
        canvas.SortOrder = sortOrder;
        var panel = s.CreateObject(name + "Panel", canvasObj);
        // Only the panel is hidden, not its canvas, so activating the returned object is enough to
        // show it.
        panel.SetActive(false);
        Stretch(panel);
        // The lookup relies on Image stretching by default, which adds the UiRect.
        Image(s, panel, "Backdrop", backdrop).Owner.GetComponent<UiRect>()!.BlocksPointer = true;
        return panel;
    }

    public static Visual Shape(Scene s, SceneObject? parent, string name, ShapeKind shape, Vector3 localPos, Vector3 size, Rgba color)
    {
        var o = s.CreateObject(name, parent);
        o.LocalPosition = localPos;
        var v = o.AddComponent<Visual>();
        v.Shape = shape;
        v.Size = size;
        v.Color = color;
        return v;
    }
}
