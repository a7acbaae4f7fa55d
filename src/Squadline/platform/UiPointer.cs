using System.Numerics;

namespace Squadline.Platform;

/// <summary>
/// Pointer hit testing of screen-space controls: the topmost button under the pointer gets the click.
/// Topmost means on the canvas with the highest sort order, then latest in the hierarchy (depth first,
/// children over their parent, later siblings over earlier ones), as the controls are drawn.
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
        UiButton? best = null;
        Canvas? bestCanvas = null;
        foreach (var b in buttons)
        {
            // A button that cannot be pressed still covers what lies under it.
            var canvas = b.Owner.GetComponentInParent<Canvas>();
            if (canvas == null || canvas.Mode != CanvasMode.ScreenSpace) continue;
            var rect = b.Owner.GetComponent<UiRect>();
            if (rect == null) continue;
            var (min, max) = rect.ScreenRect(scaling.Size);
            if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) continue;
            if (best == null || bestCanvas == null || IsAbove(b.Owner, canvas, best.Owner, bestCanvas))
            {
                best = b;
                bestCanvas = canvas;
            }
        }
        return best;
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
