using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Squadline.Platform;
using SceneCamera = Squadline.Platform.Camera;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Draws the field: every visual and particle effect of the scene, seen through the first active
/// camera. The shapes the camera sees are placed and lit on the CPU into a few large meshes (opaque
/// boxes flat-shaded, other opaque shapes, see-through ones, additive glows) and each is drawn in
/// one call per 65 536 vertices. The driver is flushed after the opaque boxes, the bulk of the
/// field, so a software driver's threads fill their pixels while the rest is sent.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private readonly WorldBatcher _batcher = new();
    private readonly MeshData[] _units;
    // Unlit shapes need no per-face normals, so their boxes share corners.
    private readonly MeshData[] _glowUnits;
    private readonly OpaqueMeshes _opaque;
    private readonly MeshBatch _translucent = new(texCoords: false);
    private readonly MeshBatch _glow = new(texCoords: true);
    // The glows as points, where the driver draws them and they are not too wide (see PointBatch).
    private readonly PointBatch _glowPoints = new();
    private readonly MeshBatch _shadowHard = new(texCoords: false);
    private readonly MeshBatch _shadowSoft = new(texCoords: false);
    private static readonly Rgba HARD_SHADOW = new(0.04f, 0.06f, 0.03f, 0.42f);
    private static readonly Rgba SOFT_SHADOW = new(0.04f, 0.06f, 0.03f, 0.18f);
    /// <summary>Width of the faint outer edge of a shadow, world units.</summary>
    public const float SOFT_EDGE = 0.14f;
    private FieldShaders? _shaders;
    private bool _ownsShaders;
    /// <summary>Time by phase of the main view (previews are not counted).</summary>
    public FrameProfile Profile { get; }

    public WorldRenderer(FrameProfile? profile = null)
    {
        Profile = profile ?? new FrameProfile();
        _units = ShapeGeometry.AllUnits();
        _glowUnits = (MeshData[])_units.Clone();
        var shared = ShapeGeometry.SharedBox();
        for (int level = 0; level < WorldBatcher.LEVELS; level++) _glowUnits[WorldBatcher.MeshIndex(UnitShape.Box, level)] = shared;
        _opaque = new OpaqueMeshes(_units);
        _sideFill = new Worker("field shadows", FillSide);
        _particleFill = new Worker("field particles", CollectParticles);
        _batcher.HelperThreads = Math.Clamp(Environment.ProcessorCount / 4, 0, GATHER_HELPERS);
    }

    /// <summary>Threads at most that help the thread getting the frame ready read the scene's shapes.</summary>
    public const int GATHER_HELPERS = 3;

    private readonly Worker _sideFill;
    private readonly Worker _particleFill;
    private Scene? _particleScene;
    private CameraView _particleView;
    private SceneObject? _particleRoot;

    private void CollectParticles() => _batcher.CollectParticles(_particleScene!, _particleView, _particleRoot);
    private bool _sideShadows;

    // The shadows' lists are complete once the shapes are gathered (particles add none).
    private void FillSide() => FillShadows(_sideShadows);

    public int ShapeCount => _batcher.ShapeCount;
    public int VertexCount => _opaque.VertexCount + _translucent.VertexCount + _glow.VertexCount + ShadowVertexCount;
    public int TriangleCount => _opaque.TriangleCount + _translucent.TriangleCount + _glow.TriangleCount +
        _shadowHard.TriangleCount + _shadowSoft.TriangleCount;
    public int ShadowVertexCount => _shadowHard.VertexCount + _shadowSoft.VertexCount;
    /// <summary>Triangles of the last frame by pass: flat-shaded boxes, round shapes, see-through, glows, shadows.</summary>
    /// <summary>The squares the last frame drew as points, by kind.</summary>
    public (int Boxes, int Balls, int Hats, int Glows) PointsByKind
    {
        get
        {
            var (balls, boxes, hats) = _opaque.PointCounts;
            return (boxes, balls, hats, _glowPoints.Count);
        }
    }

    public (int Flat, int Smooth, int Translucent, int Glow, int Shadow) TrianglesByPass =>
        (_opaque.FlatTriangleCount, _opaque.TriangleCount - _opaque.FlatTriangleCount, _translucent.TriangleCount,
         _glow.TriangleCount, _shadowHard.TriangleCount + _shadowSoft.TriangleCount);

    /// <summary>The shadows of the main view (previews draw none); set from the scene's drawing settings.</summary>
    public ShadowMode ShadowMode { get; set; } = ShadowMode.Disabled;
    public ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;
    public float ShadowDistance { get; set; }
    /// <summary>
    /// Where the interface will cover the main view with opaque fills this frame (made for the same
    /// picture size), or null: the opaque shapes wholly under it are not drawn.
    /// </summary>
    public ScreenCover? Cover { get; set; }
    /// <summary>Whether small shapes may be drawn as squares (see <see cref="OpaqueMeshes.Squares"/>); set before <see cref="Prepare"/>.</summary>
    public bool Squares
    {
        get => _opaque.Squares;
        set => _opaque.Squares = value;
    }
    /// <summary>
    /// The main view's detail (previews keep full detail): below 1 its shapes take the meshes and
    /// squares of a picture that many times as wide, so a lower render scale sends fewer vertices.
    /// </summary>
    public float Detail { get; set; } = 1f;
    /// <summary>Whether the main view draws its finest effects (<see cref="WorldBatcher.FineEffects"/>): at full render scale only.</summary>
    public bool FineEffects { get; set; } = true;
    /// <summary>Whether blasts shake the main view (the player's setting; previews never shake).</summary>
    public bool ScreenShake { get; set; } = true;
    /// <summary>How far the last frame's view was shaken, world units.</summary>
    public float ShakeOffset { get; private set; }
    private Vector3 _eye;
    /// <summary>Milliseconds the last frame spent in the draw calls (a software driver does its vertex work there).</summary>
    public double SubmitMilliseconds { get; private set; }
    /// <summary>Milliseconds the last frame spent reading the scene and building the meshes.</summary>
    public double CollectMilliseconds { get; private set; }

    /// <summary>Starts the helper threads ahead of the first <see cref="Prepare"/>, which would start them; before any runs.</summary>
    public void StartThreads()
    {
        _sideFill.Start();
        _particleFill.Start();
        _batcher.StartHelpers();
        _opaque.StartThreads();
    }

    // Known once the driver was asked (AskDriver): whether frames can be got ready, their squares as points.
    private bool _driverKnown;
    private bool _points;

    /// <summary>
    /// Asks the driver what the frames are got ready for (whether it draws points); on the window's
    /// thread, before <see cref="Prepare"/> may run on another while <see cref="Load"/> runs on this one.
    /// </summary>
    public void AskDriver()
    {
        if (_driverKnown) return;
        GlThread.Check();
        GlPoints.Load();
        _points = GlPoints.Available;
        _opaque.Points = _points;
        _driverKnown = true;
    }

    /// <summary>Needs the window (the GL context) to exist. With <paramref name="sharing"/> (loaded), its shaders serve this one too.</summary>
    public void Load(WorldRenderer? sharing = null)
    {
        AskDriver();
        _ownsShaders = sharing?._shaders == null;
        _shaders = sharing?._shaders ?? FieldShaders.Load();
        if (_shaders.Points != _points) throw new InvalidOperationException("the field's point shaders disagree with the driver's answer");
    }

    /// <summary>
    /// Draws one shape that covers no pixel with each shader and state a first frame's field uses
    /// (flat, smooth, shadows), in the order the frame draws them, so that the driver builds what those
    /// draws need now: on the window's thread while it would otherwise wait for the first frame to be
    /// got ready (a software driver builds its code for each shader and state at their first draw).
    /// Stops before the next one once <paramref name="enough"/> says so, and then returns false: what is
    /// left is built at its first draw, while the driver's threads fill the passes before it. Needs <see cref="Load"/>.
    /// </summary>
    public bool WarmUp(Func<bool> enough)
    {
        GlThread.Check();
        if (_shaders is not { } shaders) return true;
        var batch = _warmUp ??= new MeshBatch(texCoords: false);
        batch.Begin();
        // All four corners in one point: the triangles have no area.
        batch.AddShadowCard(new Matrix4x4(), HARD_SHADOW);
        Raylib.BeginMode3D(new Camera3D { Position = new Vector3(0f, 10f, 10f), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective });
        // As Submit draws them: the opaque passes unblended, then the shadows.
        Rlgl.DisableColorBlend();
        batch.Draw(shaders.Flat.Material);
        bool all = !enough();
        if (all) batch.Draw(shaders.Plain.Material);
        Rlgl.EnableColorBlend();
        all = all && !enough();
        if (all) DrawShadows(batch, shaders.Plain.Material);
        Raylib.EndMode3D();
        GlFlush.Now();
        return all;
    }

    private MeshBatch? _warmUp;
    private PointBatch? _warmUpPoints;

    /// <summary>How many shaders <see cref="WarmUpSquare"/> warms up, one a call.</summary>
    public const int SQUARE_SHADERS = 3;

    /// <summary>
    /// As <see cref="WarmUp"/>, for square shader <paramref name="which"/> (0 to <see cref="SQUARE_SHADERS"/> - 1:
    /// boxes, balls, hats): draws a point of no size with it, as the opaque passes draw them. Needs
    /// <see cref="Load"/>; makes that shader. Nothing to do where the driver draws no points.
    /// </summary>
    public void WarmUpSquare(int which)
    {
        GlThread.Check();
        if (_shaders is not { Points: true } shaders) return;
        var shader = which switch { 0 => shaders.BoxPoints!, 1 => shaders.BallPoints!, _ => shaders.CylinderPoints! };
        var batch = _warmUpPoints ??= new PointBatch();
        batch.Begin();
        batch.Add().Clear();
        Raylib.BeginMode3D(new Camera3D { Position = new Vector3(0f, 10f, 10f), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective });
        Rlgl.DisableColorBlend();
        batch.Draw(shader.Shader);
        Rlgl.EnableColorBlend();
        Raylib.EndMode3D();
        GlFlush.Now();
    }

    /// <summary>Makes one of the field's shaders no frame has needed yet; false once all are made. On the window's thread, between frames.</summary>
    public bool MakeNextShader() => _shaders?.MakeNext() ?? false;

    /// <summary>The library camera matching the scene's camera (same position, target and field of view).</summary>
    public static Camera3D ToCamera3D(SceneCamera cam) => new()
    {
        Position = cam.Owner.Position,
        Target = cam.Target,
        Up = Vector3.UnitY,
        FovY = cam.FieldOfViewDegrees,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>
    /// Clears to the camera's background and draws the field (with <paramref name="root"/>, only what
    /// is under it). Call between BeginDrawing and EndDrawing, or inside a texture's drawing.
    /// </summary>
    public void Draw(Scene scene, SceneCamera? cam, Vector2 screenSize, SceneObject? root = null)
    {
        Prepare(scene, cam, screenSize, root);
        Submit();
    }

    // What the drawing calls need of the frame got ready.
    private bool _prepared;
    private Rgba _background;
    private float _near, _far;
    private Camera3D _camera3D;
    private CameraView _preparedView;
    private bool _preparedShadows;
    private FrameProfile? _submitProfile;

    /// <summary>
    /// Gets the field's frame ready for <see cref="Submit"/> without a drawing call: reads the scene
    /// and fills the meshes (the opaque ones go on filling on their own threads until drawn). Runs on
    /// any thread while the scene stands still; the window's thread may meanwhile draw another
    /// renderer's frame.
    /// </summary>
    public void Prepare(Scene scene, SceneCamera? cam, Vector2 screenSize, SceneObject? root = null)
    {
        _background = cam?.Background ?? new Rgba(0.55f, 0.7f, 0.85f, 1f);
        _prepared = false;
        if (cam == null || !_driverKnown) return;

        long t0 = Stopwatch.GetTimestamp();
        var view = CameraView.Of(cam, screenSize, root == null ? Detail : 1f);
        bool shadows = root == null && ShadowMode != ShadowMode.Disabled && ShadowDistance > 0f;
        _batcher.ShadowDistance = shadows ? ShadowDistance : 0f;
        _batcher.FineEffects = root != null || FineEffects;
        // The opaque meshes fill on other threads while this one gathers the glows and shadows.
        var profile = root == null ? Profile : null;
        profile?.Start();
        _batcher.BeginCollect(scene);
        // The particles are gathered on a thread of their own while this one gathers the shapes.
        _particleScene = scene;
        _particleView = view;
        _particleRoot = root;
        _particleFill.Begin();
        try
        {
            _batcher.CollectShapes(scene, view, root);
        }
        finally
        {
            _particleFill.End();
            _particleScene = null;
            _particleRoot = null;
        }
        profile?.Lap(FrameProfile.GATHER);
        // A blast's shake slides the picture's camera across the view by up to √2 × the shake.
        float slack = root == null && ScreenShake ? _batcher.Shake * 1.5f : 0f;
        var cover = root == null ? Cover : null;
        if (cover != null && (cover.Screen.X != screenSize.X || cover.Screen.Y != screenSize.Y)) cover = null;
        _opaque.BeginFill(_batcher.Opaque, view, cover, slack);
        _eye = view.Position;
        _sideShadows = shadows;
        _sideFill.Begin();
        try
        {
            _batcher.EndCollect(view);
            profile?.Lap(FrameProfile.PARTICLES);
            Fill(_translucent, _batcher.Translucent, view.Position);
            _glow.Begin();
            _glowPoints.Begin();
            var glows = _batcher.Glow;
            for (int i = 0; i < glows.Count; i++)
            {
                var g = glows[i];
                if (!_points || !AddGlowPoint(g, view, slack)) _glow.AddGlow(g.Centre, view.Right, view.Up, g.Radius, g.Color);
            }
            profile?.Lap(FrameProfile.SIDE_FILL);
        }
        catch
        {
            _opaque.EndFill();
            throw;
        }
        finally
        {
            _sideFill.End();
        }
        profile?.Lap(FrameProfile.FILL_WAIT);

        var camera3D = ToCamera3D(cam);
        // The shake moves only the picture: the scene's camera, which aims the pointer, stays put.
        float shake = root == null && ScreenShake ? _batcher.Shake : 0f;
        ShakeOffset = shake;
        if (shake > 0f)
        {
            float time = (float)scene.Time.TotalTime;
            var offset = view.Right * (shake * MathF.Sin(time * 53f)) + view.Up * (shake * MathF.Sin(time * 47f + 1.3f));
            camera3D.Position += offset;
            camera3D.Target += offset;
        }
        _camera3D = camera3D;
        _near = cam.Near;
        _far = cam.Far;
        _preparedView = view;
        _preparedShadows = shadows;
        _submitProfile = profile;
        _prepared = true;
        CollectMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Clears to the background and draws the frame <see cref="Prepare"/> got ready; on the window's thread.</summary>
    public void Submit()
    {
        GlThread.Check();
        Raylib.ClearBackground(ColorUtil.ToColor(_background));
        if (!_prepared || _shaders is not { } shaders) return;
        _prepared = false;
        var view = _preparedView;
        var profile = _submitProfile;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(_near, _far);
        Raylib.BeginMode3D(_camera3D);
        long t1 = Stopwatch.GetTimestamp();
        profile?.Start();
        // Opaque shapes cover what is behind them: blending them would only make a software
        // driver read every pixel back for nothing.
        Rlgl.DisableColorBlend();
        try
        {
            // Each part's boxes go to the driver as soon as that part is filled.
            _opaque.DrawFlat(shaders.Flat.Material);
        }
        finally
        {
            _opaque.EndFill();
        }
        // The squares were worked out from the view's own eye and axes (a shake only slides the picture).
        // A kind with nothing to draw is passed over, so its shader is made only once needed.
        if (_opaque.HasBoxCards) _opaque.DrawBoxCards(shaders.BoxCard.Seeing(view).Material);
        if (shaders.Points && _opaque.HasBoxPoints) _opaque.DrawBoxPoints(shaders.BoxPoints!.Seeing(view).Shader);
        GlFlush.Now();
        profile?.Lap(FrameProfile.BOXES);
        _opaque.DrawSmooth(shaders.Plain.Material);
        if (_opaque.HasBalls) _opaque.DrawBalls(shaders.Ball.Seeing(view).Material);
        if (_opaque.HasCylinderCards) _opaque.DrawCylinderCards(shaders.CylinderCard.Seeing(view).Material);
        if (shaders.Points && _opaque.HasBallPoints) _opaque.DrawBallPoints(shaders.BallPoints!.Seeing(view).Shader);
        if (shaders.Points && _opaque.HasCylinderPoints) _opaque.DrawCylinderPoints(shaders.CylinderPoints!.Seeing(view).Shader);
        _opaque.DrawGround(shaders.Flat.Material);
        Rlgl.EnableColorBlend();
        GlFlush.Now();
        profile?.Lap(FrameProfile.ROUND);
        if (_preparedShadows) DrawShadows(shaders.Plain.Material);
        profile?.Lap(FrameProfile.SHADOWS);

        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        _translucent.Draw(shaders.Plain.Material);
        Raylib.EndBlendMode();
        profile?.Lap(FrameProfile.TRANSLUCENT);

        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        if (_glow.VertexCount > 0) _glow.Draw(shaders.Glow.Material);
        if (shaders.Points && _glowPoints.Count > 0) _glowPoints.Draw(shaders.GlowPoints!.Seeing(view).Shader);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        GlFlush.Now();
        profile?.Lap(FrameProfile.GLOWS);
        SubmitMilliseconds = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        Raylib.EndMode3D();
    }

    // A glow as one point of its square; false, adding nothing, when it must be a quad.
    private bool AddGlowPoint(in GlowSpot g, in CameraView view, float slack)
    {
        var point = _glowPoints.Add();
        PointSquares.Place(point, g.Centre, g.Radius);
        if (!PointSquares.Drawable(point, view, slack))
        {
            _glowPoints.DropLast();
            return false;
        }
        PointSquares.PutColor(point, g.Color);
        return true;
    }

    // At medium detail each shape's own faces are flattened in the nearer half of the reach, a quad
    // a shape in the far half (the back of the crowd), and the faint edge is added: a wider copy,
    // drawn after the dark one under a strict depth test, so it only shows round the dark one's edge.
    // Low detail is a quad a shape throughout and no edge, so it always costs less than medium.
    private void FillShadows(bool shadows)
    {
        _shadowHard.Begin();
        _shadowSoft.Begin();
        if (!shadows) return;
        bool edges = ShadowResolution != ShadowResolution.Low;
        var eye = _eye;
        float nearReach = edges ? ShadowDistance * ShadowDistance * 0.25f : 0f;
        var lists = _batcher.Shadows;
        for (int k = 0; k < lists.Length; k++)
        {
            var list = lists[k];
            var unit = _units[k];
            for (int i = 0; i < list.Count; i++)
            {
                ref var item = ref list.Items[i];
                if (!ShadowWriter.Casts(item.World)) continue;
                if (Vector3.DistanceSquared(item.World.Translation, eye) > nearReach)
                {
                    _shadowHard.AddShadowCard(item.World, HARD_SHADOW);
                    continue;
                }
                _shadowHard.AddShadow(unit, item.World, 1f, HARD_SHADOW);
                if (!edges) continue;
                float r = 0.5f * MathF.Max(new Vector2(item.World.M11, item.World.M13).Length(), new Vector2(item.World.M31, item.World.M33).Length());
                _shadowSoft.AddShadow(unit, item.World, MathF.Min(1f + SOFT_EDGE / MathF.Max(r, 0.1f), 2.4f), SOFT_SHADOW);
            }
        }
    }

    private void DrawShadows(Material plain) => DrawShadows(_shadowHard, plain, _shadowSoft);

    private static void DrawShadows(MeshBatch hard, Material plain, MeshBatch? soft = null)
    {
        Raylib.BeginBlendMode(BlendMode.Alpha);
        GlDepth.Strict(true);
        hard.Draw(plain);
        soft?.Draw(plain);
        GlDepth.Strict(false);
        Raylib.EndBlendMode();
    }

    private void Fill(MeshBatch batch, InstanceList[] lists, Vector3 eye)
    {
        batch.Begin();
        for (int k = 0; k < lists.Length; k++)
        {
            var list = lists[k];
            for (int i = 0; i < list.Count; i++)
            {
                ref var item = ref list.Items[i];
                batch.AddLit(item.Glow ? _glowUnits[k] : _units[k], item.World, item.Color, item.Glow, item.Rim, eye);
            }
        }
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _sideFill.Dispose();
        _particleFill.Dispose();
        _batcher.Dispose();
        _opaque.Dispose();
        _translucent.Dispose();
        _glow.Dispose();
        _glowPoints.Dispose();
        _shadowHard.Dispose();
        _shadowSoft.Dispose();
        _warmUp?.Dispose();
        _warmUpPoints?.Dispose();
        if (_ownsShaders) _shaders?.Dispose();
        _shaders = null;
    }
}
