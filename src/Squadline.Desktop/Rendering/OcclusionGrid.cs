using System.Numerics;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// A coarse picture of what the crowd's boxes cover on screen, so shapes wholly behind them are
/// never sent: a software driver pays for every triangle, seen or not. The screen is cut into
/// square tiles; a tile holds the depth of the nearest box face known to cover it entirely (the
/// face's farthest corner). A shape is hidden when every tile its bounds touch is covered nearer
/// than its nearest corner. Both sides err towards drawing: a tile counts as covered only when all
/// its corners are inside a face, and a shape's bounds are widened by a pixel.
/// </summary>
public sealed class OcclusionGrid
{
    /// <summary>Side of a tile, pixels.</summary>
    public const int TILE = 8;
    /// <summary>Pixels added round a shape's bounds, for the view's shake.</summary>
    public const float MARGIN = 2f;

    private float[] _depth = Array.Empty<float>();
    private int _cols;
    private int _rows;
    private float _width;
    private float _height;
    private CameraView _view;
    private readonly Vector3[] _world = new Vector3[8];
    private readonly Vector2[] _screen = new Vector2[8];
    private readonly float[] _z = new float[8];

    // Box corners: bit 0 = +X, bit 1 = +Y, bit 2 = +Z; each face's four corners in order round it.
    private static readonly int[,] FACES =
    {
        { 1, 3, 7, 5 }, { 0, 4, 6, 2 }, { 2, 6, 7, 3 }, { 0, 1, 5, 4 }, { 4, 5, 7, 6 }, { 0, 2, 3, 1 },
    };

    /// <summary>Faces written since <see cref="Begin"/> (boxes count each face seen).</summary>
    public int FaceCount { get; private set; }

    /// <summary>Starts a frame seen through <paramref name="view"/>: nothing covered.</summary>
    public void Begin(in CameraView view)
    {
        _view = view;
        _height = 2f * view.TanHalfY * view.PixelsPerUnit;
        _width = _height * view.Aspect;
        _cols = Math.Max(1, (int)MathF.Ceiling(_width / TILE));
        _rows = Math.Max(1, (int)MathF.Ceiling(_height / TILE));
        int n = _cols * _rows;
        if (_depth.Length < n) _depth = new float[n];
        _depth.AsSpan(0, n).Fill(float.PositiveInfinity);
        FaceCount = 0;
    }

    // Screen point and depth of a world point; false when it is not in front of the near plane.
    private bool Project(Vector3 p, out Vector2 screen, out float z)
    {
        var d = p - _view.Position;
        z = Vector3.Dot(d, _view.Forward);
        if (z <= _view.Near)
        {
            screen = default;
            return false;
        }
        float k = _view.PixelsPerUnit / z;
        screen = new Vector2(_width * 0.5f + Vector3.Dot(d, _view.Right) * k, _height * 0.5f - Vector3.Dot(d, _view.Up) * k);
        return true;
    }

    private bool Corners(in Matrix4x4 m)
    {
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
            _world[i] = Vector3.Transform(c, m);
            if (!Project(_world[i], out _screen[i], out _z[i])) return false;
        }
        return true;
    }

    /// <summary>Marks what the unit box placed by <paramref name="m"/> covers (its faces turned to the camera).</summary>
    public void AddBox(in Matrix4x4 m)
    {
        if (_cols == 0 || !Corners(m)) return;
        var centre = m.Translation;
        var eye = _view.Position;
        for (int f = 0; f < 6; f++)
        {
            int a = FACES[f, 0], b = FACES[f, 1], c = FACES[f, 2], d = FACES[f, 3];
            var faceCentre = (_world[a] + _world[b] + _world[c] + _world[d]) * 0.25f;
            if (Vector3.Dot(faceCentre - centre, eye - faceCentre) <= 0f) continue;
            AddQuad(_screen[a], _screen[b], _screen[c], _screen[d], MathF.Max(MathF.Max(_z[a], _z[b]), MathF.Max(_z[c], _z[d])));
        }
    }

    // A convex quad on screen covering the tiles wholly inside it at no farther than `far`.
    private void AddQuad(Vector2 q0, Vector2 q1, Vector2 q2, Vector2 q3, float far)
    {
        float area = Cross(q1 - q0, q2 - q0) + Cross(q2 - q0, q3 - q0);
        if (MathF.Abs(area) < TILE * TILE) return; // smaller than a tile: covers none
        float sign = area > 0f ? 1f : -1f;
        float minX = MathF.Min(MathF.Min(q0.X, q1.X), MathF.Min(q2.X, q3.X));
        float maxX = MathF.Max(MathF.Max(q0.X, q1.X), MathF.Max(q2.X, q3.X));
        float minY = MathF.Min(MathF.Min(q0.Y, q1.Y), MathF.Min(q2.Y, q3.Y));
        float maxY = MathF.Max(MathF.Max(q0.Y, q1.Y), MathF.Max(q2.Y, q3.Y));
        int c0 = Math.Max(0, (int)MathF.Ceiling(minX / TILE)), c1 = Math.Min(_cols, (int)MathF.Floor(maxX / TILE));
        int r0 = Math.Max(0, (int)MathF.Ceiling(minY / TILE)), r1 = Math.Min(_rows, (int)MathF.Floor(maxY / TILE));
        if (c0 >= c1 || r0 >= r1) return;
        FaceCount++;
        for (int r = r0; r < r1; r++)
        {
            float y0 = r * TILE, y1 = y0 + TILE;
            for (int col = c0; col < c1; col++)
            {
                ref float depth = ref _depth[r * _cols + col];
                if (depth <= far) continue;
                float x0 = col * TILE, x1 = x0 + TILE;
                if (Inside(q0, q1, q2, q3, sign, new Vector2(x0, y0)) && Inside(q0, q1, q2, q3, sign, new Vector2(x1, y0)) &&
                    Inside(q0, q1, q2, q3, sign, new Vector2(x0, y1)) && Inside(q0, q1, q2, q3, sign, new Vector2(x1, y1)))
                    depth = far;
            }
        }
    }

    private static bool Inside(Vector2 q0, Vector2 q1, Vector2 q2, Vector2 q3, float sign, Vector2 p) =>
        Cross(q1 - q0, p - q0) * sign >= 0f && Cross(q2 - q1, p - q1) * sign >= 0f &&
        Cross(q3 - q2, p - q2) * sign >= 0f && Cross(q0 - q3, p - q3) * sign >= 0f;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether everything inside the unit box placed by <paramref name="m"/> is behind covered tiles.</summary>
    public bool Hides(in Matrix4x4 m) => _cols != 0 && Corners(m) && HidesCorners();

    /// <summary>Whether the shadow of the unit box placed by <paramref name="m"/>, flattened along the sun, is behind covered tiles.</summary>
    public bool HidesShadow(in Matrix4x4 m)
    {
        if (_cols == 0) return false;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
            if (!Project(ShadowWriter.Project(Vector3.Transform(c, m)), out _screen[i], out _z[i])) return false;
        }
        return HidesCorners();
    }

    private bool HidesCorners()
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, near = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var s = _screen[i];
            minX = MathF.Min(minX, s.X);
            maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxY = MathF.Max(maxY, s.Y);
            near = MathF.Min(near, _z[i]);
        }
        int c0 = Math.Max(0, (int)MathF.Floor((minX - MARGIN) / TILE)), c1 = Math.Min(_cols - 1, (int)MathF.Floor((maxX + MARGIN) / TILE));
        int r0 = Math.Max(0, (int)MathF.Floor((minY - MARGIN) / TILE)), r1 = Math.Min(_rows - 1, (int)MathF.Floor((maxY + MARGIN) / TILE));
        if (c0 > c1 || r0 > r1) return false;
        for (int r = r0; r <= r1; r++)
        {
            int row = r * _cols;
            for (int c = c0; c <= c1; c++)
                if (!(_depth[row + c] < near)) return false;
        }
        return true;
    }
}
