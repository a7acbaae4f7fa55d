using System.Diagnostics;
using System.Globalization;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Takes the frame-rate governor's steps in turn while the stress field is drawn, a block of frames
/// each, so that every step sees the same load on a shared machine, and times each step: its frames'
/// median and the processor time of all threads a frame. The first frames of a block are not counted:
/// the frame drawn as the step changes was got ready at the step before.
/// </summary>
public sealed class StressStepTimes
{
    public const int BLOCK = 10;
    public const int SETTLE = 2;

    private readonly List<double>[] _ms = new List<double>[StressQualitySteps.COUNT];
    private readonly double[] _cpu = new double[StressQualitySteps.COUNT];
    private readonly int[] _cpuFrames = new int[StressQualitySteps.COUNT];
    private TimeSpan _cpuMark;

    public StressStepTimes()
    {
        for (int i = 0; i < _ms.Length; i++) _ms[i] = new List<double>();
    }

    /// <summary>The step a frame is drawn at.</summary>
    public static int StepOf(int frame) => frame / BLOCK % StressQualitySteps.COUNT;

    /// <summary>Before the next frame is got ready after <paramref name="frame"/>: its drawing values, when its block begins.</summary>
    public static void BeforeNext(DrawingSettings drawing, int frame)
    {
        if ((frame + 1) % BLOCK == 0) StressQualitySteps.Apply(drawing, StepOf(frame + 1));
    }

    /// <summary>After a frame was drawn: its time, when counted, and the processor time of its block's counted frames.</summary>
    public void Drawn(int frame, double ms, bool counted)
    {
        int inBlock = frame % BLOCK;
        if (inBlock == SETTLE - 1) _cpuMark = Process.GetCurrentProcess().TotalProcessorTime;
        if (!counted || inBlock < SETTLE) return;
        int step = StepOf(frame);
        _ms[step].Add(ms);
        if (inBlock != BLOCK - 1) return;
        _cpu[step] += (Process.GetCurrentProcess().TotalProcessorTime - _cpuMark).TotalMilliseconds;
        _cpuFrames[step] += BLOCK - SETTLE;
    }

    /// <summary>"render_steps_ms_median: A B C D" and "render_steps_cpu_ms: …", full quality first.</summary>
    public IEnumerable<string> Lines()
    {
        var medians = new string[_ms.Length];
        var cpu = new string[_ms.Length];
        for (int i = 0; i < _ms.Length; i++)
        {
            var sorted = new List<double>(_ms[i]);
            sorted.Sort();
            medians[i] = (sorted.Count == 0 ? 0 : sorted[sorted.Count / 2]).ToString("0.###", CultureInfo.InvariantCulture);
            cpu[i] = (_cpuFrames[i] == 0 ? 0 : _cpu[i] / _cpuFrames[i]).ToString("0.00", CultureInfo.InvariantCulture);
        }
        yield return "render_steps_ms_median: " + string.Join(' ', medians);
        yield return "render_steps_cpu_ms: " + string.Join(' ', cpu);
    }
}
