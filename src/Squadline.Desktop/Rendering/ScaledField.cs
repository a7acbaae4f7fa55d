using System.Numerics;
using Raylib_cs;
using Squadline.Platform;
using SceneCamera = Squadline.Platform.Camera;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// The field drawn at a fraction of the window's resolution and stretched to the window, so a slow
/// machine fills fewer pixels; the interface is drawn over it at full resolution. One texture of the
/// window's size is kept and only its lower-left part drawn into, so changing the scale costs nothing.
/// </summary>
public sealed class ScaledField : IDisposable
{
    private RenderTexture2D _target;
    private int _width;
    private int _height;

    /// <summary>Pixels the field is drawn at for a render size and scale (at least one each way).</summary>
    public static (int Width, int Height) SizeFor(Vector2 screen, float scale) =>
        (Math.Max(1, (int)MathF.Round(screen.X * scale)), Math.Max(1, (int)MathF.Round(screen.Y * scale)));

    /// <summary>Call inside BeginDrawing, before the interface.</summary>
    public void Draw(Scene scene, WorldRenderer world, SceneCamera? cam, Vector2 screen, float scale)
    {
        GlThread.Check();
        int full = Math.Max(1, (int)screen.X), fullHeight = Math.Max(1, (int)screen.Y);
        if (_width != full || _height != fullHeight)
        {
            if (_width > 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(full, fullHeight);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _width = full;
            _height = fullHeight;
        }
        var (w, h) = SizeFor(screen, scale);
        Raylib.BeginTextureMode(_target);
        Rlgl.Viewport(0, 0, w, h);
        world.Draw(scene, cam, new Vector2(w, h));
        Raylib.EndTextureMode();
        // Texture rows run bottom-up: a negative height turns the picture upright.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screen.X, screen.Y),
            Vector2.Zero, 0f, Color.White);
    }

    public void Dispose()
    {
        if (_width > 0) Raylib.UnloadRenderTexture(_target);
        _width = 0;
        _height = 0;
    }
}
