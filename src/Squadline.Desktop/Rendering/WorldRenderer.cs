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
    private Material _plainMaterial;
    private Material _flatMaterial;
    private Material _glowMaterial;
    private bool _loaded;

    public WorldRenderer()
    {
        _units = ShapeGeometry.AllUnits();
        _glowUnits = (MeshData[])_units.Clone();
        var shared = ShapeGeometry.SharedBox();
        for (int level = 0; level < WorldBatcher.LEVELS; level++) _glowUnits[WorldBatcher.MeshIndex(UnitShape.Box, level)] = shared;
        _opaque = new OpaqueMeshes(_units);
    }

    public int ShapeCount => _batcher.ShapeCount;
    public int VertexCount => _opaque.VertexCount + _translucent.VertexCount + _glow.VertexCount;
    public int TriangleCount => _opaque.TriangleCount + _translucent.TriangleCount + _glow.TriangleCount;
    /// <summary>Milliseconds the last frame spent in the draw calls (a software driver does its vertex work there).</summary>
    public double SubmitMilliseconds { get; private set; }
    /// <summary>Milliseconds the last frame spent reading the scene and building the meshes.</summary>
    public double CollectMilliseconds { get; private set; }

    /// <summary>Needs the window (the GL context) to exist.</summary>
    public void Load()
    {
        _plainMaterial = Raylib.LoadMaterialDefault();
        _plainMaterial.Shader = LoadShader(Shaders.PLAIN_VS, Shaders.PLAIN_FS);
        _flatMaterial = Raylib.LoadMaterialDefault();
        _flatMaterial.Shader = LoadShader(Shaders.FLAT_VS, Shaders.FLAT_FS);
        _glowMaterial = Raylib.LoadMaterialDefault();
        _glowMaterial.Shader = LoadShader(Shaders.GLOW_VS, Shaders.GLOW_FS);
        _loaded = true;
    }

    private static unsafe Shader LoadShader(string vs, string fs)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Locs == null || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("a shader of the field failed to compile (the library's log lines above say why)");
        return shader;
    }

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
        var background = cam?.Background ?? new Rgba(0.55f, 0.7f, 0.85f, 1f);
        Raylib.ClearBackground(ColorUtil.ToColor(background));
        if (cam == null || !_loaded) return;

        long t0 = Stopwatch.GetTimestamp();
        var view = CameraView.Of(cam, screenSize);
        // The opaque meshes fill on other threads while this one gathers the glows.
        _batcher.CollectShapes(scene, view, root);
        _opaque.BeginFill(_batcher.Opaque, view.Position);
        try
        {
            _batcher.CollectParticles(scene, view, root);
            Fill(_translucent, _batcher.Translucent, view.Position);
            _glow.Begin();
            var glows = _batcher.Glow;
            for (int i = 0; i < glows.Count; i++)
            {
                var g = glows[i];
                _glow.AddGlow(g.Centre, view.Right, view.Up, g.Radius, g.Color);
            }
        }
        finally
        {
            _opaque.EndFill();
        }
        CollectMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(ToCamera3D(cam));
        long t1 = Stopwatch.GetTimestamp();
        _opaque.DrawFlat(_flatMaterial);
        GlFlush.Now();
        _opaque.DrawSmooth(_plainMaterial);

        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        _translucent.Draw(_plainMaterial);
        Raylib.EndBlendMode();

        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        _glow.Draw(_glowMaterial);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        SubmitMilliseconds = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        Raylib.EndMode3D();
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
                batch.AddLit(item.Glow ? _glowUnits[k] : _units[k], item.World, item.Color, item.Glow, eye);
            }
        }
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        _opaque.Dispose();
        _translucent.Dispose();
        _glow.Dispose();
        // A material unloads its own (non-default) shader.
        Raylib.UnloadMaterial(_plainMaterial);
        Raylib.UnloadMaterial(_flatMaterial);
        Raylib.UnloadMaterial(_glowMaterial);
    }
}
