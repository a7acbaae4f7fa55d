namespace Squadline.Platform;

/// <summary>
/// The scene's clocks. Game time is the frame time scaled by <see cref="TimeScale"/>; unscaled time
/// runs even while the game is paused (time scale 0). Physics advances in fixed steps of game time.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float FIXED_STEP = 0.02f;
    /// <summary>A frame longer than this is clamped, so a stall never floods the physics steps.</summary>
    public const float MAX_FRAME = 0.25f;

    private float _timeScale = 1f;

    /// <summary>Scaled length of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real length of the current frame (clamped).</summary>
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime => FIXED_STEP;
    /// <summary>Game seconds since the scene was loaded.</summary>
    public double TotalTime { get; internal set; }
    public double UnscaledTotalTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    internal float PhysicsAccumulator { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }
}
