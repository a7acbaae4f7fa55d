namespace Squadline.Desktop.Cli;

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed record HostOptions
{
    /// <summary>The data folder; null for the per-user default.</summary>
    public string? DataDir { get; init; }
    /// <summary>The seed of the game's random source; null to derive one from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>A fixed step per frame in seconds instead of real time.</summary>
    public float? FrameTime { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Write the last frame as a PNG here.</summary>
    public string? Screenshot { get; init; }
    /// <summary>No window, no display, no sound: the scene is only stepped.</summary>
    public bool Headless { get; init; }
    /// <summary>The dev flag: diagnostic lines go to the log.</summary>
    public bool Dev { get; init; }
    /// <summary>The run plays itself.</summary>
    public bool Autoplay { get; init; }
    /// <summary>The squad, e.g. "Trooper:Penetrator,Medic:Empower,Scout:Longshot".</summary>
    public string? Squad { get; init; }
    /// <summary>Difficulty level stored as "Difficulty_Mode" before the scene is made.</summary>
    public int? Difficulty { get; init; }
    /// <summary>Autoplay this many runs in a row, back through the menu between them; null for one.</summary>
    public int? Runs { get; init; }
    /// <summary>With autoplay: buy the medkit below this share of the squad's health (0-1); null for autoplay's own.</summary>
    public float? MedkitBelow { get; init; }
    /// <summary>Print a summary line of the run at exit.</summary>
    public bool Summary { get; init; }
    /// <summary>Hidden: draw a heavy generated scene and print the time the drawing took.</summary>
    public bool RenderStress { get; init; }
    /// <summary>Hidden: step the heavy generated scene without a window and print its step's time.</summary>
    public bool StepStress { get; init; }
    /// <summary>Hidden, with --render-stress: draw at the frame-rate governor's Nth step down (0 is full quality).</summary>
    public int StressQuality { get; init; }
    /// <summary>Hidden, with --render-stress: take the governor's steps in turn, a few frames each, and time each.</summary>
    public bool StressSteps { get; init; }
    /// <summary>Hidden: open an empty window, show one frame and print the time to it, as --report-startup does.</summary>
    public bool EmptyWindow { get; init; }
    /// <summary>A script of pointer and key events replayed instead of the real mouse and keyboard.</summary>
    public string? Input { get; init; }
    /// <summary>The events read from <see cref="Input"/>, checked before anything runs.</summary>
    public IReadOnlyList<Squadline.Platform.InputEvent>? InputEvents { get; init; }
    /// <summary>Write what the player did to this file as an input script, frame lengths included.</summary>
    public string? Record { get; init; }
    /// <summary>Hidden: read the definition records from this folder instead of the shipped one.</summary>
    public string? AssetsDir { get; init; }
    /// <summary>Print how long the process took to draw its first frame in the window.</summary>
    public bool ReportStartup { get; init; }
}

/// <summary>
/// The result of reading the command line: either options to run with, or an exit code with the
/// text to print (help on stdout and exit 0; an error and the usage on stderr and exit 2).
/// </summary>
public sealed record ParseOutcome(HostOptions? Options, int ExitCode, string Stdout, string Stderr)
{
    public bool ShouldRun => Options != null;
}
