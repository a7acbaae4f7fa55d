using System.Numerics;
using static Squadline.Desktop.Rendering.IconShapes;

namespace Squadline.Desktop.Rendering;

/// <summary>Where one icon lies in the atlas, in atlas pixels.</summary>
public readonly record struct IconCell(int X, int Y, int Size);

/// <summary>
/// The ability and weapon icons, drawn in code into one white-on-transparent RGBA atlas so the interface tints
/// them with the image's colour and draws them all from one texture. Each cell keeps a transparent
/// margin so filtering never bleeds a neighbour in. Needs no window; the renderer uploads
/// <see cref="MipChain"/> once. The cells are laid out when it is made, the pixels painted the first
/// time they are asked for, on whichever thread asks first (another asking meanwhile waits for them).
/// </summary>
public sealed class IconAtlas
{
    public const int CELL = 96;
    /// <summary>Transparent border inside each cell, in pixels.</summary>
    public const int MARGIN = 3;

    /// <summary>Every pictogram by sprite name.</summary>
    public static readonly IReadOnlyDictionary<string, IconShape> Designs = new Dictionary<string, IconShape>(StringComparer.Ordinal)
    {
        // an arrow driven through a plank
        ["icon_penetrator"] = Union(
            Cut(Box(0.42f, 0.12f, 0.58f, 0.88f, 0.02f), Box(0.36f, 0.42f, 0.64f, 0.58f)),
            Line(0.1f, 0.5f, 0.72f, 0.5f, 0.09f),
            Polygon(0.66f, 0.34f, 0.92f, 0.5f, 0.66f, 0.66f),
            Polygon(0.08f, 0.36f, 0.2f, 0.36f, 0.26f, 0.5f, 0.2f, 0.64f, 0.08f, 0.64f, 0.14f, 0.5f)),
        // bullets falling, streaks above them
        ["icon_bulletrain"] = Union(
            Bullet(0.2f, 0.6f), Bullet(0.5f, 0.94f), Bullet(0.8f, 0.5f),
            Line(0.2f, 0.06f, 0.2f, 0.2f, 0.05f), Line(0.5f, 0.1f, 0.5f, 0.5f, 0.05f), Line(0.8f, 0.04f, 0.8f, 0.1f, 0.05f)),
        // a crosshair
        ["icon_precision"] = Union(
            Ring(0.5f, 0.5f, 0.3f, 0.07f),
            Line(0.5f, 0.06f, 0.5f, 0.32f, 0.07f), Line(0.5f, 0.68f, 0.5f, 0.94f, 0.07f),
            Line(0.06f, 0.5f, 0.32f, 0.5f, 0.07f), Line(0.68f, 0.5f, 0.94f, 0.5f, 0.07f),
            Circle(0.5f, 0.5f, 0.06f)),
        // a heart with a plus cut in it
        ["icon_empower"] = Cut(
            Union(Circle(0.33f, 0.38f, 0.2f), Circle(0.67f, 0.38f, 0.2f), Polygon(0.15f, 0.46f, 0.85f, 0.46f, 0.5f, 0.88f)),
            Box(0.45f, 0.3f, 0.55f, 0.66f), Box(0.32f, 0.43f, 0.68f, 0.53f)),
        // a fire of three tongues with a hollow heart
        ["icon_rampage"] = Cut(
            Union(Circle(0.5f, 0.68f, 0.26f),
                Polygon(0.25f, 0.7f, 0.14f, 0.26f, 0.34f, 0.42f, 0.5f, 0.04f, 0.64f, 0.38f, 0.86f, 0.18f, 0.75f, 0.7f)),
            Union(Circle(0.5f, 0.76f, 0.11f), Polygon(0.39f, 0.74f, 0.5f, 0.46f, 0.61f, 0.74f))),
        // a spiked mine on the ground
        ["icon_minefield"] = Union(
            Cut(Circle(0.5f, 0.5f, 0.24f), Circle(0.42f, 0.42f, 0.06f)),
            Spikes(0.5f, 0.5f, 0.24f, 0.38f, 8),
            Line(0.1f, 0.9f, 0.9f, 0.9f, 0.05f)),
        // a plane seen from above, nose up
        ["icon_strike"] = Union(
            Line(0.5f, 0.1f, 0.5f, 0.86f, 0.12f),
            Polygon(0.06f, 0.56f, 0.44f, 0.34f, 0.56f, 0.34f, 0.94f, 0.56f, 0.94f, 0.64f, 0.56f, 0.54f, 0.44f, 0.54f, 0.06f, 0.64f),
            Polygon(0.3f, 0.9f, 0.46f, 0.76f, 0.54f, 0.76f, 0.7f, 0.9f)),
        // a heater shield with a raised rim and a centre line
        ["icon_shieldwall"] = Union(
            Cut(Shield(0f), Shield(0.08f)),
            Cut(Shield(0.14f), Box(0.47f, 0f, 0.53f, 1f))),
        // a drop
        ["icon_leechfire"] = Cut(
            Union(Circle(0.5f, 0.62f, 0.26f), Polygon(0.26f, 0.55f, 0.5f, 0.06f, 0.74f, 0.55f)),
            Line(0.38f, 0.6f, 0.36f, 0.7f, 0.05f)),
        // a rifle scope on its mounts
        ["icon_longshot"] = Union(
            Box(0.2f, 0.38f, 0.76f, 0.5f, 0.02f),
            Polygon(0.7f, 0.38f, 0.84f, 0.26f, 0.96f, 0.26f, 0.96f, 0.62f, 0.84f, 0.62f, 0.7f, 0.5f),
            Polygon(0.04f, 0.3f, 0.12f, 0.3f, 0.24f, 0.38f, 0.24f, 0.5f, 0.12f, 0.58f, 0.04f, 0.58f),
            Box(0.42f, 0.28f, 0.54f, 0.38f),
            Box(0.3f, 0.5f, 0.38f, 0.66f), Box(0.58f, 0.5f, 0.66f, 0.66f),
            Box(0.2f, 0.66f, 0.76f, 0.74f, 0.02f)),
        // three claw marks
        ["icon_savage"] = Union(Claw(0.22f), Claw(0.44f), Claw(0.66f)),
        // a vest with armour plates
        ["icon_bulletproof"] = Cut(
            Polygon(0.3f, 0.1f, 0.42f, 0.1f, 0.5f, 0.3f, 0.58f, 0.1f, 0.7f, 0.1f, 0.84f, 0.3f, 0.8f, 0.9f, 0.2f, 0.9f, 0.16f, 0.3f),
            Box(0.47f, 0.36f, 0.53f, 0.94f),
            Box(0.24f, 0.5f, 0.76f, 0.54f), Box(0.24f, 0.68f, 0.76f, 0.72f)),
        // a toothed saw blade
        ["icon_shredder"] = Cut(
            Star(0.5f, 0.5f, 0.44f, 0.32f, 12),
            Circle(0.5f, 0.5f, 0.1f)),
        // a skull
        ["icon_execution"] = Cut(
            Union(Circle(0.5f, 0.42f, 0.32f), Box(0.32f, 0.56f, 0.68f, 0.88f, 0.04f)),
            Circle(0.38f, 0.44f, 0.09f), Circle(0.62f, 0.44f, 0.09f),
            Polygon(0.5f, 0.56f, 0.45f, 0.66f, 0.55f, 0.66f),
            Box(0.41f, 0.76f, 0.44f, 0.9f), Box(0.485f, 0.76f, 0.515f, 0.9f), Box(0.56f, 0.76f, 0.59f, 0.9f)),
        // a lightning bolt
        ["icon_adrenalin"] = Polygon(0.58f, 0.04f, 0.2f, 0.56f, 0.46f, 0.56f, 0.38f, 0.96f, 0.8f, 0.4f, 0.54f, 0.4f, 0.66f, 0.04f),

        // Weapon classes, seen from the side with the muzzle to the right.
        // a rifle: stock, receiver, curved magazine, grip and a long barrel
        ["icon_rifle"] = Union(
            Polygon(0.02f, 0.4f, 0.2f, 0.4f, 0.24f, 0.46f, 0.24f, 0.54f, 0.06f, 0.62f, 0.02f, 0.62f),
            Box(0.2f, 0.38f, 0.66f, 0.52f, 0.02f),
            Line(0.6f, 0.44f, 0.97f, 0.44f, 0.06f),
            Box(0.46f, 0.32f, 0.58f, 0.38f),
            Polygon(0.44f, 0.5f, 0.54f, 0.5f, 0.58f, 0.76f, 0.48f, 0.78f),
            Polygon(0.27f, 0.5f, 0.35f, 0.5f, 0.33f, 0.68f, 0.25f, 0.68f)),
        // a compact gun: short body, long straight magazine, folded stock
        ["icon_smg"] = Union(
            Box(0.26f, 0.2f, 0.72f, 0.4f, 0.03f),
            Box(0.7f, 0.25f, 0.92f, 0.35f, 0.02f),
            Box(0.5f, 0.4f, 0.61f, 0.9f, 0.01f),
            Polygon(0.3f, 0.4f, 0.4f, 0.4f, 0.38f, 0.64f, 0.28f, 0.64f),
            Cut(Box(0.06f, 0.22f, 0.3f, 0.36f, 0.02f), Box(0.1f, 0.26f, 0.26f, 0.32f))),
        // a heavy gun: thick body, carry handle, box magazine and a bipod under a long barrel
        ["icon_lmg"] = Union(
            Polygon(0.02f, 0.36f, 0.16f, 0.36f, 0.2f, 0.42f, 0.2f, 0.52f, 0.02f, 0.58f),
            Box(0.18f, 0.32f, 0.62f, 0.52f, 0.02f),
            Line(0.58f, 0.42f, 0.97f, 0.42f, 0.08f),
            Cut(Box(0.3f, 0.2f, 0.5f, 0.32f, 0.02f), Box(0.34f, 0.24f, 0.46f, 0.32f)),
            Box(0.36f, 0.52f, 0.56f, 0.72f, 0.02f),
            Line(0.82f, 0.44f, 0.74f, 0.78f, 0.05f), Line(0.82f, 0.44f, 0.9f, 0.78f, 0.05f)),
        // a pump shotgun: big stock, short receiver, barrel over the pump tube and its grip
        ["icon_shotgun"] = Union(
            Polygon(0.02f, 0.54f, 0.3f, 0.5f, 0.32f, 0.64f, 0.1f, 0.82f, 0.02f, 0.82f),
            Box(0.28f, 0.46f, 0.48f, 0.66f, 0.02f),
            Line(0.46f, 0.51f, 0.97f, 0.51f, 0.08f),
            Line(0.46f, 0.62f, 0.86f, 0.62f, 0.07f),
            Box(0.58f, 0.56f, 0.78f, 0.72f, 0.03f),
            Cut(Circle(0.38f, 0.68f, 0.07f), Circle(0.38f, 0.68f, 0.035f))),
        // a sniper rifle: scope on its mounts over a long thin barrel, stock with a cheek rest
        ["icon_snipe"] = Union(
            Polygon(0.02f, 0.44f, 0.1f, 0.4f, 0.26f, 0.46f, 0.26f, 0.56f, 0.08f, 0.66f, 0.02f, 0.66f),
            Box(0.24f, 0.46f, 0.56f, 0.56f, 0.02f),
            Line(0.52f, 0.5f, 0.98f, 0.5f, 0.045f),
            Box(0.26f, 0.24f, 0.56f, 0.34f, 0.04f),
            Box(0.2f, 0.22f, 0.28f, 0.36f, 0.02f), Box(0.54f, 0.2f, 0.64f, 0.38f, 0.02f),
            Box(0.32f, 0.34f, 0.36f, 0.46f), Box(0.46f, 0.34f, 0.5f, 0.46f),
            Polygon(0.3f, 0.56f, 0.38f, 0.56f, 0.36f, 0.72f, 0.28f, 0.72f)),
    };

    /// <summary>A bullet flying down, its tip at <paramref name="tipY"/>: a casing with a rounded, pointed nose.</summary>
    private static IconShape Bullet(float x, float tipY) =>
        Union(Box(x - 0.095f, tipY - 0.36f, x + 0.095f, tipY - 0.14f, 0.01f), Circle(x, tipY - 0.12f, 0.08f),
            Polygon(x - 0.075f, tipY - 0.12f, x + 0.075f, tipY - 0.12f, x, tipY));

    private static IconShape Spikes(float cx, float cy, float from, float to, int count)
    {
        var lines = new IconShape[count];
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * i / count;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            lines[i] = Union(Line(cx + dir.X * from, cy + dir.Y * from, cx + dir.X * to, cy + dir.Y * to, 0.07f),
                Circle(cx + dir.X * to, cy + dir.Y * to, 0.055f));
        }
        return Union(lines);
    }

    private static IconShape Shield(float inset) =>
        Polygon(0.14f + inset, 0.12f + inset, 0.86f - inset, 0.12f + inset, 0.86f - inset, 0.5f,
            0.5f, 0.94f - inset * 1.4f, 0.14f + inset, 0.5f);

    private static IconShape Claw(float x) =>
        Polygon(x + 0.22f, 0.06f, x + 0.15f, 0.44f, x, 0.94f, x + 0.04f, 0.44f);

    private readonly Dictionary<string, IconCell> _cells = new(StringComparer.Ordinal);

    public IconAtlas()
    {
        int columns = (int)MathF.Ceiling(MathF.Sqrt(Designs.Count));
        int rows = (Designs.Count + columns - 1) / columns;
        Width = columns * CELL;
        Height = rows * CELL;
        int index = 0;
        foreach (var (name, _) in Designs.OrderBy(d => d.Key, StringComparer.Ordinal))
        {
            _cells[name] = new IconCell(index % columns * CELL, index / columns * CELL, CELL);
            index++;
        }
        _pixels = new Lazy<byte[]>(PaintAll, LazyThreadSafetyMode.ExecutionAndPublication);
        _mipChain = new Lazy<(byte[], int)>(() => (BuildMipChain(Pixels, Width, Height, out int levels), levels), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private readonly Lazy<byte[]> _pixels;
    private readonly Lazy<(byte[] Chain, int Levels)> _mipChain;

    /// <summary>Whether <see cref="MipChain"/> is painted (reading it then costs nothing).</summary>
    public bool IsPainted => _mipChain.IsValueCreated;

    private byte[] PaintAll()
    {
        var pixels = new byte[Width * Height * 4];
        foreach (var (name, cell) in _cells) Paint(pixels, Designs[name], cell);
        return pixels;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// <see cref="Pixels"/> followed by each smaller level (half the size, rounded down, at least 1,
    /// each pixel the mean of the 2×2 it covers) down to 1×1, as the texture upload takes them.
    /// Made on the CPU because the GL driver's own mipmap pass costs a tenth of a second at start.
    /// </summary>
    public byte[] MipChain => _mipChain.Value.Chain;
    public int MipLevels => _mipChain.Value.Levels;

    public static byte[] BuildMipChain(byte[] rgba, int width, int height, out int levels)
    {
        int total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var chain = new byte[total];
        Array.Copy(rgba, chain, width * height * 4);
        int from = 0, to = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int c = 0; c < 4; c++)
                {
                    int sum = chain[from + (y0 * w + x0) * 4 + c] + chain[from + (y0 * w + x1) * 4 + c]
                            + chain[from + (y1 * w + x0) * 4 + c] + chain[from + (y1 * w + x1) * 4 + c];
                    chain[to + (y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                }
            }
            from = to;
            to += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return chain;
    }
    /// <summary>RGBA, 8 bits a channel, rows top to bottom: white, coverage in alpha.</summary>
    public byte[] Pixels => _pixels.Value;
    public IReadOnlyDictionary<string, IconCell> Cells => _cells;

    public bool TryGetCell(string sprite, out IconCell cell) => _cells.TryGetValue(sprite, out cell);

    /// <summary>Coverage (0..1) of the atlas pixel at x, y.</summary>
    public float CoverageAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3] / 255f;

    private void Paint(byte[] pixels, IconShape shape, IconCell cell)
    {
        int inner = cell.Size - 2 * MARGIN;
        for (int y = 0; y < cell.Size; y++)
        for (int x = 0; x < cell.Size; x++)
        {
            int o = ((cell.Y + y) * Width + cell.X + x) * 4;
            // White everywhere, so filtered edges never darken towards the transparent border.
            pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
            if (x < MARGIN || y < MARGIN || x >= cell.Size - MARGIN || y >= cell.Size - MARGIN) continue;
            var p = new Vector2((x - MARGIN + 0.5f) / inner, (y - MARGIN + 0.5f) / inner);
            float coverage = Math.Clamp(0.5f - shape(p) * inner, 0f, 1f);
            pixels[o + 3] = (byte)(coverage * 255f + 0.5f);
        }
    }
}
