using System.Numerics;
using Raylib_cs;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// The field drawn at a fraction of the window's resolution and stretched to the window, so a slow
/// machine fills fewer pixels; the interface is drawn over it at full resolution. One target of the
/// window's size is kept and only its lower-left part drawn into, so changing the scale costs nothing;
/// it is copied to the window by one framebuffer blit, without filtering.
/// </summary>
public sealed unsafe class ScaledField : IDisposable
{
    private const uint READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9;
    private const int COLOR_BUFFER_BIT = 0x4000, NEAREST = 0x2600;
    /// <summary>
    /// The stretch fills the whole window once, about what a third of the field's own pixels cost a
    /// software driver: at 0.7 it costs about what it saves, at the governor's band's bottom (0.6) it
    /// saves a seventh of the frame's work. Above this scale the field is drawn at full size, its
    /// shapes only coarser (<see cref="WorldRenderer.Detail"/>).
    /// </summary>
    public const float STRETCH_BELOW = 0.65f;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blit;
    private static bool _looked;
    private RenderTexture2D _target;
    private int _width;
    private int _height;
    private (int Width, int Height) _drawn;

    /// <summary>Pixels the field is drawn at for a render size and scale (at least one each way).</summary>
    public static (int Width, int Height) SizeFor(Vector2 screen, float scale) =>
        (Math.Max(1, (int)MathF.Round(screen.X * scale)), Math.Max(1, (int)MathF.Round(screen.Y * scale)));

    /// <summary>Inside BeginDrawing: what is drawn until <see cref="End"/> goes to the smaller picture.</summary>
    public void Begin(Vector2 screen, float scale)
    {
        GlThread.Check();
        int full = Math.Max(1, (int)screen.X), fullHeight = Math.Max(1, (int)screen.Y);
        if (_width != full || _height != fullHeight)
        {
            if (_width > 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(full, fullHeight);
            _width = full;
            _height = fullHeight;
        }
        _drawn = SizeFor(screen, scale);
        Raylib.BeginTextureMode(_target);
        Rlgl.Viewport(0, 0, _drawn.Width, _drawn.Height);
        // The field's clear is held to the part drawn into: a clear of the whole target would
        // write the window's every pixel, colour and depth, for a picture a third its size.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, _drawn.Width, _drawn.Height);
    }

    /// <summary>Stretches the smaller picture over the window; the interface is drawn after it.</summary>
    public void End()
    {
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        Rlgl.BindFramebuffer(READ_FRAMEBUFFER, _target.Id);
        Rlgl.BindFramebuffer(DRAW_FRAMEBUFFER, 0);
        if (!_looked)
        {
            _looked = true;
            _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)GlFunctions.Find("glad_glBlitFramebuffer");
        }
        if (_blit != null) _blit(0, 0, _drawn.Width, _drawn.Height, 0, 0, _width, _height, COLOR_BUFFER_BIT, NEAREST);
        Rlgl.BindFramebuffer(READ_FRAMEBUFFER, 0);
        Rlgl.BindFramebuffer(DRAW_FRAMEBUFFER, 0);
    }

    public void Dispose()
    {
        if (_width > 0) Raylib.UnloadRenderTexture(_target);
        _width = 0;
        _height = 0;
    }
}
