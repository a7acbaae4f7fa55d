using System.Numerics;

namespace Squadline.Desktop.Host;

/// <summary>
/// The game's icon, drawn from shapes: a dark rounded tile, an amber sight ring with its cross
/// hairs, and the squad's three green marks below the centre. Edges are smoothed by coverage, so
/// it reads at task-bar size.
/// </summary>
public static class WindowIcon
{
    public const int SIZE = 64;

    private static readonly Vector3 TILE = new(0.10f, 0.13f, 0.17f);
    private static readonly Vector3 SIGHT = new(1f, 0.72f, 0.22f);
    private static readonly Vector3 SQUAD = new(0.35f, 0.85f, 0.45f);

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public static byte[] Pixels(int size)
    {
        var data = new byte[size * size * 4];
        float s = size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // in units of the icon: -1..1 across, y down
            var p = new Vector2((x + 0.5f) / s * 2f - 1f, (y + 0.5f) / s * 2f - 1f);
            float px = 2f / s; // one pixel in these units
            float tile = Cover(RoundedBox(p, new Vector2(0.94f), 0.28f), px);
            var color = TILE;
            float ring = Cover(MathF.Abs(p.Length() - 0.56f) - 0.075f, px);
            float hair = MathF.Max(
                Cover(Box(p, new Vector2(0.035f, 0.82f)), px) * (MathF.Abs(p.Y) > 0.2f ? 1f : 0f),
                Cover(Box(p, new Vector2(0.82f, 0.035f)), px) * (MathF.Abs(p.X) > 0.2f ? 1f : 0f));
            color = Vector3.Lerp(color, SIGHT, MathF.Max(ring, hair));
            for (int i = -1; i <= 1; i++)
            {
                float mark = Cover((p - new Vector2(i * 0.2f, 0.02f)).Length() - 0.085f, px);
                color = Vector3.Lerp(color, SQUAD, mark);
            }
            int o = (y * size + x) * 4;
            data[o] = ToByte(color.X);
            data[o + 1] = ToByte(color.Y);
            data[o + 2] = ToByte(color.Z);
            data[o + 3] = ToByte(tile);
        }
        return data;
    }

    /// <summary>How much of a pixel a shape covers, from its signed distance (negative inside).</summary>
    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius) => Box(p, half - new Vector2(radius)) - radius;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
