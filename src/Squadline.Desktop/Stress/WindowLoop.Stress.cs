using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Squadline.Desktop.Audio;
using Squadline.Desktop.Rendering;
using Squadline.Content;
using Squadline.Platform;

namespace Squadline.Desktop.Host;

public static partial class WindowLoop
{
    /// <summary>
    /// --render-stress: the benchmark's stress field (the squad against 600 enemies in range, all
    /// firing), stepped a few seconds into the fight, then drawn as fast as it can for --frames
    /// frames (600 by default, the first 30 not counted); prints how long stepping, drawing and
    /// presenting took, the processor time a frame took on all threads ("render_cpu_ms_per_frame: …"),
    /// and the median drawing time as "render_ms_median: …". As in the game, the
    /// next frame steps and is got ready on another thread while a frame is drawn; a frame's drawing
    /// time is its whole time less what the step held it up. With --stress-steps it takes the
    /// governor's steps in turn and prints each one's time (<see cref="StressStepTimes"/>).
    /// </summary>
    public static int RunStress(HostContext context) =>
        WithWindow(context, targetFps: 0, (sound, renderer) =>
        {
            var options = context.Options;
            var services = new SceneServices(context.Templates, context.Settings, context.Seed, context.Analytics,
                context.Log, options.Dev, new SilentSound(), context.Clock);
            var scene = new Scene(services);
            scene.AddSceneBuilder(s => StressScene.Build(s, context.Content));
            scene.LoadScene(0);
            StressQualitySteps.Apply(scene.Services.Drawing, options.StressSteps ? 0 : options.StressQuality);
            var stepTimes = options.StressSteps ? new StressStepTimes() : null;
            for (int i = 0; i < 300; i++) scene.Step(1f / 60f); // every enemy set up and firing
            int total = options.Frames ?? 600;
            const int warmUp = 30;
            var step = new List<double>();
            var draw = new List<double>();
            var present = new List<double>();
            var wait = new List<double>();
            var collect = new List<double>();
            var world = new List<double>();
            var ui = new List<double>();
            var submit = new List<double>();
            var watch = new Stopwatch();
            renderer.Profile.Enabled = true;
            float frameTime = options.FrameTime ?? 1f / 60f;
            var size = RenderSize();
            // As in the game: the next frame steps and is got ready on a thread of its own while
            // this one is drawn, and the driver fills its pixels meanwhile.
            double stepped = 0;
            using var stepping = new StepThread(scene, () =>
            {
                long s0 = Stopwatch.GetTimestamp();
                scene.Step(frameTime);
                stepped = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
                renderer.Prepare(scene, size);
            });
            scene.Step(frameTime);
            // The processor time of every thread, the drawing driver's too, over the counted frames.
            TimeSpan cpuStart = TimeSpan.Zero;
            for (int frame = 0; frame < total && !Raylib.WindowShouldClose(); frame++)
            {
                bool last = frame == total - 1;
                watch.Restart();
                Raylib.BeginDrawing();
                bool prepared = renderer.HasPreparedFor(RenderSize());
                if (prepared) renderer.TakePrepared();
                else renderer.Draw(scene, size);
                if (stepTimes != null && !last) StressStepTimes.BeforeNext(scene.Services.Drawing, frame);
                if (!last) stepping.Begin();
                if (prepared) renderer.DrawPrepared();
                Rlgl.DrawRenderBatchActive();
                double t1 = watch.Elapsed.TotalMilliseconds;
                if (last && options.Screenshot != null && !WriteScreenshot(context, options.Screenshot))
                {
                    Raylib.EndDrawing();
                    return 1;
                }
                // The frame's drawing time leaves out what the step held it up: the wait for the
                // other thread, up to the step's own length.
                double heldUp = 0;
                if (!last)
                {
                    StartFilling();
                    double w0 = watch.Elapsed.TotalMilliseconds;
                    stepping.End();
                    heldUp = Math.Min(watch.Elapsed.TotalMilliseconds - w0, stepped);
                }
                double t2Start = watch.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();
                double t2 = watch.Elapsed.TotalMilliseconds;
                renderer.Profile.EndFrame(frame >= warmUp);
                stepTimes?.Drawn(frame, t2 - heldUp, frame >= warmUp); // the frame's time as counted below
                if (frame == warmUp - 1) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                if (frame < warmUp) continue;
                step.Add(stepped);
                draw.Add(t1);
                present.Add(t2 - t2Start);
                wait.Add(t2Start - t1 - heldUp);
                collect.Add(renderer.CollectMilliseconds);
                world.Add(renderer.WorldMilliseconds);
                ui.Add(renderer.UiMilliseconds);
                submit.Add(renderer.SubmitMilliseconds);
            }
            double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, draw.Count);
            var render = new List<double>();
            for (int i = 0; i < draw.Count; i++) render.Add(draw[i] + wait[i] + present[i]);
            string line = string.Create(CultureInfo.InvariantCulture,
                $"render-stress: {renderer.ShapeCount} shapes ({renderer.VertexCount} vertices, {renderer.TriangleCount} triangles), {renderer.UiCommandCount} ui items, " +
                $"{render.Count} frames at {RenderSize().X}x{RenderSize().Y}: render {Mean(render):0.00} ms/frame (p95 {P95(render):0.00}; " +
                $"field {Mean(world):0.00} = build {Mean(collect):0.00} + draw calls {Mean(submit):0.00}; ui {Mean(ui):0.00}; waiting for the next frame {Mean(wait):0.00}; present {Mean(present):0.00}), step {Mean(step):0.00} ms");
            context.Out.WriteLine(line);
            context.Log.Info(line);
            var tris = renderer.TrianglesByPass;
            context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render_triangles: {renderer.TriangleCount} (boxes {tris.Flat}, round {tris.Smooth}, see-through {tris.Translucent}, glows {tris.Glow}, shadows {tris.Shadow})"));
            var points = renderer.PointsByKind;
            context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render_points: {points.Boxes + points.Balls + points.Hats + points.Glows} (boxes {points.Boxes}, balls {points.Balls}, hats {points.Hats}, glows {points.Glows})"));
            var phases = new System.Text.StringBuilder("render_profile_ms:");
            for (int i = 0; i < FrameProfile.NAMES.Length; i++)
                phases.Append(CultureInfo.InvariantCulture, $" {FrameProfile.NAMES[i]} {renderer.Profile.Mean(i):0.00};");
            phases.Append(CultureInfo.InvariantCulture, $" present {Mean(present):0.00}");
            context.Out.WriteLine(phases.ToString());
            context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render_cpu_ms_per_frame: {cpuPerFrame:0.00}"));
            if (stepTimes != null)
                foreach (var stepLine in stepTimes.Lines()) context.Out.WriteLine(stepLine);
            render.Sort();
            double median = render.Count == 0 ? 0 : render[render.Count / 2];
            context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render_ms_median: {median:0.###}"));
            return 0;
        });

    private static double Mean(List<double> v)
    {
        if (v.Count == 0) return 0;
        double s = 0;
        foreach (var x in v) s += x;
        return s / v.Count;
    }

    private static double P95(List<double> v)
    {
        if (v.Count == 0) return 0;
        var sorted = new List<double>(v);
        sorted.Sort();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.95) - 1)];
    }
}
