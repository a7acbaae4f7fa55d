using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// The field's light: one sun high over the camera's left shoulder and a sky that brightens faces
/// turned upwards. Glowing shapes ignore it and come out brighter than their colour.
/// </summary>
public static class Lighting
{
    /// <summary>Direction towards the sun.</summary>
    public static readonly Vector3 SUN = Vector3.Normalize(new Vector3(-0.35f, 0.85f, -0.4f));
    public const float AMBIENT = 0.32f;
    public const float SKY = 0.22f;
    public const float DIFFUSE = 0.58f;

    /// <summary>How bright a surface facing <paramref name="normal"/> (unit length) is.</summary>
    public static float Brightness(Vector3 normal)
    {
        float diffuse = MathF.Max(Vector3.Dot(normal, SUN), 0f);
        return AMBIENT + SKY * (0.5f + 0.5f * normal.Y) + DIFFUSE * diffuse;
    }

    /// <summary>
    /// How much of a team's rim light a surface facing <paramref name="normal"/> takes: the light
    /// falls from both sides and a little from above, so a character's outline glows in its team's
    /// colour while the faces turned to the camera keep their own.
    /// </summary>
    public static float Rim(float nx, float ny) => RIM_SIDE * MathF.Abs(nx) + RIM_TOP * MathF.Max(ny, 0f);
    public const float RIM_SIDE = 0.9f;
    public const float RIM_TOP = 0.35f;

    public static Rgba Glow(Rgba c) => new(MathF.Min(c.R * 1.2f + 0.1f, 1f), MathF.Min(c.G * 1.2f + 0.1f, 1f), MathF.Min(c.B * 1.2f + 0.1f, 1f), c.A);
}
