using System.Diagnostics;
using System.Numerics;
using Squadline.Platform;
using SceneCamera = Squadline.Platform.Camera;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// One frame of any scene: the live previews into their textures, the field through the main
/// camera (at the drawing settings' render scale, with their shadows), then its canvases.
/// </summary>
public sealed class GameRenderer : IDisposable
{
    private readonly WorldRenderer _world = new();
    private readonly FontSet _fonts;
    private readonly UiRenderer _ui;
    private readonly PreviewTextures _previews = new();
    private readonly ScaledField _scaled = new();
    private readonly ScreenCover _cover = new();

    /// <param name="icons">The icon atlas when it was painted ahead (while the window opened); else it is painted here.</param>
    public GameRenderer(string fontsDir, GameLog? log, IconAtlas? icons = null)
    {
        _fonts = new FontSet(fontsDir, log);
        _ui = new UiRenderer(_fonts, _previews, icons);
    }

    public int ShapeCount => _world.ShapeCount;
    public int VertexCount => _world.VertexCount;
    public int TriangleCount => _world.TriangleCount;
    public (int Flat, int Smooth, int Translucent, int Glow, int Shadow) TrianglesByPass => _world.TrianglesByPass;
    public double SubmitMilliseconds => _world.SubmitMilliseconds;
    public int UiCommandCount => _ui.CommandCount;
    public double CollectMilliseconds => _world.CollectMilliseconds;
    /// <summary>Time by phase of the main view's drawing.</summary>
    public FrameProfile Profile => _world.Profile;

    /// <summary>Needs the window.</summary>
    public void Load()
    {
        _world.Load();
        Host.StartupMarks.Mark("shaders made");
        _ui.Load();
    }

    /// <summary>Milliseconds the last frame spent collecting and submitting the field, and the interface.</summary>
    public double WorldMilliseconds { get; private set; }
    public double UiMilliseconds { get; private set; }

    public void Draw(Scene scene, Vector2 screenSize)
    {
        long t0 = Stopwatch.GetTimestamp();
        _previews.Render(scene, _world);
        var camera = SceneCamera.Main(scene);
        var drawing = scene.Services.Drawing;
        _world.ShadowMode = drawing.ShadowMode;
        _world.ShadowResolution = drawing.ShadowResolution;
        _world.ShadowDistance = drawing.ShadowDistance;
        _world.ScreenShake = scene.Services.Preferences.ScreenShake;
        // The interface is listed first: the field need not draw what its opaque fills will cover.
        _world.Profile.Start();
        _ui.Build(scene, screenSize, camera);
        _ui.FillCover(_cover, screenSize);
        _world.Profile.Lap(FrameProfile.UI);
        _world.Cover = _cover;
        if (drawing.RenderScale < 0.999f) _scaled.Draw(scene, _world, camera, screenSize, drawing.RenderScale);
        else _world.Draw(scene, camera, screenSize);
        _world.Cover = null;
        long t1 = Stopwatch.GetTimestamp();
        if (scene.Time.FrameCount <= 1) Host.StartupMarks.Mark("first field drawn");
        _world.Profile.Start();
        _ui.DrawBuilt();
        _world.Profile.Lap(FrameProfile.UI);
        long t2 = Stopwatch.GetTimestamp();
        WorldMilliseconds = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        UiMilliseconds = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
    }

    public void Dispose()
    {
        _previews.Dispose();
        _scaled.Dispose();
        _world.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
    }
}
