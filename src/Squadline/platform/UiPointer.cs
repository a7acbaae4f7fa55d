using System.Numerics;

namespace Squadline.Platform;

/// <summary>Pointer hit testing of screen-space controls: the topmost button under the pointer gets the click.</summary>
internal static class UiPointer
{
    /// <summary>Reference-resolution position of a screen pixel.</summary>
    public static Vector2 ToReference(Vector2 pixel, Vector2 screen) =>
        new(pixel.X / MathF.Max(1, screen.X) * Canvas.REFERENCE_SIZE.X, pixel.Y / MathF.Max(1, screen.Y) * Canvas.REFERENCE_SIZE.Y);

    public static UiButton? Topmost(Scene scene, Vector2 pixel)
    {
        var p = ToReference(pixel, scene.Input.ScreenSize);
        var buttons = new List<UiButton>();
        scene.FindAll(buttons);
        UiButton? best = null;
        foreach (var b in buttons)
        {
            if (!b.Interactable) continue;
            var canvas = b.Owner.GetComponentInParent<Canvas>();
            if (canvas == null || canvas.Mode != CanvasMode.ScreenSpace) continue;
            var rect = b.Owner.GetComponent<UiRect>();
            if (rect == null) continue;
            var (min, max) = rect.ScreenRect();
            if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) continue;
            if (best == null || b.Owner.Id > best.Owner.Id) best = b;
        }
        return best;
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
            foreach (var b in scene.FindAll<UiButton>()) b.PressedOnMe = false;
        }
    }
}
