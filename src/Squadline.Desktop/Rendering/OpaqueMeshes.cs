using System.Numerics;
using Squadline.Platform;
using Raylib_cs;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// The opaque shapes of a frame, placed and lit into meshes by a few threads at once: each thread
/// takes its share of every list into meshes of its own, boxes and planes into flat-shaded ones
/// (see <see cref="BoxWriter"/>), round shapes into smoothly shaded ones, the tiniest round balls
/// into camera-facing squares (see <see cref="BallWriter"/>), as are the small boxes and the
/// coarsest upright cylinders (<see cref="BoxCardWriter"/>, <see cref="CylinderCardWriter"/>). The fill is begun by
/// the thread getting the frame ready, which meanwhile gets the rest of it ready; drawing happens on the window's thread.
/// </summary>
internal sealed class OpaqueMeshes : IDisposable
{
    /// <summary>Threads filling at most; a few are plenty, the rest of the machine draws the pixels.</summary>
    public const int MAX_PARTS = 8;

    private sealed class Part
    {
        public readonly MeshBatch Flat = new(texCoords: false);
        // The ground and what lies flat on it: drawn after every other opaque shape, so the depth
        // test spares the pixels the crowd covers.
        public readonly MeshBatch Ground = new(texCoords: false);
        public readonly MeshBatch Smooth = new(texCoords: false);
        public readonly MeshBatch Balls = new(texCoords: true, balls: true);
        public readonly MeshBatch BoxCards = new(texCoords: true, balls: true);
        public readonly MeshBatch CylinderCards = new(texCoords: true, balls: true);
        // The same squares as points, where the driver draws points.
        public readonly PointBatch BallPoints = new();
        public readonly PointBatch BoxPoints = new();
        public readonly PointBatch CylinderPoints = new();
    }

    /// <summary>Boxes narrower than this on screen (pixels, across their bounding sphere) are drawn as squares (see <see cref="BoxCardWriter"/>).</summary>
    public const float BOX_CARD_PIXELS = 48f;

    private readonly Part[] _parts;
    private readonly MeshData[] _units;
    private InstanceList[] _lists = Array.Empty<InstanceList>();
    private Vector3 _eye;
    private Vector3 _right, _up, _forward;
    private ScreenCover? _cover;
    private CameraView _view;
    private float _slack;
    // The "field meshes N" threads, one per part, owned by these meshes: the window's thread draws a
    // part's meshes as soon as that part is filled.
    private Worker[] _workers = Array.Empty<Worker>();
    private bool _filling;

    public OpaqueMeshes(MeshData[] units)
    {
        _units = units;
        _parts = new Part[Math.Clamp(Environment.ProcessorCount - 1, 1, MAX_PARTS)];
        for (int i = 0; i < _parts.Length; i++) _parts[i] = new Part();
    }

    public int VertexCount
    {
        get
        {
            int n = 0;
            foreach (var p in _parts) n += p.Flat.VertexCount + p.Ground.VertexCount + p.Smooth.VertexCount + p.Balls.VertexCount + p.BoxCards.VertexCount + p.CylinderCards.VertexCount;
            return n;
        }
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var p in _parts) n += p.Flat.TriangleCount + p.Ground.TriangleCount + p.Smooth.TriangleCount + p.Balls.TriangleCount + p.BoxCards.TriangleCount + p.CylinderCards.TriangleCount;
            return n;
        }
    }

    /// <summary>The squares drawn as points in the last fill: balls, boxes and cylinders.</summary>
    public (int Balls, int Boxes, int Cylinders) PointCounts
    {
        get
        {
            int b = 0, x = 0, c = 0;
            foreach (var p in _parts)
            {
                b += p.BallPoints.Count;
                x += p.BoxPoints.Count;
                c += p.CylinderPoints.Count;
            }
            return (b, x, c);
        }
    }

    public int FlatTriangleCount
    {
        get
        {
            int n = 0;
            foreach (var p in _parts) n += p.Flat.TriangleCount + p.Ground.TriangleCount + p.BoxCards.TriangleCount;
            return n;
        }
    }

    /// <summary>
    /// Starts filling the meshes from the opaque lists (indexed as <see cref="WorldBatcher.MeshIndex"/>),
    /// culling faces turned away from <paramref name="eye"/>, on threads of its own. The lists must
    /// stay as they are until <see cref="EndFill"/>. Balls face the camera of <paramref name="view"/>.
    /// With a <paramref name="cover"/>, shapes wholly under it are left out; <paramref name="slack"/>
    /// is how far (world units) the picture's camera may stand off the view's.
    /// </summary>
    /// <summary>Whether the squares are drawn as points (else as two triangles each); set before a fill.</summary>
    public bool Points { get; set; }

    /// <summary>
    /// Whether small shapes may be drawn as squares at all; without, each is drawn by its own mesh, so
    /// a frame needs only the flat and smooth shaders (the first frames, until the driver is warmed
    /// up for the squares' shaders: each shader's first use costs a software driver milliseconds).
    /// Set before a fill.
    /// </summary>
    public bool Squares { get; set; } = true;

    public void BeginFill(InstanceList[] lists, in CameraView view, ScreenCover? cover = null, float slack = 0f)
    {
        var eye = view.Position;
        _right = view.Right;
        _up = view.Up;
        _forward = view.Forward;
        _view = view;
        _cover = cover;
        _slack = slack;
        if (_filling) throw new InvalidOperationException("a fill is already running");
        _lists = lists;
        _eye = eye;
        _filling = true;
        if (_parts.Length == 1) return;
        MakeThreads();
        foreach (var worker in _workers) worker.Begin();
    }

    /// <summary>Waits for the filling to end (or does it here, with a single part).</summary>
    public void EndFill()
    {
        if (!_filling) return;
        Exception? failure = null;
        if (_parts.Length == 1) FillPart(0);
        else
            foreach (var worker in _workers)
            {
                try { worker.End(); }
                catch (Exception e) { failure ??= e; }
            }
        _filling = false;
        _lists = Array.Empty<InstanceList>();
        _cover = null;
        if (failure != null) throw new InvalidOperationException("filling the field's meshes failed", failure);
    }

    // Dedicated threads: woken every frame, they start at once where a shared pool may be slow to.
    private void MakeThreads()
    {
        if (_workers.Length != 0) return;
        _workers = new Worker[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            int index = i;
            _workers[i] = new Worker("field meshes " + i, () => FillPart(index));
        }
    }

    /// <summary>Starts the filling threads ahead of the first fill (which would start them), before any fill runs.</summary>
    public void StartThreads()
    {
        if (_parts.Length == 1) return;
        MakeThreads();
        foreach (var worker in _workers) worker.Start();
    }

    private void FillPart(int index)
    {
        var part = _parts[index];
        part.Flat.Begin();
        part.Ground.Begin();
        part.Smooth.Begin();
        part.Balls.Begin();
        part.BoxCards.Begin();
        part.CylinderCards.Begin();
        part.BallPoints.Begin();
        part.BoxPoints.Begin();
        part.CylinderPoints.Begin();
        bool points = Points;
        bool squares = Squares;
        var lists = _lists;
        var eye = _eye;
        int parts = _parts.Length;
        for (int k = 0; k < lists.Length; k++)
        {
            var list = lists[k];
            int from = (int)((long)list.Count * index / parts), to = (int)((long)list.Count * (index + 1) / parts);
            if (from == to) continue;
            var items = list.Items;
            var unit = _units[k];
            if (k == WorldBatcher.MeshIndex(UnitShape.Box, 0))
            {
                for (int i = from; i < to; i++)
                {
                    ref var item = ref items[i];
                    if (Hidden(item.World)) continue;
                    if (squares && !item.Glow && item.Color.A >= 0.999f && Small(item.World) &&
                        (points ? AddBoxPoint(part.BoxPoints, item.World, item.Color, item.Rim)
                            : part.BoxCards.AddBoxCard(item.World, item.Color, item.Rim, eye, _forward, _right, _up))) continue;
                    part.Flat.AddBox(item.World, item.Color, item.Glow, item.Rim, eye);
                }
                continue;
            }
            if (k == WorldBatcher.MeshIndex(UnitShape.Sphere, WorldBatcher.LEVELS - 1))
            {
                for (int i = from; i < to; i++)
                {
                    ref var item = ref items[i];
                    if (Hidden(item.World)) continue;
                    float radius = item.Glow || !squares ? 0f : BallWriter.RoundRadius(item.World);
                    if (radius > 0f && points && AddBallPoint(part.BallPoints, item.World.Translation, radius, item.Color, item.Rim)) continue;
                    if (radius > 0f) part.Balls.AddBall(item.World.Translation, radius, item.Color, item.Rim, _right, _up);
                    else part.Smooth.AddLit(unit, item.World, item.Color, item.Glow, item.Rim, eye);
                }
                continue;
            }
            if (k == WorldBatcher.MeshIndex(UnitShape.Cylinder, WorldBatcher.LEVELS - 1))
            {
                // The coarsest cylinders are tiny on screen already (the far crowd's hats).
                for (int i = from; i < to; i++)
                {
                    ref var item = ref items[i];
                    if (Hidden(item.World)) continue;
                    if (squares && !item.Glow && item.Color.A >= 0.999f &&
                        (points ? AddCylinderPoint(part.CylinderPoints, item.World, item.Color, item.Rim)
                            : part.CylinderCards.AddCylinderCard(item.World, item.Color, item.Rim, eye, _forward, _right, _up))) continue;
                    part.Smooth.AddLit(unit, item.World, item.Color, item.Glow, item.Rim, eye);
                }
                continue;
            }
            var batch = k == WorldBatcher.MeshIndex(UnitShape.Plane, 0) ? part.Ground : part.Smooth;
            for (int i = from; i < to; i++)
                if (!Hidden(items[i].World)) batch.AddLit(unit, items[i].World, items[i].Color, items[i].Glow, items[i].Rim, eye);
        }
    }

    // The card writers lay out the four corners; the point keeps what the shader needs of them.
    private bool AddBoxPoint(PointBatch batch, in Matrix4x4 m, Rgba color, Rgba rim)
    {
        Span<float> positions = stackalloc float[12], lights = stackalloc float[8], locals = stackalloc float[12], eyes = stackalloc float[16];
        Span<ushort> indices = stackalloc ushort[BoxCardWriter.INDICES];
        if (!BoxCardWriter.Write(m, color, rim, _eye, _forward, _right, _up, positions, lights, locals, eyes, indices, 0) ||
            !AddSquare(batch, positions, locals, out var point)) return false;
        eyes.Slice(0, 4).CopyTo(point.Slice(13));
        lights.Slice(0, 2).CopyTo(point.Slice(17));
        return true;
    }

    private bool AddCylinderPoint(PointBatch batch, in Matrix4x4 m, Rgba color, Rgba rim)
    {
        Span<float> positions = stackalloc float[12], sides = stackalloc float[8], locals = stackalloc float[12], eyes = stackalloc float[16];
        Span<byte> colors = stackalloc byte[16];
        Span<ushort> indices = stackalloc ushort[CylinderCardWriter.INDICES];
        if (!CylinderCardWriter.Write(m, color, rim, _eye, _forward, _right, _up, positions, sides, locals, eyes, colors, indices, 0) ||
            !AddSquare(batch, positions, locals, out var point)) return false;
        eyes.Slice(0, 4).CopyTo(point.Slice(13));
        sides.Slice(0, 2).CopyTo(point.Slice(17));
        PointSquares.PutColor(point, color);
        return true;
    }

    // A ball's square is its radius round its centre; it carries the ball and its team light premultiplied, as the card's corners do.
    private bool AddBallPoint(PointBatch batch, Vector3 centre, float radius, Rgba color, Rgba rim)
    {
        var point = batch.Add();
        PointSquares.Place(point, centre, radius);
        if (!PointSquares.Drawable(point, _view, _slack))
        {
            batch.DropLast();
            return false;
        }
        (point[13], point[14], point[15], point[16]) = (centre.X, centre.Y, centre.Z, radius);
        PointSquares.PutColor(point, color);
        (point[23], point[24], point[25]) = (rim.R * rim.A, rim.G * rim.A, rim.B * rim.A);
        return true;
    }

    // The card's square added as a point; false, adding nothing, when the driver would not draw it whole.
    private bool AddSquare(PointBatch batch, ReadOnlySpan<float> positions, ReadOnlySpan<float> locals, out Span<float> point)
    {
        point = batch.Add();
        PointSquares.Write(point, positions, locals, _right, _up);
        if (PointSquares.Drawable(point, _view, _slack)) return true;
        batch.DropLast();
        return false;
    }

    // Every unit mesh lies within the unit cube, so the sphere round the placed cube bounds the shape.
    private static float BoundRadius(in Matrix4x4 m) => 0.5f * MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 +
        m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23 + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);

    private bool Small(in Matrix4x4 m) => _view.PixelSize(m.Translation, 2f * BoundRadius(m)) < BOX_CARD_PIXELS;

    private bool Hidden(in Matrix4x4 m)
    {
        var cover = _cover;
        if (cover == null) return false;
        if (!_view.ScreenBounds(m.Translation, BoundRadius(m), _slack, out var min, out var max)) return false;
        // A pixel more each way: a triangle's edge may touch the next pixel's centre.
        return cover.Hides(min - Vector2.One, max + Vector2.One);
    }

    /// <summary>
    /// Draws the flat-shaded meshes, each part's once it is filled; the fill must have been begun.
    /// The other passes follow with the fill ended (<see cref="EndFill"/>).
    /// </summary>
    public void DrawFlat(Material material)
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            if (_filling && _parts.Length > 1) _workers[i].End();
            _parts[i].Flat.Draw(material);
        }
    }

    /// <summary>The flat shapes on the ground, in the order they were listed; after the other opaque passes.</summary>
    public void DrawGround(Material material)
    {
        foreach (var p in _parts) p.Ground.Draw(material);
    }

    /// <summary>Whether the last fill gave each kind anything to draw (a kind with nothing is not drawn, nor its shader made).</summary>
    public bool HasBoxCards => Any(p => p.BoxCards.VertexCount);
    public bool HasBalls => Any(p => p.Balls.VertexCount);
    public bool HasCylinderCards => Any(p => p.CylinderCards.VertexCount);
    public bool HasBoxPoints => Any(p => p.BoxPoints.Count);
    public bool HasBallPoints => Any(p => p.BallPoints.Count);
    public bool HasCylinderPoints => Any(p => p.CylinderPoints.Count);

    private bool Any(Func<Part, int> count)
    {
        foreach (var p in _parts)
            if (count(p) > 0) return true;
        return false;
    }

    public void DrawBoxCards(Material material)
    {
        foreach (var p in _parts) p.BoxCards.Draw(material);
    }

    public void DrawCylinderCards(Material material)
    {
        foreach (var p in _parts) p.CylinderCards.Draw(material);
    }

    public void DrawBoxPoints(Shader shader)
    {
        foreach (var p in _parts) p.BoxPoints.Draw(shader);
    }

    public void DrawCylinderPoints(Shader shader)
    {
        foreach (var p in _parts) p.CylinderPoints.Draw(shader);
    }

    public void DrawBallPoints(Shader shader)
    {
        foreach (var p in _parts) p.BallPoints.Draw(shader);
    }

    public void DrawSmooth(Material material)
    {
        foreach (var p in _parts) p.Smooth.Draw(material);
    }

    public void DrawBalls(Material material)
    {
        foreach (var p in _parts) p.Balls.Draw(material);
    }

    public void Dispose()
    {
        EndFill();
        foreach (var worker in _workers) worker.Dispose();
        foreach (var p in _parts)
        {
            p.Flat.Dispose();
            p.Ground.Dispose();
            p.Smooth.Dispose();
            p.Balls.Dispose();
            p.BoxCards.Dispose();
            p.CylinderCards.Dispose();
            p.BallPoints.Dispose();
            p.BoxPoints.Dispose();
            p.CylinderPoints.Dispose();
        }
    }
}
