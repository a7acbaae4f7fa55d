namespace Squadline.Platform;

public enum ShadowMode
{
    Disabled,
    HardAndSoft,
}

public enum ShadowResolution
{
    Low,
    Medium,
}

/// <summary>
/// How the host draws the field: the fraction of the window's resolution the 3D view is drawn at,
/// how far from the camera shadows reach, their kind and detail, and the frame rate to hold. The
/// game only changes numbers here; the host reads them every frame. A scene load starts again from
/// the project's values (<see cref="Restore"/>).
/// </summary>
public sealed class DrawingSettings
{
    public const float MIN_RENDER_SCALE = 0.25f;
    public const float MAX_RENDER_SCALE = 1f;
    /// <summary>Target frame rate meaning "the host's own default" (60 in the window).</summary>
    public const int HOST_DEFAULT_FRAME_RATE = -1;

    // The project's values, which every scene starts from.
    public const float PROJECT_RENDER_SCALE = 1f;
    public const float PROJECT_SHADOW_DISTANCE = 30f;
    public const ShadowMode PROJECT_SHADOW_MODE = ShadowMode.HardAndSoft;
    public const ShadowResolution PROJECT_SHADOW_RESOLUTION = ShadowResolution.Medium;

    private float _renderScale = PROJECT_RENDER_SCALE;
    private float _shadowDistance = PROJECT_SHADOW_DISTANCE;

    /// <summary>Kept within [0.25, 1], as a render pipeline keeps its own limits.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsNaN(value) ? PROJECT_RENDER_SCALE : Math.Clamp(value, MIN_RENDER_SCALE, MAX_RENDER_SCALE);
    }

    /// <summary>World units from the camera within which shadows are drawn; never below 0.</summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public ShadowMode ShadowMode { get; set; } = PROJECT_SHADOW_MODE;
    public ShadowResolution ShadowResolution { get; set; } = PROJECT_SHADOW_RESOLUTION;

    /// <summary>Frames a second the host should hold: 0 unlimited, <see cref="HOST_DEFAULT_FRAME_RATE"/> its default.</summary>
    public int TargetFrameRate { get; set; } = HOST_DEFAULT_FRAME_RATE;

    /// <summary>Back to the project's values.</summary>
    public void Restore()
    {
        RenderScale = PROJECT_RENDER_SCALE;
        ShadowDistance = PROJECT_SHADOW_DISTANCE;
        ShadowMode = PROJECT_SHADOW_MODE;
        ShadowResolution = PROJECT_SHADOW_RESOLUTION;
        TargetFrameRate = HOST_DEFAULT_FRAME_RATE;
    }
}
