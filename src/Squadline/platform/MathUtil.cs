using System.Globalization;
using System.Numerics;

namespace Squadline.Platform;

/// <summary>Vector and number helpers the game rules lean on.</summary>
public static class MathUtil
{
    /// <summary>
    /// Spherical interpolation of two positions taken as vectors from the origin: the direction turns
    /// from a's towards b's by the fraction t of the angle between them; the length goes linearly.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        float len = la + (lb - la) * t;
        if (angle < 1e-5f) return Vector3.Normalize(Vector3.Lerp(da, db, t)) * len;
        Vector3 dir;
        if (MathF.PI - angle < 1e-4f)
        {
            // Opposite directions: turn about any axis perpendicular to a.
            var axis = Vector3.Cross(da, MathF.Abs(da.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            axis = Vector3.Normalize(axis);
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(axis, angle * t));
        }
        else
        {
            float s = MathF.Sin(angle);
            dir = da * (MathF.Sin((1 - t) * angle) / s) + db * (MathF.Sin(t * angle) / s);
        }
        return dir * len;
    }

    /// <summary>
    /// <see cref="Slerp"/> that remembers its last inputs and result: an aim that has come to rest asks
    /// the same every frame, and the same bits in give the same bits out.
    /// </summary>
    public struct SlerpMemo
    {
        private Vector3 _a, _b, _result;
        private float _t;
        private bool _known;

        public Vector3 Slerp(Vector3 a, Vector3 b, float t)
        {
            if (_known && SameBits(a, _a) && SameBits(b, _b) &&
                BitConverter.SingleToInt32Bits(t) == BitConverter.SingleToInt32Bits(_t))
                return _result;
            _result = MathUtil.Slerp(a, b, t);
            _a = a;
            _b = b;
            _t = t;
            _known = true;
            return _result;
        }
    }

    /// <summary>Moves from current towards target by at most maxDelta.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len2 = d.LengthSquared();
        if (len2 == 0 || (maxDelta >= 0 && len2 <= maxDelta * maxDelta)) return target;
        return current + d / MathF.Sqrt(len2) * maxDelta;
    }

    /// <summary>Rotation whose forward (+Z) axis points along <paramref name="forward"/>, up kept as near +Y as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var up = Vector3.UnitY;
        if (MathF.Abs(Vector3.Dot(forward, up)) > 0.9999f) up = Vector3.UnitZ;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Yaw about +Y in degrees of a rotation (0 = facing +Z).</summary>
    public static float YawDegrees(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    public static Quaternion FromYawDegrees(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 centre, float radius, out float enter)
    {
        var oc = origin - centre;
        float b = Vector3.Dot(oc, dir);
        float c = oc.LengthSquared() - radius * radius;
        float disc = b * b - c;
        enter = 0;
        if (disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        enter = -b - sq;
        if (-b + sq < 0) return false;
        return true;
    }

    /// <summary>Rounds to <paramref name="digits"/> decimals, halves to even, computed in double precision.</summary>
    public static float RoundHalfEven(float value, int digits)
    {
        double scale = Math.Pow(10, digits);
        return (float)(Math.Round((double)value * scale, MidpointRounding.ToEven) / scale);
    }

    /// <summary>Whole number with halves to the even neighbour, as text without decimals.</summary>
    public static string WholeText(float value) =>
        // + 0.0 turns a rounded -0 (from -0.4, say) into 0, which prints as "0" rather than "-0"
        (Math.Round((double)value, MidpointRounding.ToEven) + 0.0).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The default text of a float: its shortest round-trip decimal form ("12.5", "13").</summary>
    public static string FloatText(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Six upper-case hex digits RRGGBB of a colour.</summary>
    public static string ColorHex(Rgba c)
    {
        static int B(float f) => Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return $"{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}";
    }

    public static string ColorTag(Rgba c, string text) => $"<color=#{ColorHex(c)}>{text}</color>";

    /// <summary>Equal bit for bit (unlike ==, tells 0 from -0, and NaN equals itself).</summary>
    public static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Equal bit for bit.</summary>
    public static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}

/// <summary>A colour as four floats in [0, 1].</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Red = new(1, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public Rgba WithAlpha(float a) => new(R, G, B, a);
}
