using Squadline.Platform;

namespace Squadline.Presentation;

/// <summary>
/// Caps the frame rate and keeps the measured rate near a target by trading drawing quality for
/// speed: slow frames lower the render scale and the reach and detail of shadows (and below the
/// critical rate switch shadows off), fast frames raise them again. It changes only the drawing
/// settings. Its calls run in game time, so it rests while the game is paused; it measures real time.
/// </summary>
public sealed class Optimizator : Component
{
    /// <summary>The window's frame-rate cap the desktop thresholds are drawn from.</summary>
    public const int DESKTOP_FRAME_RATE_CAP = 60;
    public const float DESKTOP_MIN_RENDER_SCALE = 0.6f;
    public const float DESKTOP_MAX_RENDER_SCALE = 1f;
    public const float CHECK_FPS_INTERVAL = 0.1f;
    public const float CHECK_PERFORMANCE_INTERVAL = 0.15f;
    public const float RENDER_SCALE_STEP = 0.02f;
    public const float SHADOW_DISTANCE_STEP = 0.5f;
    public const float MIN_SHADOW_DISTANCE = 1f;
    public const float MAX_SHADOW_DISTANCE = 70f;

    internal int _maxFPS = 30;
    internal float _targetFPS = 25f;
    internal float _criticalFPS = 20f;
    internal float _minRenderScale = 0.5f;
    internal float _maxRenderScale = 0.8f;
    internal float _fps;
    private DrawingSettings? _pipeline;
    // The player's preferences whose frame-rate cap the governor follows during play, when it does.
    private Preferences? _capSource;
    private int _capVersion;

    public float Fps => _fps;

    /// <summary>
    /// Adds the governor to <paramref name="parent"/> with thresholds for a frame-rate cap: the
    /// target and critical rates keep the 30 : 25 : 20 proportion of the phone defaults. A scene
    /// load starts again from the project's drawing values.
    /// </summary>
    public static Optimizator Build(Scene s, SceneObject parent, int frameRateCap = DESKTOP_FRAME_RATE_CAP,
        float minRenderScale = DESKTOP_MIN_RENDER_SCALE, float maxRenderScale = DESKTOP_MAX_RENDER_SCALE)
    {
        s.Services.Drawing.Restore();
        var o = s.CreateObject("Optimizator", parent).AddComponent<Optimizator>();
        o.UseCap(frameRateCap);
        o._minRenderScale = minRenderScale;
        o._maxRenderScale = maxRenderScale;
        return o;
    }

    /// <summary>
    /// As <see cref="Build"/>, holding the player's frame-rate cap from <paramref name="player"/> (an
    /// unlimited one keeps the desktop thresholds), and following it at once when it is changed in play.
    /// </summary>
    public static Optimizator BuildFollowing(Scene s, SceneObject parent, Preferences player)
    {
        var o = Build(s, parent, CapOf(player));
        o._capSource = player;
        o._capVersion = player.Version;
        return o;
    }

    private static int CapOf(Preferences player) => player.FpsCap > 0 ? player.FpsCap : DESKTOP_FRAME_RATE_CAP;

    /// <summary>The cap and the thresholds drawn from it, in the 30 : 25 : 20 proportion of the phone defaults.</summary>
    private void UseCap(int frameRateCap)
    {
        _maxFPS = frameRateCap;
        _targetFPS = frameRateCap * 25f / 30f;
        _criticalFPS = frameRateCap * 20f / 30f;
    }

    protected internal override void OnCreate() => Scene.Services.Drawing.TargetFrameRate = _maxFPS + 1;

    protected internal override void OnFrame()
    {
        if (_capSource == null || _capSource.Version == _capVersion) return;
        _capVersion = _capSource.Version;
        int cap = CapOf(_capSource);
        if (cap == _maxFPS) return;
        UseCap(cap);
        Scene.Services.Drawing.TargetFrameRate = _maxFPS + 1;
    }

    protected internal override void OnStart()
    {
        _pipeline = Scene.Services.Drawing;
        CallRepeating(nameof(CheckFPS), CHECK_FPS_INTERVAL, CHECK_FPS_INTERVAL);
        CallRepeating(nameof(CheckPerfomance), CHECK_PERFORMANCE_INTERVAL, CHECK_PERFORMANCE_INTERVAL);
    }

    /// <summary>One frame's sample, no averaging: a single slow frame counts.</summary>
    public void CheckFPS()
    {
        float dt = Time.UnscaledDeltaTime;
        _fps = dt > 0f ? 1f / dt : 0f;
    }

    /// <summary>The three steps, each tested with the same rate, in this order.</summary>
    public void CheckPerfomance()
    {
        var p = _pipeline ?? Scene.Services.Drawing;
        if (_fps < _criticalFPS) p.ShadowMode = ShadowMode.Disabled;
        if (_fps <= _targetFPS && p.RenderScale > _minRenderScale)
        {
            p.ShadowResolution = ShadowResolution.Low;
            if (p.ShadowDistance > MIN_SHADOW_DISTANCE) p.ShadowDistance -= SHADOW_DISTANCE_STEP;
            p.RenderScale -= RENDER_SCALE_STEP;
        }
        if (_fps >= _targetFPS && p.RenderScale < _maxRenderScale)
        {
            p.ShadowMode = ShadowMode.HardAndSoft;
            p.ShadowResolution = ShadowResolution.Medium;
            if (p.ShadowDistance < MAX_SHADOW_DISTANCE) p.ShadowDistance += SHADOW_DISTANCE_STEP;
            p.RenderScale += RENDER_SCALE_STEP;
        }
    }
}
