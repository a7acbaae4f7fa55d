using System.Numerics;

namespace Squadline.Platform;

/// <summary>
/// Pointer hit testing of screen-space controls: the topmost button under the pointer gets the click.
/// Topmost means on the canvas with the highest sort order, then latest in the hierarchy (depth first,
/// children over their parent, later siblings over earlier ones), as the controls are drawn. A panel
/// face (<see cref="UiRect.BlocksPointer"/>) takes part as a control that does nothing: a click that
/// lands on it first reaches no button under it.
/// </summary>
internal static class UiPointer
{
    /// <summary>Canvas position of a screen pixel.</summary>
    public static Vector2 ToReference(Vector2 pixel, Scene scene) => scene.UiScaling.ToCanvas(pixel);

    public static UiButton? Topmost(Scene scene, Vector2 pixel)
    {
        var scaling = scene.UiScaling;
        var p = scaling.ToCanvas(pixel);
        var buttons = new List<UiButton>();
        scene.FindAll(buttons);
        var rects = new List<UiRect>();
        scene.FindAll(rects);
        SceneObject? best = null;
        Canvas? bestCanvas = null;
        // A button that cannot be pressed still covers what lies under it; so does a panel's face.
        foreach (var b in buttons) Consider(b.Owner, b.Owner.GetComponent<UiRect>(), p, scaling, ref best, ref bestCanvas);
        foreach (var r in rects)
            if (r.BlocksPointer) Consider(r.Owner, r, p, scaling, ref best, ref bestCanvas);
        return best?.GetComponent<UiButton>();
    }

    private static void Consider(SceneObject o, UiRect? rect, Vector2 p, UiScaling scaling, ref SceneObject? best, ref Canvas? bestCanvas)
    {
        if (rect == null || !rect.Enabled) return;
        var canvas = o.GetComponentInParent<Canvas>();
        if (canvas == null || canvas.Mode != CanvasMode.ScreenSpace) return;
        var (min, max) = rect.ScreenRect(scaling.Size);
        if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) return;
        if (best == null || bestCanvas == null || IsAbove(o, canvas, best, bestCanvas))
        {
            best = o;
            bestCanvas = canvas;
        }
    }

    private static bool IsAbove(SceneObject a, Canvas canvasA, SceneObject b, Canvas canvasB)
    {
        if (canvasA.SortOrder != canvasB.SortOrder) return canvasA.SortOrder > canvasB.SortOrder;
        return DrawOrder(a, b) > 0;
    }

    /// <summary>Negative when a is drawn before b (under it), positive when after.</summary>
    internal static int DrawOrder(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1; // one holds the other: the holder is drawn first
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return Siblings.IndexOf(x).CompareTo(Siblings.IndexOf(y));
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    public static void Process(Scene scene)
    {
        var input = scene.Input;
        if (!input.PointerPressed && !input.PointerReleased) return;
        var hit = Topmost(scene, input.PointerPosition);
        if (input.PointerPressed && hit != null) hit.PressedOnMe = true;
        if (input.PointerReleased)
        {
            if (hit != null && hit.PressedOnMe) hit.Click();
            // hidden ones too: a press on a button that was hidden meanwhile must not count later
            foreach (var b in scene.FindAll<UiButton>(includeInactive: true)) b.PressedOnMe = false;
        }
    }
}
