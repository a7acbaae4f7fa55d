using System.Diagnostics;
using System.Globalization;
using Squadline.Content;
using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>
/// --step-stress: the benchmark's stress field stepped without a window, in this very build (the
/// shipped one when it is the native game): 30 s of warm-up, then --frames steps (3000 by default)
/// at 1/60 s, each timed; prints the median step and the managed bytes allocated a step.
/// </summary>
public static class StepStress
{
    private const float FRAME = 1f / 60f;
    private const int WARM_UP = 1800;

    public static int Run(HostContext context)
    {
        var services = new SceneServices(context.Templates, context.Settings, context.Seed, context.Analytics,
            context.Log, context.Options.Dev, new SilentSound(), context.Clock);
        var scene = new Scene(services);
        scene.AddSceneBuilder(s => StressScene.Build(s, context.Content));
        scene.LoadScene(0);
        for (int i = 0; i < WARM_UP; i++) scene.Step(FRAME);
        int frames = Math.Max(1, context.Options.Frames ?? 3000);
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Step(FRAME);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stress_update_ms_median: {times[frames / 2]:0.####}"));
        context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stress_alloc_bytes_per_frame: {allocated / (double)frames:0.###}"));
        return 0;
    }
}
