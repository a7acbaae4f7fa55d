using Squadline.Platform;
using Squadline.Desktop.Diagnostics;

namespace Squadline.Desktop.Host;

/// <summary>
/// The game without a window: the scene is stepped with a fixed frame time (1/60 s unless
/// --frame-time) for --frames frames, or for at most ten minutes of game time. Never touches the
/// graphics or sound library.
/// </summary>
public static class HeadlessLoop
{
    public const float DEFAULT_FRAME_TIME = 1f / 60f;
    /// <summary>Without --frames a headless run stops after this much time.</summary>
    public const float MAX_SECONDS = 600f;
    /// <summary>Without --frames an autoplay run may take this long to play out.</summary>
    public const float MAX_AUTOPLAY_SECONDS = 4f * 3600f;

    public static long FrameLimit(float step, int? frames, bool autoplay = false) =>
        frames ?? (long)Math.Ceiling((autoplay ? MAX_AUTOPLAY_SECONDS : MAX_SECONDS) / step);

    public static int Run(HostContext context)
    {
        var options = context.Options;
        var scene = context.CreateScene(new SilentSound());
        StartupMarks.Mark("scene built");
        float step = options.FrameTime ?? DEFAULT_FRAME_TIME;
        long limit = FrameLimit(step, options.Frames, options.Autoplay) * (options.Frames == null ? options.Runs ?? 1 : 1);
        long frames = 0;
        var watch = new RunSeries(context, scene);
        while (frames < limit)
        {
            scene.Step(context.FrameTime(scene, step));
            scene.Input.EndFrame();
            frames++;
            if (frames == 1) StartupMarks.Mark("first frame stepped");
            watch.AfterFrame(scene);
            if (options.Autoplay && watch.AutoplayDone(scene)) break;
            if (scene.Services.QuitRequested) break;
        }
        context.Log.Info($"headless run ended after {frames} frames, {scene.Time.UnscaledTotalTime:0.0} s");
        watch.WriteAtExit(scene);
        StartupMarks.Mark("run ended");
        return 0;
    }
}
