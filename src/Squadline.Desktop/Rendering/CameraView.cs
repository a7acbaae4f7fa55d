using System.Numerics;
using SceneCamera = Squadline.Platform.Camera;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// What the field is seen through this frame: the camera's position and axes, its view cone for
/// culling, and how many pixels a world unit covers at distance 1 (to pick a mesh's detail).
/// A detail below 1 picks meshes as for a picture that many times as wide: the frame-rate governor's
/// render scale makes the field's shapes coarser whether or not the picture itself is drawn smaller.
/// </summary>
public readonly struct CameraView
{
    public CameraView(Vector3 position, Vector3 target, float fovYDegrees, Vector2 screen, float near = 0.1f, float far = 500f,
        float detail = 1f)
    {
        Position = position;
        var f = target - position;
        Forward = f.LengthSquared() > 1e-10f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var r = Vector3.Cross(Forward, Vector3.UnitY);
        Right = r.LengthSquared() > 1e-10f ? Vector3.Normalize(r) : Vector3.UnitX;
        Up = Vector3.Cross(Right, Forward);
        TanHalfY = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        Aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        PixelsPerUnit = screen.Y / (2f * TanHalfY);
        DetailPixelsPerUnit = PixelsPerUnit * Math.Clamp(detail, 0.01f, 1f);
        Near = near;
        Far = far;
        // Distance from a side plane of the cone, per unit of depth, that a sphere of radius 1 spans.
        SlackY = MathF.Sqrt(1 + TanHalfY * TanHalfY);
        SlackX = MathF.Sqrt(1 + TanHalfY * TanHalfY * Aspect * Aspect);
    }

    public static CameraView Of(SceneCamera cam, Vector2 screen, float detail = 1f) =>
        new(cam.Owner.Position, cam.Target, cam.FieldOfViewDegrees, screen, cam.Near, cam.Far, detail);

    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public float TanHalfY { get; }
    public float Aspect { get; }
    public float PixelsPerUnit { get; }
    /// <summary><see cref="PixelsPerUnit"/> at the view's detail: what a shape's detail is picked by.</summary>
    public float DetailPixelsPerUnit { get; }
    public float Near { get; }
    public float Far { get; }
    private float SlackX { get; }
    private float SlackY { get; }

    /// <summary>False when a sphere lies wholly outside the view cone (or before the near / past the far plane).</summary>
    public bool SeesSphere(Vector3 centre, float radius)
    {
        var d = centre - Position;
        float z = Vector3.Dot(d, Forward);
        if (z < Near - radius || z > Far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, Right));
        float y = MathF.Abs(Vector3.Dot(d, Up));
        return y <= z * TanHalfY + radius * SlackY && x <= z * TanHalfY * Aspect + radius * SlackX;
    }

    /// <summary>
    /// The pixels a sphere can cover (the picture's top-left is 0, 0), with its radius grown by
    /// <paramref name="slack"/> world units across the view; false when it reaches the eye's side
    /// plane and no rectangle bounds it. Exact for the sphere: each side of the rectangle lies on a
    /// plane through the eye that touches it.
    /// </summary>
    public bool ScreenBounds(Vector3 centre, float radius, float slack, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        var d = centre - Position;
        float z = Vector3.Dot(d, Forward);
        float x = Vector3.Dot(d, Right), y = Vector3.Dot(d, Up);
        float r = radius + slack;
        if (!Side(x, z, r, out float left, out float right) || !Side(y, z, r, out float low, out float high)) return false;
        float height = PixelsPerUnit * 2f * TanHalfY, width = height * Aspect;
        min = new Vector2(width * 0.5f + left * PixelsPerUnit, height * 0.5f - high * PixelsPerUnit);
        max = new Vector2(width * 0.5f + right * PixelsPerUnit, height * 0.5f - low * PixelsPerUnit);
        return true;
    }

    // Slopes (across / depth) of the two planes through the eye that touch a circle at (a, z) of radius r.
    private static bool Side(float a, float z, float r, out float lowSlope, out float highSlope)
    {
        lowSlope = highSlope = 0f;
        float d2 = a * a + z * z - r * r;
        if (z <= r || d2 <= 0f) return false;
        float t = a / z, s = r / MathF.Sqrt(d2);
        float over = 1f - t * s, under = 1f + t * s;
        if (over <= 1e-6f || under <= 1e-6f) return false;
        lowSlope = (t - s) / under;
        highSlope = (t + s) / over;
        return true;
    }

    /// <summary>Size on screen in pixels of something this wide at that point, at the view's detail.</summary>
    public float PixelSize(Vector3 centre, float size)
    {
        float z = Vector3.Dot(centre - Position, Forward);
        return z <= 1e-3f ? float.PositiveInfinity : size * DetailPixelsPerUnit / z;
    }
}
