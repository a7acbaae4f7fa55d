/*
 * Turns a screenshot file into an array of pixels that window tests can measure by colour and
 * brightness. Load copies the decoded pixels into managed memory, so a finished picture holds no
 * native resources. The measuring methods take either a band of rows or a rectangle, and both
 * routes end in the same clamped scan. Nothing changes after loading, so measurements can run in
 * any order.
 */
using System.Numerics;
using Raylib_cs;
using Squadline.Platform;

namespace Squadline.Tests.RealWindow;

/// <summary>A decoded screenshot, read through the same library the game draws with (no window needed).</summary>
internal sealed class Picture
{
    /// <summary>
    /// Row by row from the top left: pixel (x, y) sits at y * Width + x.
    /// </summary>
    private readonly Color[] _pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Picture Load(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, "the screenshot could not be read");
        var colors = Raylib.LoadImageColors(image);
        // The native colours are freed below, so they are copied out first.
        var pixels = new Color[image.Width * image.Height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
        Raylib.UnloadImageColors(colors);
        var picture = new Picture(image.Width, image.Height, pixels);
        Raylib.UnloadImage(image);
        return picture;
    }

    /// <summary>Whole rows <paramref name="from"/> (inclusive) to <paramref name="to"/> (exclusive).</summary>
    private IEnumerable<Color> Rows(int from, int to) => Area(0, from, Width, to);

    /// <summary>
    /// Upper bounds are exclusive. Parts outside the image are dropped, so a count can come from
    /// fewer pixels than the rectangle's nominal area.
    /// </summary>
    private IEnumerable<Color> Area(int x0, int y0, int x1, int y1)
    {
        x0 = Math.Clamp(x0, 0, Width);
        x1 = Math.Clamp(x1, 0, Width);
        y0 = Math.Clamp(y0, 0, Height);
        y1 = Math.Clamp(y1, 0, Height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) yield return _pixels[y * Width + x];
    }

    /// <summary>The pixels of a rectangle in 1280×720 reference pixels (the screenshot's own size).</summary>
    private IEnumerable<Color> Area((Vector2 Min, Vector2 Max) r) =>
        Area((int)MathF.Round(r.Min.X), (int)MathF.Round(r.Min.Y), (int)MathF.Round(r.Max.X), (int)MathF.Round(r.Max.Y));

    /// <summary>
    /// Packs a colour into 0xRRGGBB, ignoring alpha: (255, 128, 0) gives 0xFF8000.
    /// </summary>
    private static int Key(Color c) => c.R << 16 | c.G << 8 | c.B;

    /// <summary>
    /// The weights add up to 1, so the result runs from 0 for black to 1 for white.
    /// </summary>
    private static double Luminance(Color c) => (0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B) / 255.0;

    /// <summary>Within <paramref name="tolerance"/> (0–255) of <paramref name="target"/> on every channel.</summary>
    public static bool Near(Color c, Rgba target, int tolerance) =>
        Math.Abs(c.R - target.R * 255) <= tolerance && Math.Abs(c.G - target.G * 255) <= tolerance && Math.Abs(c.B - target.B * 255) <= tolerance;

    public int DistinctColours(int from, int to) => Rows(from, to).Select(Key).Distinct().Count();

    /// <summary>
    /// On a tie the colour met first in the scan wins; an empty band throws.
    /// </summary>
    public int Dominant(int from, int to) => Rows(from, to).GroupBy(Key).OrderByDescending(g => g.Count()).First().Key;

    public double DominantShare(int from, int to)
    {
        // Listed once because the pixels are both grouped and counted.
        var rows = Rows(from, to).Select(Key).ToList();
        return rows.GroupBy(k => k).Max(g => g.Count()) / (double)rows.Count;
    }

    public int Count(int from, int to, Func<Color, bool> match) => Rows(from, to).Count(match);

    public int Count((Vector2 Min, Vector2 Max) area, Func<Color, bool> match) => Area(area).Count(match);

    /// <summary>
    /// Throws when the area holds no pixels, as an average needs at least one.
    /// </summary>
    public double MeanLuminance((Vector2 Min, Vector2 Max) area) => Area(area).Average(Luminance);

    public int CountBright(int from, int to, double luminance) => Rows(from, to).Count(c => Luminance(c) >= luminance);

    /// <summary>
    /// At 720 rows the bands are 360–719 below, 0–35 for the sky and 0–89 for the bright top.
    /// </summary>
    public string Describe() =>
        $"{Width}x{Height}, {DistinctColours(0, Height)} colours, dominant below #{Dominant(Height / 2, Height):X6} " +
        $"({DominantShare(Height / 2, Height):P0}), sky #{Dominant(0, Height / 20):X6}, bright top pixels {CountBright(0, Height / 8, 0.85)}";
}
