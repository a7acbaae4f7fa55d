using System.Numerics;
using Raylib_cs;
using Squadline.Platform;
using SceneCamera = Squadline.Platform.Camera;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Draws the interface over the field: the commands <see cref="UiDrawList"/> lists. The icons come
/// from one generated atlas texture, so a row of cards costs one texture, not one per icon. The
/// atlas is painted on the "icon painter" thread (owned here) once asked to, and uploaded by the
/// first frame that draws an icon (which paints it, or waits for the painter, if it is not done).
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly UiDrawList _list;
    private readonly PreviewTextures? _previews;
    private readonly IconAtlas _icons;
    private Texture2D _iconTexture;
    private bool _iconsLoaded;
    private readonly Worker _painter;

    internal UiRenderer(FontSet fonts, PreviewTextures? previews = null, IconAtlas? icons = null)
    {
        _fonts = fonts;
        _icons = icons ?? new IconAtlas();
        _previews = previews;
        _list = new UiDrawList(fonts, _icons);
        _drawn = _list;
        var atlas = _icons;
        _painter = new Worker("icon painter", () => _ = atlas.MipChain);
    }

    /// <summary>Starts painting the icons on their own thread, unless they are painted or being painted.</summary>
    public void PaintIconsAhead()
    {
        if (!_iconsLoaded && !_icons.IsPainted && _painter.IsIdle) _painter.Wake();
    }

    // Needs the window. Paints the icons here if no painter has (or waits for the one painting them).
    private unsafe void UploadIcons()
    {
        if (_iconsLoaded) return;
        // Icons are often drawn well below their cell size: mipmaps keep them smooth.
        fixed (byte* pixels = _icons.MipChain)
        {
            var image = new Image
            {
                Data = pixels,
                Width = _icons.Width,
                Height = _icons.Height,
                Mipmaps = _icons.MipLevels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            _iconTexture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_iconTexture, TextureFilter.Trilinear);
        _iconsLoaded = true;
    }

    public void Dispose()
    {
        _painter.Dispose();
        if (!_iconsLoaded) return;
        Raylib.UnloadTexture(_iconTexture);
        _iconsLoaded = false;
    }

    /// <summary>
    /// Draws a shape and a texture of a font's kind, each covering no pixel, as the interface draws
    /// them, so the driver builds what they need now (see <see cref="WorldRenderer.WarmUp"/>, whose
    /// <paramref name="enough"/> this stops at too); on the window's thread.
    /// </summary>
    public static unsafe void WarmUp(Func<bool> enough)
    {
        GlThread.Check();
        if (enough()) return;
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 0, 0), Color.White);
        Rlgl.DrawRenderBatchActive();
        if (enough()) return;
        // A font's atlas is grey and alpha, filtered bilinearly.
        ushort texel = 0xFFFF;
        var image = new Image { Data = &texel, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 0, 0), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(texture);
    }

    public int CommandCount => _drawn.Commands.Count;
    private UiDrawList _drawn;

    /// <summary>Another list to build into, for a frame got ready while this renderer draws the last one.</summary>
    public UiDrawList NewList() => new(_fonts, _icons);

    public void Draw(Scene scene, Vector2 screenSize, SceneCamera? camera)
    {
        Build(scene, screenSize, camera);
        DrawBuilt();
    }

    /// <summary>Lists what the interface will draw (reads the scene only); <see cref="DrawBuilt"/> draws it.</summary>
    public void Build(Scene scene, Vector2 screenSize, SceneCamera? camera) => Build(_list, scene, screenSize, camera);

    /// <summary>Lists into <paramref name="list"/> (made by <see cref="NewList"/>); on any thread, the scene standing still.</summary>
    public static void Build(UiDrawList list, Scene scene, Vector2 screenSize, SceneCamera? camera) => list.Build(scene, screenSize, camera);

    /// <summary>Marks on <paramref name="cover"/> the listed fills that nothing shows through.</summary>
    public void FillCover(ScreenCover cover, Vector2 screenSize) => FillCover(_list, cover, screenSize);

    public static void FillCover(UiDrawList list, ScreenCover cover, Vector2 screenSize)
    {
        cover.Begin(screenSize);
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind != UiCommandKind.Fill || ColorUtil.ToColor(cmd.Color).A != 255) continue;
            // Off the rounded corners, a rounded fill covers the rectangle its radius in from each side.
            float inset = Roundness(cmd.Radius, new Rectangle(cmd.Min.X, cmd.Min.Y, cmd.Max.X - cmd.Min.X, cmd.Max.Y - cmd.Min.Y)) > 0f
                ? cmd.Radius : 0f;
            cover.Add(cmd.Min + new Vector2(inset), cmd.Max - new Vector2(inset));
        }
        cover.Seal();
    }

    /// <summary>Draws what <see cref="Build"/> listed.</summary>
    public void DrawBuilt() => DrawBuilt(_list);

    /// <summary>Draws what was listed into <paramref name="list"/>; on the window's thread.</summary>
    public void DrawBuilt(UiDrawList list)
    {
        GlThread.Check();
        _drawn = list;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind == UiCommandKind.Fill)
            {
                var rect = new Rectangle(cmd.Min.X, cmd.Min.Y, cmd.Max.X - cmd.Min.X, cmd.Max.Y - cmd.Min.Y);
                float roundness = Roundness(cmd.Radius, rect);
                if (roundness > 0f) Raylib.DrawRectangleRounded(rect, roundness, CORNER_SEGMENTS, ColorUtil.ToColor(cmd.Color));
                else Raylib.DrawRectangleRec(rect, ColorUtil.ToColor(cmd.Color));
            }
            else if (cmd.Kind == UiCommandKind.Border)
            {
                DrawBorder(cmd);
            }
            else if (cmd.Kind == UiCommandKind.Sprite)
            {
                UploadIcons();
                var source = new Rectangle(cmd.SourceMin.X, cmd.SourceMin.Y, cmd.SourceMax.X - cmd.SourceMin.X, cmd.SourceMax.Y - cmd.SourceMin.Y);
                var dest = new Rectangle(cmd.Min.X, cmd.Min.Y, cmd.Max.X - cmd.Min.X, cmd.Max.Y - cmd.Min.Y);
                Raylib.DrawTexturePro(_iconTexture, source, dest, Vector2.Zero, 0f, ColorUtil.ToColor(cmd.Color));
            }
            else if (cmd.Kind == UiCommandKind.RawImage)
            {
                // Nothing drawn into it yet: leave the place empty.
                if (_previews == null || !_previews.TryGet(cmd.Texture!, out var texture)) continue;
                // A texture a camera drew into is stored bottom row first: read it upside down.
                var source = new Rectangle(0, 0, texture.Width, -texture.Height);
                var dest = new Rectangle(cmd.Min.X, cmd.Min.Y, cmd.Max.X - cmd.Min.X, cmd.Max.Y - cmd.Min.Y);
                Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, ColorUtil.ToColor(cmd.Color));
            }
            else
            {
                DrawText(cmd);
            }
        }
    }

    /// <summary>Enough segments per corner that a panel's corner looks round at 1920x1080.</summary>
    private const int CORNER_SEGMENTS = 6;

    /// <summary>Raylib's roundness: the radius as a fraction of half the shorter side, at most a full half-circle.</summary>
    private static float Roundness(float radius, Rectangle rect)
    {
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (radius <= 0f || half <= 0f) return 0f;
        return MathF.Min(1f, radius / half);
    }

    /// <summary>The outline is drawn just inside the rectangle, so it never spills onto a neighbour.</summary>
    private static void DrawBorder(in UiCommand cmd)
    {
        float t = cmd.BorderWidth;
        var inner = new Rectangle(cmd.Min.X + t, cmd.Min.Y + t, cmd.Max.X - cmd.Min.X - 2 * t, cmd.Max.Y - cmd.Min.Y - 2 * t);
        if (inner.Width <= 0f || inner.Height <= 0f) return;
        var color = ColorUtil.ToColor(cmd.Color);
        float roundness = Roundness(MathF.Max(0f, cmd.Radius - t), inner);
        if (roundness > 0f) Raylib.DrawRectangleRoundedLinesEx(inner, roundness, CORNER_SEGMENTS, t, color);
        else Raylib.DrawRectangleLinesEx(new Rectangle(cmd.Min.X, cmd.Min.Y, cmd.Max.X - cmd.Min.X, cmd.Max.Y - cmd.Min.Y), t, color);
    }

    private unsafe void DrawText(in UiCommand cmd)
    {
        var lines = cmd.Text!.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var origin = UiDrawList.LineOrigin(cmd, l);
            origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            foreach (var run in lines[l].Runs)
            {
                // Runs are laid out opaque (see UiDrawList); the label's alpha scales theirs here.
                var color = ColorUtil.ToColor(run.Color, cmd.Color.A);
                if (color.A == 0) continue;
                var face = _fonts.Face(run.Bold, cmd.PixelSize);
                fixed (int* cps = run.Codepoints)
                {
                    Raylib.DrawTextCodepoints(face.Font, cps, run.Codepoints.Length, origin + new Vector2(run.X, 0),
                        cmd.PixelSize, 0f, color);
                }
            }
        }
    }
}
