/*
 * Turns float colours into Raylib's byte colours, optionally scaling alpha before it is clamped.
 */
using Raylib_cs;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

internal static class ColorUtil
{
    public static Color ToColor(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Color ToColor(Rgba c, float alphaScale) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alphaScale));

    /// <summary>
    /// Clamps to 0..1, then adds 0.5 so the cast rounds to nearest: 0.5 gives 128.
    /// </summary>
    private static byte Byte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
}
