using System.Diagnostics;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Where a frame of drawing spends its time, by phase: the stress run sums these and
/// prints their means, so a change to the renderer can be weighed phase by phase.
/// </summary>
public sealed class FrameProfile
{
    public static readonly string[] NAMES =
    {
        "gather", "opaque fill wait", "see-through+glows fill", "boxes", "round", "shadows", "see-through", "glows", "ui", "particles",
        "ui layout",
    };
    public const int GATHER = 0, FILL_WAIT = 1, SIDE_FILL = 2, BOXES = 3, ROUND = 4, SHADOWS = 5, TRANSLUCENT = 6, GLOWS = 7, UI = 8, PARTICLES = 9,
        UI_LAYOUT = 10;

    private readonly double[] _sums = new double[NAMES.Length];
    // A frame is got ready on one thread while the last is drawn on another: each keeps its own mark,
    // and the phases of the two are apart.
    [ThreadStatic] private static long t_mark;
    public int Frames { get; private set; }
    /// <summary>Off unless a stress run asks: outside it nothing is summed.</summary>
    public bool Enabled { get; set; }

    public void Start()
    {
        if (Enabled) t_mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since the last mark to a phase and marks again.</summary>
    public void Lap(int phase)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        _sums[phase] += Stopwatch.GetElapsedTime(t_mark, now).TotalMilliseconds;
        t_mark = now;
    }

    public void EndFrame(bool counted)
    {
        if (!Enabled) return;
        if (counted) Frames++;
        else Array.Clear(_sums);
    }

    public double Mean(int phase) => Frames == 0 ? 0 : _sums[phase] / Frames;
}
