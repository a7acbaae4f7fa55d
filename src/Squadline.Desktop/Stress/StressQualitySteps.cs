using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// The drawing values the frame-rate governor passes through on its way down, as the stress field's
/// drawing can be measured at each: full quality; its first step on slow frames (shadows at low
/// detail, the scale one step smaller, their reach half a unit shorter); its first step on frames
/// below the critical rate (the same, shadows switched off); and where those frames take it, the
/// bottom of its band (the smallest scale, the reach shortened by as many steps, shadows off).
/// </summary>
public static class StressQualitySteps
{
    public const int COUNT = 4;

    public static void Apply(DrawingSettings drawing, int step)
    {
        drawing.Restore();
        if (step <= 0) return;
        drawing.ShadowResolution = ShadowResolution.Low;
        int steps = step < 3 ? 1 : (int)MathF.Round((DrawingSettings.PROJECT_RENDER_SCALE - Optimizator.DESKTOP_MIN_RENDER_SCALE) / Optimizator.RENDER_SCALE_STEP);
        drawing.RenderScale = DrawingSettings.PROJECT_RENDER_SCALE - steps * Optimizator.RENDER_SCALE_STEP;
        drawing.ShadowDistance = DrawingSettings.PROJECT_SHADOW_DISTANCE - steps * Optimizator.SHADOW_DISTANCE_STEP;
        if (step >= 2) drawing.ShadowMode = ShadowMode.Disabled;
    }
}
