namespace Squadline.Platform;

/// <summary>
/// The scene's clocks. Game time is the frame time scaled by <see cref="TimeScale"/>; unscaled time
/// runs even while the game is paused (time scale 0). Physics advances in fixed steps of game time.
/// The time scale is 0 while anyone holds <see cref="Pauses"/>; nothing else writes it in play.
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

    /// <summary>Who holds the game paused; while anyone does, the time scale is 0.</summary>
    public Pauses Pauses { get; } = new();

    /// <summary>
    /// 0 while paused; otherwise the scale set here (1 unless a test or tool slows or speeds the clock).
    /// </summary>
    public float TimeScale
    {
        get => Pauses.IsPaused ? 0f : _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>
    /// How many frames the host steps for each frame it shows (1 to <see cref="MAX_STEPS_PER_FRAME"/>):
    /// the chosen game speed while the fight's time runs, 1 otherwise. Each is a whole ordinary frame,
    /// so a faster game plays the very same frames, only more of them between two pictures.
    /// </summary>
    public int StepsPerFrame
    {
        get => _stepsPerFrame;
        set => _stepsPerFrame = Math.Clamp(value, 1, MAX_STEPS_PER_FRAME);
    }

    public const int MAX_STEPS_PER_FRAME = 3;

    /// <summary>Whether the host steps another frame before the next picture, <paramref name="done"/> being stepped.</summary>
    public bool StepsAgain(int done) => done < StepsPerFrame && TimeScale > 0f;
    private int _stepsPerFrame = 1;
}
