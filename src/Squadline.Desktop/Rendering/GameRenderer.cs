using System.Diagnostics;
using System.Numerics;
using Squadline.Platform;
using Squadline.Presentation;
using SceneCamera = Squadline.Platform.Camera;
using Squadline.Desktop.Diagnostics;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// One frame of any scene: the live previews into their textures, the field through the main
/// camera (at the drawing settings' render scale, with their shadows), then its canvases.
/// A frame may instead be got ready off the window's thread (<see cref="Prepare"/>) while the
/// window's thread draws the last one: two sets of the field's meshes and interface lists take turns.
/// </summary>
public sealed class GameRenderer : IDisposable
{
    /// <summary>A frame's field meshes and interface list.</summary>
    private sealed class FieldFrame
    {
        public required WorldRenderer World;
        public required UiDrawList Ui;
        public readonly ScreenCover Cover = new();
        public double WorldMilliseconds;
        public Vector2 Size;
        /// <summary>The render scale the field was got ready at.</summary>
        public float Scale = 1f;
    }

    private readonly FrameProfile _profile = new();
    private readonly FontSet _fonts;
    private readonly UiRenderer _ui;
    private readonly PreviewTextures _previews = new();
    private readonly ScaledField _scaled = new();
    private readonly FieldFrame[] _frames;
    private FieldFrame _last;
    // Got ready off the window's thread, to be drawn next; the one being drawn meanwhile.
    private FieldFrame? _prepared;
    private FieldFrame? _drawing;

    /// <param name="icons">The icon atlas (painted or not); else one is made here. See <see cref="PrepareAhead"/>.</param>
    public GameRenderer(string fontsDir, GameLog? log, IconAtlas? icons = null)
    {
        _fonts = new FontSet(fontsDir, log);
        _ui = new UiRenderer(_fonts, _previews, icons);
        _frames = new FieldFrame[2];
        for (int i = 0; i < _frames.Length; i++)
            _frames[i] = new FieldFrame { World = new WorldRenderer(_profile), Ui = _ui.NewList() };
        _last = _frames[0];
    }

    private WorldRenderer World => _frames[0].World;

    public int ShapeCount => _last.World.ShapeCount;
    public int VertexCount => _last.World.VertexCount;
    public int TriangleCount => _last.World.TriangleCount;
    public (int Flat, int Smooth, int Translucent, int Glow, int Shadow) TrianglesByPass => _last.World.TrianglesByPass;
    public (int Boxes, int Balls, int Hats, int Glows) PointsByKind => _last.World.PointsByKind;
    public double SubmitMilliseconds => _last.World.SubmitMilliseconds;
    public int UiCommandCount => _ui.CommandCount;
    public double CollectMilliseconds => _last.World.CollectMilliseconds;
    /// <summary>Time by phase of the main view's drawing.</summary>
    public FrameProfile Profile => _profile;

    /// <summary>
    /// Asks the driver what frames are got ready for; on the window's thread, before the first
    /// <see cref="Prepare"/> (which may then run beside <see cref="Load"/>).
    /// </summary>
    public void AskDriver()
    {
        foreach (var frame in _frames) frame.World.AskDriver();
    }

    /// <summary>Needs the window.</summary>
    public void Load()
    {
        GlThread.Check();
        World.Load();
        for (int i = 1; i < _frames.Length; i++) _frames[i].World.Load(World);
        StartupMarks.Mark("shaders made");
    }

    /// <summary>
    /// Has the driver build what a first frame's draws need, with draws that cover no pixel; on the
    /// window's thread, after <see cref="Load"/>, while the first frame is got ready on another. Stops
    /// once <paramref name="frameReady"/> says the frame is ready: the draws left are built at their
    /// first use in it, while the driver's threads fill the pixels of the passes sent before them,
    /// which is sooner than building them first.
    /// </summary>
    public void WarmUp(Func<bool> frameReady)
    {
        if (World.WarmUp(frameReady)) UiRenderer.WarmUp(frameReady);
        StartupMarks.Mark("driver warmed up");
    }

    /// <summary>
    /// Starts the first frame's field helper threads ahead of it, and the making of the main menu's
    /// font faces; needs no window, and comes before any frame. Another face the first frame needs it
    /// makes itself, off the window's thread; the rest waits for <see cref="MakeRestAhead"/>.
    /// </summary>
    public void PrepareAhead()
    {
        // The main menu's first frame shows its title and body text: their faces are made beside
        // the window's opening, which leaves the first frame's getting ready the shorter.
        _fonts.MakeRegularAhead(UiStyle.FONT_TITLE, UiStyle.FONT_BODY);
        // The other set's threads start with the frame that first uses it.
        _frames[0].World.StartThreads();
    }

    /// <summary>
    /// Once the first frame is shown: starts making every other font face's glyphs and painting the
    /// icons, each on a thread of its own, so a later frame finds them ready. The textures are made
    /// by the first frame that draws with them, which waits for what is not done yet. Before the
    /// first frame this work would only slow it: on a busy machine the game's threads share its time.
    /// </summary>
    public void MakeRestAhead()
    {
        _fonts.MakeAhead();
        _ui.PaintIconsAhead();
    }

    /// <summary>Milliseconds the last frame spent getting the field ready and submitting it, and the interface.</summary>
    public double WorldMilliseconds { get; private set; }
    public double UiMilliseconds { get; private set; }

    /// <summary>Draws the scene as it stands; on the window's thread, the scene standing still.</summary>
    public void Draw(Scene scene, Vector2 screenSize)
    {
        GlThread.Check();
        long t0 = Stopwatch.GetTimestamp();
        var frame = _frames[0];
        var world = frame.World;
        ReadForDraw(scene, frame, screenSize);
        SubmitField(world, screenSize, Scaled(scene.Services.Drawing));
        long t1 = Stopwatch.GetTimestamp();
        if (scene.Time.FrameCount <= 1) StartupMarks.Mark("first field drawn");
        DrawInterface(frame);
        _last = frame;
        WorldMilliseconds = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
    }

    // The window's own frame: the previews drawn, the interface laid out, the field got ready.
    private void ReadForDraw(Scene scene, FieldFrame frame, Vector2 screenSize)
    {
        var world = frame.World;
        _previews.Render(scene, world);
        if (scene.Time.FrameCount <= 1) StartupMarks.Mark("previews");
        var camera = SceneCamera.Main(scene);
        var drawing = scene.Services.Drawing;
        Apply(world, scene);
        // The interface is listed first: the field need not draw what its opaque fills will cover.
        _profile.Start();
        UiRenderer.Build(frame.Ui, scene, screenSize, camera);
        UiRenderer.FillCover(frame.Ui, frame.Cover, screenSize);
        _profile.Lap(FrameProfile.UI);
        if (scene.Time.FrameCount <= 1) StartupMarks.Mark("ui built");
        float scale = Scaled(drawing);
        world.Cover = scale < 1f ? null : frame.Cover;
        world.Prepare(scene, camera, FieldSize(screenSize, scale));
        world.Cover = null;
        if (scene.Time.FrameCount <= 1) StartupMarks.Mark("field prepared");
    }

    /// <summary>
    /// Gets the scene's frame ready to be drawn by <see cref="DrawPrepared"/>, without a drawing call,
    /// on any thread while the scene stands still and the window's thread draws the frame before.
    /// False when this frame must be drawn by <see cref="Draw"/> instead: it shows live previews or
    /// needs a font face not loaded yet.
    /// </summary>
    public bool Prepare(Scene scene, Vector2 screenSize)
    {
        _prepared = null;
        if (_previews.AnyShown(scene)) return false;
        var frame = _drawing == _frames[0] ? _frames[1] : _frames[0];
        long t0 = Stopwatch.GetTimestamp();
        var camera = SceneCamera.Main(scene);
        var world = frame.World;
        Apply(world, scene);
        _profile.Start();
        try
        {
            UiRenderer.Build(frame.Ui, scene, screenSize, camera);
        }
        catch (FontSet.FaceNotLoadedException)
        {
            return false;
        }
        UiRenderer.FillCover(frame.Ui, frame.Cover, screenSize);
        _profile.Lap(FrameProfile.UI_LAYOUT);
        float scale = Scaled(scene.Services.Drawing);
        // The interface's cover is laid out for the window's pixels, not the smaller picture's.
        world.Cover = scale < 1f ? null : frame.Cover;
        world.Prepare(scene, camera, FieldSize(screenSize, scale));
        world.Cover = null;
        if (scene.Time.FrameCount <= 1) StartupMarks.Mark("first frame got ready");
        frame.Scale = scale;
        frame.WorldMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        frame.Size = screenSize;
        _prepared = frame;
        return true;
    }

    /// <summary>
    /// Whether a frame got ready by <see cref="Prepare"/> waits to be drawn at <paramref name="screenSize"/>;
    /// one got ready for another size (the window was resized meanwhile) is dropped.
    /// </summary>
    public bool HasPreparedFor(Vector2 screenSize)
    {
        if (_prepared != null && _prepared.Size != screenSize) _prepared = null;
        return _prepared != null;
    }

    /// <summary>
    /// Takes the frame got ready as the one <see cref="DrawPrepared"/> draws, so the next may be got
    /// ready meanwhile; on the window's thread.
    /// </summary>
    public void TakePrepared()
    {
        _drawing = _prepared ?? throw new InvalidOperationException("no frame has been got ready");
        _prepared = null;
    }

    /// <summary>Draws the frame taken by <see cref="TakePrepared"/>; on the window's thread.</summary>
    public void DrawPrepared()
    {
        GlThread.Check();
        var frame = _drawing ?? throw new InvalidOperationException("no frame has been taken");
        long t0 = Stopwatch.GetTimestamp();
        SubmitField(frame.World, frame.Size, frame.Scale);
        DrawInterface(frame);
        _last = frame;
        WorldMilliseconds = frame.WorldMilliseconds + Stopwatch.GetElapsedTime(t0).TotalMilliseconds - UiMilliseconds;
    }

    /// <summary>A render scale from this up is full: a scale stepped down and back up may miss 1 by a rounding.</summary>
    public const float FULL_SCALE = 0.999f;

    /// <summary>The scale the field is drawn at: the drawing settings' own, once it is small enough to pay for its stretch.</summary>
    public static float Scaled(DrawingSettings drawing) => drawing.RenderScale < ScaledField.STRETCH_BELOW ? drawing.RenderScale : 1f;

    private static Vector2 FieldSize(Vector2 screen, float scale)
    {
        if (scale >= 1f) return screen;
        var (w, h) = ScaledField.SizeFor(screen, scale);
        return new Vector2(w, h);
    }

    private void SubmitField(WorldRenderer world, Vector2 screen, float scale)
    {
        if (scale >= 1f)
        {
            world.Submit();
            return;
        }
        _scaled.Begin(screen, scale);
        world.Submit();
        _scaled.End();
    }

    private void DrawInterface(FieldFrame frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        _profile.Start();
        _ui.DrawBuilt(frame.Ui);
        _profile.Lap(FrameProfile.UI);
        UiMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // Held (the game's window), no frame uses the squares' shaders until the driver is warmed up for
    // them: the first frame is shown the sooner, and no later one pays for their first use.
    private int _squaresWarmed = WorldRenderer.SQUARE_SHADERS;
    private bool _squaresWarm = true;
    private bool _shadersLeft = true;

    /// <summary>
    /// Before the first frame: no frame draws squares until <see cref="WhileWaiting"/> has warmed the
    /// driver up for their shaders (without, frames use them from the first, which makes them).
    /// </summary>
    public void HoldSquaresUntilWarm()
    {
        _squaresWarmed = 0;
        Volatile.Write(ref _squaresWarm, false);
    }

    /// <summary>
    /// On the window's thread, once a frame is sent and the next is being got ready on another:
    /// warms the driver up for one of the squares' shaders (the frames got ready after the last use
    /// them), else makes one of the field's shaders not made yet, so that no frame pays for a first
    /// use itself, and each pays for at most one.
    /// </summary>
    public void WhileWaiting()
    {
        if (_squaresWarmed < WorldRenderer.SQUARE_SHADERS)
        {
            World.WarmUpSquare(_squaresWarmed++);
            if (_squaresWarmed == WorldRenderer.SQUARE_SHADERS) Volatile.Write(ref _squaresWarm, true);
            return;
        }
        if (_shadersLeft) _shadersLeft = World.MakeNextShader();
    }

    private void Apply(WorldRenderer world, Scene scene)
    {
        world.Squares = Volatile.Read(ref _squaresWarm);
        var drawing = scene.Services.Drawing;
        world.ShadowMode = drawing.ShadowMode;
        world.ShadowResolution = drawing.ShadowResolution;
        world.ShadowDistance = drawing.ShadowDistance;
        // What the picture's own size leaves of the render scale is taken in coarser shapes.
        world.Detail = drawing.RenderScale / Scaled(drawing);
        world.FineEffects = drawing.RenderScale >= FULL_SCALE;
        world.ScreenShake = scene.Services.Preferences.ScreenShake;
    }

    public void Dispose()
    {
        _previews.Dispose();
        _scaled.Dispose();
        for (int i = _frames.Length - 1; i >= 0; i--) _frames[i].World.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
    }
}
