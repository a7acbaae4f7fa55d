using System.Numerics;
using Raylib_cs;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// A frame's worth of shapes in GPU meshes of up to 65 536 vertices each (16-bit indices), refilled
/// and drawn every frame: one draw call per full mesh. More meshes are made as a frame needs them.
/// Filling touches only memory (one thread per batch at a time); drawing needs the window's thread.
/// </summary>
public sealed unsafe class MeshBatch : IDisposable
{
    public const int MAX_VERTICES = 65536;
    public const int MAX_INDICES = MAX_VERTICES * 4;

    private sealed class Chunk
    {
        public Mesh Mesh;
        public bool Uploaded;
        public int Vertices;
        public int Indices;
        // What the GPU buffers hold room for: only what a frame has needed, so the first frames
        // make small buffers instead of whole meshes' worth (a software driver copies every byte).
        public int GpuVertices;
        public int GpuTriangles;
    }

    /// <summary>The least room a mesh's GPU buffers are made with, vertices (and triangles).</summary>
    public const int MIN_GPU_VERTICES = 1024;

    private readonly List<Chunk> _chunks = new();
    private readonly bool _texCoords;
    // Balls carry their team light in the normals and their centre and radius in the tangents.
    private readonly bool _balls;
    private readonly MeshWriter _writer = new();
    private int _current;

    public MeshBatch(bool texCoords, bool balls = false)
    {
        _texCoords = texCoords || balls;
        _balls = balls;
    }

    public int VertexCount { get; private set; }
    /// <summary>Triangles sent in the last <see cref="Draw"/>.</summary>
    public int TriangleCount { get; private set; }

    public void Begin()
    {
        foreach (var c in _chunks)
        {
            c.Vertices = 0;
            c.Indices = 0;
        }
        _current = 0;
        VertexCount = 0;
        // A batch left empty is not drawn at all: its count must not be the last frame's.
        TriangleCount = 0;
    }

    private Chunk Reserve(int vertices, int indices)
    {
        if (vertices > MAX_VERTICES || indices > MAX_INDICES)
            throw new ArgumentOutOfRangeException(nameof(vertices), "a single shape is larger than a whole mesh");
        while (true)
        {
            if (_current == _chunks.Count) _chunks.Add(NewChunk(_balls));
            var c = _chunks[_current];
            if (c.Vertices + vertices <= MAX_VERTICES && c.Indices + indices <= MAX_INDICES) return c;
            _current++;
        }
    }

    // Only memory: a batch may be filled on any thread. Its GPU buffers are made on the first Draw.
    private static Chunk NewChunk(bool balls)
    {
        var mesh = new Mesh { VertexCount = MAX_VERTICES, TriangleCount = MAX_INDICES / 3 };
        if (balls)
        {
            mesh.Normals = (float*)Raylib.MemAlloc(MAX_VERTICES * 3 * sizeof(float));
            mesh.Tangents = (float*)Raylib.MemAlloc(MAX_VERTICES * 4 * sizeof(float));
        }
        mesh.Vertices = (float*)Raylib.MemAlloc(MAX_VERTICES * 3 * sizeof(float));
        mesh.TexCoords = (float*)Raylib.MemAlloc(MAX_VERTICES * 2 * sizeof(float));
        mesh.Colors = (byte*)Raylib.MemAlloc(MAX_VERTICES * 4);
        mesh.Indices = (ushort*)Raylib.MemAlloc(MAX_INDICES * sizeof(ushort));
        return new Chunk { Mesh = mesh };
    }

    public void AddLit(MeshData unit, in Matrix4x4 world, Rgba color, bool glow, Vector3 eye) => AddLit(unit, world, color, glow, default, eye);

    public void AddLit(MeshData unit, in Matrix4x4 world, Rgba color, bool glow, Rgba rim, Vector3 eye)
    {
        var s = Open(unit.Positions.Length, unit.Indices.Length);
        var (vertices, written) = _writer.WriteLit(unit, world, color, glow, rim, eye, s.Positions, s.Colors, s.Indices, s.BaseVertex);
        Close(s.Chunk, vertices, written);
    }

    /// <summary>A box, its faces sharing corners, for the flat-shaded pass.</summary>
    public void AddBox(in Matrix4x4 world, Rgba color, bool glow, Vector3 eye) => AddBox(world, color, glow, default, eye);

    public void AddBox(in Matrix4x4 world, Rgba color, bool glow, Rgba rim, Vector3 eye)
    {
        var s = Open(BoxWriter.MAX_VERTICES, BoxWriter.MAX_INDICES);
        var (vertices, written) = BoxWriter.Write(world, color, glow, rim, eye, s.Positions, s.Colors, s.Indices, s.BaseVertex);
        Close(s.Chunk, vertices, written);
    }

    /// <summary>A shape's shadow flattened on the ground (see <see cref="ShadowWriter"/>).</summary>
    public void AddShadow(MeshData unit, in Matrix4x4 world, float spread, Rgba color)
    {
        int n = unit.Indices.Length;
        var s = Open(n, n);
        var (vertices, written) = ShadowWriter.WriteShape(unit, world, spread, color, s.Positions, s.Colors, s.Indices, s.BaseVertex);
        Close(s.Chunk, vertices, written);
    }

    /// <summary>A far shape's shadow as one quad (see <see cref="ShadowWriter.WriteCard"/>).</summary>
    public void AddShadowCard(in Matrix4x4 world, Rgba color)
    {
        var s = Open(ShadowWriter.CARD_VERTICES, ShadowWriter.CARD_INDICES);
        ShadowWriter.WriteCard(world, color, s.Positions, s.Colors, s.Indices, s.BaseVertex);
        Close(s.Chunk, ShadowWriter.CARD_VERTICES, ShadowWriter.CARD_INDICES);
    }

    /// <summary>A tiny round ball as one camera-facing square (see <see cref="BallWriter"/>); needs a batch made for balls.</summary>
    public void AddBall(Vector3 centre, float radius, Rgba color, Rgba rim, Vector3 right, Vector3 up)
    {
        var s = Open(BallWriter.VERTICES, BallWriter.INDICES);
        var m = s.Chunk.Mesh;
        int at = s.Chunk.Vertices;
        BallWriter.Write(centre, radius, color, rim, right, up, s.Positions, s.TexCoords,
            new Span<float>(m.Normals + at * 3, BallWriter.VERTICES * 3), new Span<float>(m.Tangents + at * 4, BallWriter.VERTICES * 4),
            s.Colors, s.Indices, s.BaseVertex);
        Close(s.Chunk, BallWriter.VERTICES, BallWriter.INDICES);
    }

    /// <summary>
    /// A small box as one camera-facing square (see <see cref="BoxCardWriter"/>); needs a batch made
    /// for balls (the same corner data). False, adding nothing, when the box must be drawn by its faces.
    /// </summary>
    public bool AddBoxCard(in Matrix4x4 world, Rgba color, Rgba rim, Vector3 eye, Vector3 forward, Vector3 right, Vector3 up)
    {
        var s = Open(BoxCardWriter.VERTICES, BoxCardWriter.INDICES);
        var m = s.Chunk.Mesh;
        int at = s.Chunk.Vertices;
        if (!BoxCardWriter.Write(world, color, rim, eye, forward, right, up, s.Positions, s.TexCoords,
            new Span<float>(m.Normals + at * 3, BoxCardWriter.VERTICES * 3), new Span<float>(m.Tangents + at * 4, BoxCardWriter.VERTICES * 4),
            s.Indices, s.BaseVertex)) return false;
        Close(s.Chunk, BoxCardWriter.VERTICES, BoxCardWriter.INDICES);
        return true;
    }

    /// <summary>
    /// A small upright cylinder as one camera-facing square (see <see cref="CylinderCardWriter"/>);
    /// needs a batch made for balls. False, adding nothing, when the cylinder must be drawn by its mesh.
    /// </summary>
    public bool AddCylinderCard(in Matrix4x4 world, Rgba color, Rgba rim, Vector3 eye, Vector3 forward, Vector3 right, Vector3 up)
    {
        var s = Open(CylinderCardWriter.VERTICES, CylinderCardWriter.INDICES);
        var m = s.Chunk.Mesh;
        int at = s.Chunk.Vertices;
        if (!CylinderCardWriter.Write(world, color, rim, eye, forward, right, up, s.Positions, s.TexCoords,
            new Span<float>(m.Normals + at * 3, CylinderCardWriter.VERTICES * 3), new Span<float>(m.Tangents + at * 4, CylinderCardWriter.VERTICES * 4),
            s.Colors, s.Indices, s.BaseVertex)) return false;
        Close(s.Chunk, CylinderCardWriter.VERTICES, CylinderCardWriter.INDICES);
        return true;
    }

    public void AddGlow(Vector3 centre, Vector3 right, Vector3 up, float radius, Rgba color)
    {
        var s = Open(4, 6);
        MeshWriter.WriteGlow(centre, right, up, radius, color, s.Positions, s.TexCoords, s.Colors, s.Indices, s.BaseVertex);
        Close(s.Chunk, 4, 6);
    }

    /// <summary>Room for one shape at the end of a mesh that holds it: the spans its writer fills.</summary>
    private ref struct Slot
    {
        public Chunk Chunk;
        public Span<float> Positions;
        public Span<float> TexCoords;
        public Span<byte> Colors;
        public Span<ushort> Indices;
        /// <summary>The index of the slot's first vertex in its mesh, which the written indices count from.</summary>
        public readonly int BaseVertex => Chunk.Vertices;
    }

    private Slot Open(int vertices, int indices)
    {
        var c = Reserve(vertices, indices);
        var m = c.Mesh;
        return new Slot
        {
            Chunk = c,
            Positions = new Span<float>(m.Vertices + c.Vertices * 3, vertices * 3),
            TexCoords = new Span<float>(m.TexCoords + c.Vertices * 2, vertices * 2),
            Colors = new Span<byte>(m.Colors + c.Vertices * 4, vertices * 4),
            Indices = new Span<ushort>(m.Indices + c.Indices, indices),
        };
    }

    // What the writer actually wrote, which may be less than the room it was given.
    private void Close(Chunk c, int vertices, int indices)
    {
        c.Vertices += vertices;
        c.Indices += indices;
        VertexCount += vertices;
    }

    /// <summary>Uploads what was added since <see cref="Begin"/> and draws it (inside 3D mode).</summary>
    public void Draw(Material material)
    {
        GlThread.Check();
        TriangleCount = 0;
        foreach (var c in _chunks)
        {
            if (c.Indices == 0) continue;
            if (!c.Uploaded || c.Vertices > c.GpuVertices || c.Indices / 3 > c.GpuTriangles) MakeRoom(c);
            var mesh = c.Mesh;
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, c.Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, c.Vertices * 4, 0);
            if (_texCoords) Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, c.Vertices * 2 * sizeof(float), 0);
            if (_balls)
            {
                Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, c.Vertices * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(mesh, 4, mesh.Tangents, c.Vertices * 4 * sizeof(float), 0);
            }
            Rlgl.UpdateVertexBufferElements(mesh.VboId[Mesh.VboIdIndexIndices], mesh.Indices, c.Indices * sizeof(ushort), 0);
            mesh.TriangleCount = c.Indices / 3;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            TriangleCount += mesh.TriangleCount;
        }
    }

    /// <summary>
    /// Makes the chunk's GPU buffers, or makes them again larger: room for twice what it holds now
    /// (a power of two, within a whole mesh), so a growing field makes them again only a few times.
    /// </summary>
    private static void MakeRoom(Chunk c)
    {
        ref var mesh = ref c.Mesh;
        if (c.Uploaded)
        {
            Rlgl.UnloadVertexArray(mesh.VaoId);
            for (int i = 0; i <= Mesh.VboIdIndexIndices; i++)
                if (mesh.VboId[i] != 0) Rlgl.UnloadVertexBuffer(mesh.VboId[i]);
            Raylib.MemFree(mesh.VboId);
            mesh.VboId = null;
            mesh.VaoId = 0;
        }
        c.GpuVertices = Room(c.Vertices, MAX_VERTICES);
        c.GpuTriangles = Room(c.Indices / 3, MAX_INDICES / 3);
        // The library sizes each buffer from these counts and fills it from the memory behind it.
        mesh.VertexCount = c.GpuVertices;
        mesh.TriangleCount = c.GpuTriangles;
        Raylib.UploadMesh(ref mesh, true);
        c.Uploaded = true;
    }

    private static int Room(int used, int most) => Math.Min(most, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(MIN_GPU_VERTICES, used * 2)));

    private static void FreeMemory(Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.Indices);
        if (mesh.Normals != null) Raylib.MemFree(mesh.Normals);
        if (mesh.Tangents != null) Raylib.MemFree(mesh.Tangents);
    }

    public void Dispose()
    {
        foreach (var c in _chunks)
        {
            if (c.Uploaded) Raylib.UnloadMesh(c.Mesh);
            else FreeMemory(c.Mesh);
        }
        _chunks.Clear();
    }
}
