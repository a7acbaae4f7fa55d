using System.Numerics;
using Raylib_cs;
using Squadline.Platform;
using SceneCamera = Squadline.Platform.Camera;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// The live pictures cameras draw into textures (the unit previews). Before the main view, every
/// active camera with a texture name is drawn into a small texture of that name, but only when an
/// active raw image shows that name, so a hidden preview costs nothing. Each camera sees only its
/// own stage. The textures are made on first use and kept for the window's life.
/// </summary>
internal sealed class PreviewTextures : IDisposable
{
    /// <summary>Side of every preview texture, in pixels: the stages are small on screen.</summary>
    public const int SIZE = 256;

    private readonly Dictionary<string, RenderTexture2D> _textures = new(StringComparer.Ordinal);
    private readonly List<UiRawImage> _images = new();
    private readonly List<SceneCamera> _cameras = new();

    /// <summary>Draws the shown previews. Call inside BeginDrawing, before the main view.</summary>
    public void Render(Scene scene, WorldRenderer world)
    {
        GlThread.Check();
        scene.FindAll(_images);
        if (_images.Count == 0) return;
        scene.FindAll(_cameras);
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            var name = cam.TargetTexture;
            if (name == null || !IsShown(name)) continue;
            if (!_textures.TryGetValue(name, out var target))
            {
                target = Raylib.LoadRenderTexture(SIZE, SIZE);
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                _textures[name] = target;
            }
            Raylib.BeginTextureMode(target);
            world.Draw(scene, cam, new Vector2(SIZE, SIZE), cam.StageRoot);
            Raylib.EndTextureMode();
        }
        _images.Clear();
        _cameras.Clear();
    }

    private readonly List<UiRawImage> _seen = new();

    /// <summary>Whether any preview is shown (an active raw image shows a camera's texture); reads the scene only.</summary>
    public bool AnyShown(Scene scene)
    {
        scene.FindAll(_seen);
        bool any = false;
        for (int i = 0; i < _seen.Count && !any; i++) any = _seen[i].Texture != null && _seen[i].Color.A > 0f;
        _seen.Clear();
        return any;
    }

    private bool IsShown(string name)
    {
        for (int i = 0; i < _images.Count; i++)
            if (_images[i].Texture == name && _images[i].Color.A > 0f) return true;
        return false;
    }

    public bool TryGet(string name, out Texture2D texture)
    {
        if (_textures.TryGetValue(name, out var target))
        {
            texture = target.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadRenderTexture(t);
        _textures.Clear();
    }
}
