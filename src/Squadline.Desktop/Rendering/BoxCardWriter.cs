using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Small opaque boxes (the far crowd's bodies, legs and guns) as one camera-facing square each,
/// which the box shader turns back into the box: it follows the eye's ray through each pixel into
/// the box's own units, finds the face it enters by and gives the pixel that face's light and the
/// depth of the point it enters at. Two triangles where the faces seen cost six, and a software
/// driver pays per triangle. The square lies across the view through the box's centre and spans
/// exactly the picture of the box's corners seen from the eye.
/// Each corner carries: its place in the box's units (normal), the eye in the box's units and the
/// light of the face seen across the third axis (tangent), those across the first two (texture
/// coordinates), each light packed as r + 256 g + 65 536 b in one float (exact below 2^24).
/// </summary>
public static class BoxCardWriter
{
    public const int VERTICES = 4;
    public const int INDICES = 6;

    /// <summary>
    /// Writes the square of the unit box placed by <paramref name="m"/> seen from <paramref name="eye"/>
    /// looking along <paramref name="forward"/> (with the view's <paramref name="right"/> and
    /// <paramref name="up"/>). False, writing nothing, when it cannot be drawn so (a flat or
    /// degenerate box, the eye inside it or a corner not well in front of the eye): the caller
    /// draws the box's faces then.
    /// </summary>
    public static bool Write(in Matrix4x4 m, Rgba color, Rgba rim, Vector3 eye, Vector3 forward, Vector3 right, Vector3 up,
        Span<float> positions, Span<float> texCoords, Span<float> locals, Span<float> eyes, Span<ushort> indices, int baseIndex)
    {
        if (!WriteSquare(m, eye, forward, right, up, positions, locals, indices, baseIndex, out var e)) return false;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var cx = Vector3.Cross(ay, az);
        var cy = Vector3.Cross(az, ax);
        var cz = Vector3.Cross(ax, ay);
        float s = Vector3.Dot(ax, cx) < 0f ? -1f : 1f;
        byte alpha = MeshWriter.ToByte(color.A);
        float lightX = Packed(BoxWriter.FaceColor(e.X >= 0f ? cx : -cx, s, color, rim, alpha));
        float lightY = Packed(BoxWriter.FaceColor(e.Y >= 0f ? cy : -cy, s, color, rim, alpha));
        float lightZ = Packed(BoxWriter.FaceColor(e.Z >= 0f ? cz : -cz, s, color, rim, alpha));
        for (int i = 0; i < VERTICES; i++)
        {
            eyes[i * 4] = e.X;
            eyes[i * 4 + 1] = e.Y;
            eyes[i * 4 + 2] = e.Z;
            eyes[i * 4 + 3] = lightZ;
            texCoords[i * 2] = lightX;
            texCoords[i * 2 + 1] = lightY;
        }
        return true;
    }

    /// <summary>
    /// Writes the square that stands for the unit box placed by <paramref name="m"/> (or any shape
    /// inside it) seen from <paramref name="eye"/>: its corners, their places in the box's units and
    /// its two triangles; <paramref name="eyeLocal"/> is the eye in the box's units. False, writing
    /// nothing, when the box cannot be drawn so (see <see cref="Write"/>).
    /// </summary>
    public static bool WriteSquare(in Matrix4x4 m, Vector3 eye, Vector3 forward, Vector3 right, Vector3 up,
        Span<float> positions, Span<float> locals, Span<ushort> indices, int baseIndex, out Vector3 eyeLocal)
    {
        eyeLocal = default;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var centre = new Vector3(m.M41, m.M42, m.M43);
        var cx = Vector3.Cross(ay, az);
        var cy = Vector3.Cross(az, ax);
        var cz = Vector3.Cross(ax, ay);
        float det = Vector3.Dot(ax, cx);
        // A box flat in one direction is a card itself: its faces are cheaper.
        float scale2 = MathF.Max(ax.LengthSquared(), MathF.Max(ay.LengthSquared(), az.LengthSquared()));
        if (!float.IsFinite(det) || MathF.Abs(det) < 1e-6f * scale2 * MathF.Sqrt(scale2)) return false;
        float inv = 1f / det;
        var d = eye - centre;
        var e = new Vector3(Vector3.Dot(d, cx), Vector3.Dot(d, cy), Vector3.Dot(d, cz)) * inv;
        if (MathF.Abs(e.X) <= 0.5f && MathF.Abs(e.Y) <= 0.5f && MathF.Abs(e.Z) <= 0.5f) return false;

        // The corners seen from the eye, carried along their rays onto the plane across the view through the centre.
        float zc = Vector3.Dot(centre - eye, forward);
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        var low = centre - 0.5f * (ax + ay + az);
        for (int c = 0; c < 8; c++)
        {
            var p = low;
            if ((c & 1) != 0) p += ax;
            if ((c & 2) != 0) p += ay;
            if ((c & 4) != 0) p += az;
            var toP = p - eye;
            float zp = Vector3.Dot(toP, forward);
            if (zp < 0.25f * zc || zp <= 1e-3f) return false;
            var onPlane = toP * (zc / zp) - (centre - eye);
            float u = Vector3.Dot(onPlane, right), v = Vector3.Dot(onPlane, up);
            minU = MathF.Min(minU, u);
            maxU = MathF.Max(maxU, u);
            minV = MathF.Min(minV, v);
            maxV = MathF.Max(maxV, v);
        }
        // A hair wider, so rounding never trims a pixel off the box's edge.
        float pad = 1e-3f * MathF.Max(maxU - minU, maxV - minV);
        minU -= pad;
        maxU += pad;
        minV -= pad;
        maxV += pad;

        eyeLocal = e;
        for (int i = 0; i < VERTICES; i++)
        {
            // Counter-clockwise seen from the eye: (min, min), (max, min), (max, max), (min, max).
            float u = i == 1 || i == 2 ? maxU : minU;
            float v = i >= 2 ? maxV : minV;
            var q = centre + right * u + up * v;
            positions[i * 3] = q.X;
            positions[i * 3 + 1] = q.Y;
            positions[i * 3 + 2] = q.Z;
            var r = q - centre;
            locals[i * 3] = Vector3.Dot(r, cx) * inv;
            locals[i * 3 + 1] = Vector3.Dot(r, cy) * inv;
            locals[i * 3 + 2] = Vector3.Dot(r, cz) * inv;
        }
        MeshWriter.QuadIndices(indices, baseIndex);
        return true;
    }

    /// <summary>A packed RGBA light (red in the low byte) as the float r + 256 g + 65 536 b.</summary>
    public static float Packed(uint rgba) => (rgba & 0xFF) + 256f * ((rgba >> 8) & 0xFF) + 65536f * ((rgba >> 16) & 0xFF);
}
