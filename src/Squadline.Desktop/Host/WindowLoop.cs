using System.Numerics;
using Raylib_cs;
using Squadline.Content;
using Squadline.Desktop.Audio;
using Squadline.Desktop.Rendering;
using Squadline.Platform;
using Squadline.Desktop.Input;
using Squadline.Desktop.Diagnostics;

namespace Squadline.Desktop.Host;

/// <summary>
/// The game in a window: resizable 1280×720, 60 frames a second. Each frame feeds the pointer and
/// keys into the scene, steps it by the real frame time (or --frame-time), draws it, and clears the
/// one-frame input. Closing the window ends the run cleanly.
/// </summary>
public static partial class WindowLoop
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;
    public const string TITLE = "Squadline";

    public static string FontsDir => Path.Combine(GameBootstrap.DefaultAssetsDir, "fonts");

    /// <summary>
    /// The frame from which the font faces and icons no frame has needed yet are made ahead, on
    /// threads of their own: late enough to leave the first frames (and the menu's loading) their time.
    /// </summary>
    private const int REST_AHEAD_FRAME = 60;

    /// <summary>Frames after the first whose end is marked with start-up marks on.</summary>
    private const int SHOWN_MARKS = 60;

    /// <summary>The window's frame rate while the game sets none of its own.</summary>
    public const int DEFAULT_FPS = 60;

    public static int Run(HostContext context)
    {
        // The scene needs no window: it is built on the side while the window and GL open.
        var late = new LateSound();
        var loading = new LoadingCollections();
        var building = Task.Run(() =>
        {
            var built = context.CreateScene(late);
            // The collector's hold for the menu's loading begins here, beside the window's start:
            // beginning it sets memory aside, which would hold up the first frame.
            loading.BeforeFrame(built);
            return built;
        });
        try
        {
            // The renderer's GL resources are made beside the first frame's step (see Loop).
            return WithWindow(context, targetFps: DEFAULT_FPS, loadRenderer: false, (sound, renderer) =>
            {
                var scene = building.GetAwaiter().GetResult();
                // Built on the side; the window's thread runs it from here.
                scene.HandTo(Thread.CurrentThread);
                late.Attach(sound);
                scene.Services.Sound = sound;
                StartupMarks.Mark("scene built");
                return Loop(context, scene, renderer, sound as RaylibSound, loading);
            });
        }
        finally
        {
            // When the window failed to open, the build must still end before the host closes the recording.
            try { building.Wait(); } catch (AggregateException) { }
            loading.End();
        }
    }

    private static int WithWindow(HostContext context, int targetFps, Func<ISoundSink, GameRenderer, int> body) =>
        WithWindow(context, targetFps, loadRenderer: true, body);

    /// <summary>Opens the window, the sound and the renderer; the renderer's GL resources too unless <paramref name="loadRenderer"/> is false (the body then loads it on this thread).</summary>
    private static int WithWindow(HostContext context, int targetFps, bool loadRenderer, Func<ISoundSink, GameRenderer, int> body)
    {
        var options = context.Options;
        Raylib.SetTraceLogLevel(options.Dev ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // No multisampling: under a software GL driver it costs more than the rest of the frame.
        var prefs = context.Preferences;
        Raylib.SetConfigFlags(WindowPreferences.OpenFlags(prefs));
        // The sounds are made on the CPU alone: done on the side while the window and GL open, when
        // there is a device to play them. So are the renderer's meshes and lists, and the window's icon.
        var clips = SoundDevices.CanPlay(SoundDevices.Look()) ? RaylibSound.SynthesizeAhead() : null;
        var making = Task.Run(() =>
        {
            var made = new GameRenderer(FontsDir, context.Log);
            made.PrepareAhead();
            return (Renderer: made, Icon: WindowIcon.Pixels(WindowIcon.SIZE));
        });
        var screen = context.ScreenSize ?? (0, 0);
        var (width, height) = WindowFit.Fit(prefs.WindowWidth, prefs.WindowHeight, screen.Width, screen.Height);
        StartupMarks.Mark("window opening");
        Raylib.InitWindow(width, height, TITLE);
        context.DisplayAsked?.Dispose();
        StartupMarks.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            context.Error.WriteLine("error: the window could not be opened (see the log lines above)");
            making.GetAwaiter().GetResult().Renderer.Dispose();
            return 1;
        }
        // The monitor is known now: a window opened without knowing the screen is fitted to it.
        var onMonitor = WindowPreferences.FitToMonitor(width, height);
        if (onMonitor != (width, height)) Raylib.SetWindowSize(onMonitor.Width, onMonitor.Height);
        ISoundSink sound = new SilentSound();
        GameRenderer? renderer = null;
        // The GL context is this thread's: only it makes drawing calls.
        GlThread.Bind();
        try
        {
            var (made, icon) = making.GetAwaiter().GetResult();
            renderer = made;
            Raylib.SetExitKey(KeyboardKey.Null);
            WindowLook.SetIcon(icon);
            Raylib.SetTargetFPS(targetFps);
            sound = RaylibSound.Open(context.Log, clips);
            StartupMarks.Mark("sound open");
            if (loadRenderer)
            {
                renderer.Load();
                StartupMarks.Mark("GL resources made");
            }
            return body(sound, renderer);
        }
        finally
        {
            renderer?.Dispose();
            (sound as IDisposable)?.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
            GlThread.Unbind();
        }
    }

    private static int Loop(HostContext context, Scene scene, GameRenderer renderer, RaylibSound? sound, LoadingCollections loading)
    {
        var options = context.Options;
        long frames = 0;
        var watch = new RunSeries(context, scene);
        var prefs = new WindowPreferences(context.Preferences, sound);
        var look = new WindowLook();
        var drawn = (Scale: -1f, Mode: ShadowMode.Disabled, Detail: ShadowResolution.Low, Reach: -1f);
        long preparedFrames = 0;
        void ApplyPreferences()
        {
            prefs.ApplyIfChanged();
            var drawing = scene.Services.Drawing;
            ApplyFrameRate(drawing, context.Preferences.FpsCap);
            // With --dev, each change of the drawing values (the frame-rate governor's steps) is logged.
            var now = (drawing.RenderScale, drawing.ShadowMode, drawing.ShadowResolution, drawing.ShadowDistance);
            if (options.Dev && now != drawn)
                context.Log.Dev(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"drawing: scale {now.RenderScale:0.00}, shadows {now.ShadowMode} {now.ShadowResolution} within {now.ShadowDistance:0.0}"));
            drawn = now;
        }
        // A frame's step in two: what needs the window's thread (the input it last polled), then the step.
        float frameTime = 0f, realFrameTime = 0f;
        var size = Vector2.Zero;
        bool BeginStep()
        {
            if (Raylib.WindowShouldClose()) return false;
            sound?.BeginFrame();
            // A replayed script is the only input: a stray mouse must not disturb it.
            if (options.InputEvents == null) FeedInput(scene.Input);
            else scene.Input.ScreenSize = RenderSize();
            loading.BeforeFrame(scene);
            realFrameTime = Raylib.GetFrameTime();
            frameTime = context.FrameTime(scene, realFrameTime);
            size = RenderSize();
            return true;
        }
        // True on the last frame. A faster fight steps more whole frames before the next picture.
        bool Step()
        {
            for (int done = 0; ; )
            {
                scene.Step(done == 0 ? frameTime : context.FrameTime(scene, realFrameTime));
                done++;
                frames++;
                if (frames == 1) StartupMarks.Mark("first frame stepped");
                watch.AfterFrame(scene);
                if (scene.Services.QuitRequested || (options.Frames is int n && frames >= n) || watch.AutoplayDone(scene)) return true;
                if (!scene.Time.StepsAgain(done)) return false;
            }
        }
        bool Advance()
        {
            if (!BeginStep()) return true;
            bool end = Step();
            look.FollowPointer(scene);
            return end;
        }
        // After the first frame, the next frame steps and is got ready on a thread of its own while
        // this one draws the last; the driver fills the pixels meanwhile, then the picture is shown.
        bool stepEnded = false;
        bool prepareAfterStep = false;
        using var stepping = new StepThread(scene, () =>
        {
            stepEnded = Step();
            if (prepareAfterStep) renderer.Prepare(scene, size);
        });

        ApplyPreferences();
        // The first frame steps and is got ready on that thread while this one makes the renderer's
        // GL resources (the field's shaders among them), which neither touches; it is drawn once both
        // are done.
        bool last = true;
        if (BeginStep())
        {
            renderer.AskDriver();
            renderer.HoldSquaresUntilWarm();
            prepareAfterStep = true;
            stepping.Begin();
            try
            {
                renderer.Load();
                StartupMarks.Mark("GL resources made");
                // The driver builds the first frame's draws meanwhile, instead of in them, until it is ready.
                renderer.WarmUp(() => stepping.IsDone);
            }
            finally
            {
                stepping.End();
            }
            last = stepEnded;
            look.FollowPointer(scene);
        }
        else renderer.Load();
        prepareAfterStep = true;
        bool shown = false;
        while (true)
        {
            ApplyPreferences();
            Raylib.BeginDrawing();
            bool prepared = renderer.HasPreparedFor(RenderSize());
            if (prepared) renderer.TakePrepared();
            else renderer.Draw(scene, RenderSize());
            if (prepared) preparedFrames++;
            if (!shown && frames == 1) StartupMarks.Mark("first frame submitted");
            // The first picture is shown at once, and so is the last.
            if (last || !shown)
            {
                if (prepared) renderer.DrawPrepared();
                DrawFps(context);
                if (last && options.Screenshot != null && !WriteScreenshot(context, options.Screenshot))
                {
                    Raylib.EndDrawing();
                    return 1;
                }
                scene.Input.EndFrame();
                Raylib.EndDrawing();
                if (!shown && frames == 1)
                {
                    StartupMarks.Mark("first frame drawn");
                    if (options.ReportStartup) StartupReport.Write(context.Out);
                }
                shown = true;
                if (last) break;
                last = Advance();
                continue;
            }
            scene.Input.EndFrame();
            bool steps = BeginStep();
            if (steps) stepping.Begin();
            try
            {
                if (prepared) renderer.DrawPrepared();
                DrawFps(context);
                StartFilling();
                // This thread would only wait for the next frame now: what first uses still cost is paid here.
                renderer.WhileWaiting();
                if (frames == REST_AHEAD_FRAME) renderer.MakeRestAhead();
            }
            finally
            {
                if (steps) stepping.End();
            }
            if (steps) look.FollowPointer(scene);
            last = !steps || stepEnded;
            Raylib.EndDrawing();
            // The frames after the first, for the hitches their first uses of shaders and faces might make.
            if (frames <= SHOWN_MARKS) StartupMarks.Mark($"frame {frames - 1} shown");
        }
        loading.End();
        prefs.RememberSize();
        context.Log.Info($"window run ended after {frames} frames ({preparedFrames} got ready on the game step's thread)");
        watch.WriteAtExit(scene);
        return 0;
    }

    /// <summary>
    /// The frame rate the window keeps: the player's cap (0 is unlimited), or the governor's target
    /// when it runs (one above the cap it was built with, which is the player's cap).
    /// </summary>
    private static void ApplyFrameRate(DrawingSettings drawing, int playerCap)
    {
        int wanted = playerCap == 0 ? 0 : drawing.TargetFrameRate < 0 ? playerCap : drawing.TargetFrameRate;
        Raylib.SetTargetFPS(wanted);
    }

    private static void DrawFps(HostContext context)
    {
        if (context.Preferences.ShowFps) Raylib.DrawFPS(12, Raylib.GetRenderHeight() - 32);
    }

    /// <summary>Sends the frame drawn so far to the driver, which fills its pixels while this thread goes on.</summary>
    private static void StartFilling()
    {
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
    }

    public static Vector2 RenderSize() => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    private static bool _mouseKnown;

    private static void FeedInput(InputState input)
    {
        var render = RenderSize();
        var window = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        input.ScreenSize = render;
        // the pointer stays where the gamepad put it until the mouse moves
        if (!_mouseKnown || Raylib.GetMouseDelta() != Vector2.Zero)
        {
            input.PointerPosition = Raylib.GetMousePosition() * (render / window);
            _mouseKnown = true;
        }
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.WheelDelta = Raylib.GetMouseWheelMove();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // Alt+Enter is the full-screen key whatever F11's action is bound to, and no Enter
            if (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter)
            {
                input.PressAction(Squadline.Menus.FullScreenKey.ACTION);
                continue;
            }
            var name = KeyNames.Of(key);
            if (name != null) input.PressKey(name);
        }
        GamepadFeed.Read(input.Gamepad);
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG, creating its folder.</summary>
    private static bool WriteScreenshot(HostContext context, string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"error: cannot write the screenshot {full}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            context.Error.WriteLine($"error: cannot write the screenshot {full}");
            return false;
        }
        context.Log.Info($"screenshot written to {full}");
        return true;
    }
}
