using System.Diagnostics;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Where the window's thread spends a frame of drawing, by phase: the stress run sums these and
/// prints their means, so a change to the renderer can be weighed phase by phase.
/// </summary>
public sealed class FrameProfile
{
    public static readonly string[] NAMES =
    {
        "gather", "opaque fill wait", "see-through+glows fill", "boxes", "round", "shadows", "see-through", "glows", "ui", "particles",
    };
    public const int GATHER = 0, FILL_WAIT = 1, SIDE_FILL = 2, BOXES = 3, ROUND = 4, SHADOWS = 5, TRANSLUCENT = 6, GLOWS = 7, UI = 8, PARTICLES = 9;

    private readonly double[] _sums = new double[NAMES.Length];
    private long _mark;
    public int Frames { get; private set; }
    /// <summary>Off unless a stress run asks: outside it nothing is summed.</summary>
    public bool Enabled { get; set; }

    public void Start()
    {
        if (Enabled) _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since the last mark to a phase and marks again.</summary>
    public void Lap(int phase)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        _sums[phase] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _mark = now;
    }

    public void EndFrame(bool counted)
    {
        if (!Enabled) return;
        if (counted) Frames++;
        else Array.Clear(_sums);
    }

    public double Mean(int phase) => Frames == 0 ? 0 : _sums[phase] / Frames;
}
