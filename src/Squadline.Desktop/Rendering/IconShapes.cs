using System.Numerics;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// A shape as a signed distance in icon space (0..1 both ways, y down): negative inside. Shapes
/// combine by union and cut-out, and are rasterised with one pixel of soft edge.
/// </summary>
public delegate float IconShape(Vector2 p);

/// <summary>The building blocks of the generated icons.</summary>
public static class IconShapes
{
    public static IconShape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static IconShape Ring(float cx, float cy, float r, float width) =>
        p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width * 0.5f;

    /// <summary>An axis-aligned box from its corners, with rounded corners of <paramref name="round"/>.</summary>
    public static IconShape Box(float x0, float y0, float x1, float y1, float round = 0f)
    {
        var c = new Vector2(x0 + x1, y0 + y1) * 0.5f;
        var half = new Vector2(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) * 0.5f - new Vector2(round);
        return p =>
        {
            var q = Vector2.Abs(p - c) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
        };
    }

    /// <summary>A stroke from a to b of the given width with round ends.</summary>
    public static IconShape Line(float ax, float ay, float bx, float by, float width)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-9f);
        return p =>
        {
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - width * 0.5f;
        };
    }

    /// <summary>A closed polygon, convex or not, from x, y pairs.</summary>
    public static IconShape Polygon(params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p =>
        {
            float d = Vector2.DistanceSquared(p, v[0]);
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-9f), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                // even-odd crossing test
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                    inside = !inside;
            }
            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        };
    }

    /// <summary>A star of <paramref name="points"/> points between two radii, starting at <paramref name="turn"/> radians.</summary>
    public static IconShape Star(float cx, float cy, float outer, float inner, int points, float turn = 0f)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = turn + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            xy[2 * i] = cx + MathF.Sin(a) * r;
            xy[2 * i + 1] = cy - MathF.Cos(a) * r;
        }
        return Polygon(xy);
    }

    public static IconShape Union(params IconShape[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    /// <summary><paramref name="shape"/> with <paramref name="holes"/> cut out of it.</summary>
    public static IconShape Cut(IconShape shape, params IconShape[] holes) => p =>
    {
        float d = shape(p);
        foreach (var h in holes) d = MathF.Max(d, -h(p));
        return d;
    };

    /// <summary>The shape turned by <paramref name="radians"/> about (cx, cy).</summary>
    public static IconShape Rotate(IconShape shape, float cx, float cy, float radians)
    {
        float c = MathF.Cos(-radians), s = MathF.Sin(-radians);
        var centre = new Vector2(cx, cy);
        return p =>
        {
            var q = p - centre;
            return shape(centre + new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c));
        };
    }
}
