using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// Turns a camera-facing square, as a card writer (<see cref="BallWriter"/>, <see cref="BoxCardWriter"/>,
/// <see cref="CylinderCardWriter"/>) lays out its four corners, into one point of a <see cref="PointBatch"/>:
/// the square of pixels the driver draws round the point's centre covers the card's rectangle, and
/// the shape's own coordinates, which change evenly across it, are kept as their value at the centre
/// and their steps to the square's right and upper edges.
/// </summary>
public static class PointSquares
{
    /// <summary>
    /// Writes the square's floats 0–12 of <paramref name="point"/> (the rest cleared, for its own data) from the card's corners (counter-clockwise
    /// from its lower left, as seen along the view with axes <paramref name="right"/> and
    /// <paramref name="up"/>) and the shape's coordinates at them (three a corner; none for a ball).
    /// Returns the half side, in world units.
    /// </summary>
    public static float Write(Span<float> point, ReadOnlySpan<float> positions, ReadOnlySpan<float> locals, Vector3 right, Vector3 up)
    {
        var p0 = Corner(positions, 0);
        var p1 = Corner(positions, 1);
        var p2 = Corner(positions, 2);
        var p3 = Corner(positions, 3);
        var centre = 0.5f * (p0 + p2);
        float width = Vector3.Dot(p1 - p0, right), height = Vector3.Dot(p3 - p0, up);
        float half = 0.5f * MathF.Max(width, height);
        point[0] = centre.X;
        point[1] = centre.Y;
        point[2] = centre.Z;
        point[3] = half;
        point.Slice(4).Clear();
        if (locals.Length < 12) return half;
        var l0 = Corner(locals, 0);
        var l1 = Corner(locals, 1);
        var l2 = Corner(locals, 2);
        var l3 = Corner(locals, 3);
        Put(point, 4, 0.5f * (l0 + l2));
        Put(point, 7, width > 0f ? (l1 - l0) * (half / width) : Vector3.Zero);
        Put(point, 10, height > 0f ? (l3 - l0) * (half / height) : Vector3.Zero);
        return half;
    }

    /// <summary>A square of half side <paramref name="half"/> round <paramref name="centre"/> with nothing else yet (a ball or a glow).</summary>
    public static void Place(Span<float> point, Vector3 centre, float half)
    {
        point.Clear();
        point[0] = centre.X;
        point[1] = centre.Y;
        point[2] = centre.Z;
        point[3] = half;
    }

    /// <summary>The point's colour as a card's corners carry it (a byte a channel), so it shows the card's very shade.</summary>
    public static void PutColor(Span<float> point, Rgba color)
    {
        point[19] = MeshWriter.ToByte(color.R) / 255f;
        point[20] = MeshWriter.ToByte(color.G) / 255f;
        point[21] = MeshWriter.ToByte(color.B) / 255f;
        point[22] = MeshWriter.ToByte(color.A) / 255f;
    }

    /// <summary>
    /// Whether the driver draws the point whole: narrower than its widest point and on the picture
    /// (see <see cref="OnPicture"/>). Else the square goes out as two triangles.
    /// </summary>
    public static bool Drawable(ReadOnlySpan<float> point, in CameraView view, float slack) =>
        Pixels(point, view) < GlPoints.LargestPixels && OnPicture(point, view, slack);

    /// <summary>How many pixels across the point's square is drawn, seen from <paramref name="view"/>.</summary>
    public static float Pixels(ReadOnlySpan<float> point, in CameraView view)
    {
        float depth = Vector3.Dot(new Vector3(point[0], point[1], point[2]) - view.Position, view.Forward);
        return depth > 0f ? 2f * point[3] * view.PixelsPerUnit / depth : float.PositiveInfinity;
    }

    /// <summary>
    /// Whether the point's whole square lies on the picture seen from <paramref name="view"/>, with
    /// <paramref name="slack"/> world units to spare each way (a shake slides the picture's camera).
    /// A driver may drop a point whose centre is off the picture, where two triangles would still
    /// show their part: a square over the edge is drawn as triangles.
    /// </summary>
    public static bool OnPicture(ReadOnlySpan<float> point, in CameraView view, float slack)
    {
        var d = new Vector3(point[0], point[1], point[2]) - view.Position;
        float z = Vector3.Dot(d, view.Forward);
        if (!(z > view.Near)) return false;
        float high = z * view.TanHalfY, wide = high * view.Aspect;
        float reach = point[3] + slack;
        return MathF.Abs(Vector3.Dot(d, view.Right)) + reach <= wide && MathF.Abs(Vector3.Dot(d, view.Up)) + reach <= high;
    }

    private static Vector3 Corner(ReadOnlySpan<float> v, int i) => new(v[i * 3], v[i * 3 + 1], v[i * 3 + 2]);

    private static void Put(Span<float> point, int at, Vector3 v)
    {
        point[at] = v.X;
        point[at + 1] = v.Y;
        point[at + 2] = v.Z;
    }
}
