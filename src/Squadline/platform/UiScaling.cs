using System.Numerics;

namespace Squadline.Platform;

/// <summary>
/// How screen canvases meet the window: one uniform factor, min(width / 1280, height / 720) times the
/// player's interface scale, so panels keep their proportions at any window shape. The canvas is as
/// many reference units wide and high as the window holds at that factor (1280×720 at a 16:9 window
/// and scale 1, wider in a wide window, taller in a tall one), so controls anchored to an edge sit at
/// the real edge. Layout, drawing, pointer hit testing and scripted pointer positions all use these
/// canvas units. A screen that needs a canvas of at least some size (the main menu) may ask for it:
/// the factor is then lowered until the canvas holds that size, so the interface scale is as large
/// as that screen can be and no larger.
/// </summary>
public readonly record struct UiScaling(float Scale, Vector2 Size)
{
    public static UiScaling For(Vector2 screen, float uiScale, Vector2 minimumCanvas = default)
    {
        var s = Vector2.Max(screen, Vector2.One);
        float k = MathF.Min(s.X / Canvas.REFERENCE_SIZE.X, s.Y / Canvas.REFERENCE_SIZE.Y);
        if (float.IsNaN(uiScale) || uiScale <= 0f) uiScale = 1f;
        k *= uiScale;
        if (minimumCanvas.X > 0f) k = MathF.Min(k, s.X / minimumCanvas.X);
        if (minimumCanvas.Y > 0f) k = MathF.Min(k, s.Y / minimumCanvas.Y);
        return new UiScaling(k, s / k);
    }

    /// <summary>Canvas units of a window pixel.</summary>
    public Vector2 ToCanvas(Vector2 pixel) => pixel / Scale;

    /// <summary>Window pixel of a point in canvas units.</summary>
    public Vector2 ToPixel(Vector2 canvas) => canvas * Scale;
}
