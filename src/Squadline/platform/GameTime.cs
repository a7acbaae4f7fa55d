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
    /// <summary>
    /// Slack when a due time is compared with the clock: frame steps are floats, so fifty steps of 0.02
    /// add up to a hair under 1 s, and a call due at 1 s must still run on the fiftieth frame.
    /// </summary>
    internal const double TIME_EPSILON = 1e-5;

    private float _timeScale = 1f;

    /// <summary>Scaled length of the current frame; inside a physics step (its hooks and routines) the step's length.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real length of the current frame (clamped).</summary>
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime => FIXED_STEP;
    /// <summary>Game seconds since the scene first started (a reload does not reset it).</summary>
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
