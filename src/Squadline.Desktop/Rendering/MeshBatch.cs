using System.Numerics;
using Raylib_cs;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// A frame's worth of shapes in GPU meshes of up to 65 536 vertices each (16-bit indices), refilled
/// and drawn every frame: one draw call per full mesh. More meshes are made as a frame needs them.
/// </summary>
public sealed unsafe class MeshBatch : IDisposable
{
    public const int MAX_VERTICES = 65536;
    public const int MAX_INDICES = MAX_VERTICES * 4;

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int Vertices;
        public int Indices;
    }

    private readonly List<Chunk> _chunks = new();
    private readonly bool _texCoords;
    private readonly MeshWriter _writer = new();
    private int _current;

    public MeshBatch(bool texCoords) => _texCoords = texCoords;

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
    }

    private Chunk Reserve(int vertices, int indices)
    {
        if (vertices > MAX_VERTICES || indices > MAX_INDICES)
            throw new ArgumentOutOfRangeException(nameof(vertices), "a single shape is larger than a whole mesh");
        while (true)
        {
            if (_current == _chunks.Count) _chunks.Add(NewChunk());
            var c = _chunks[_current];
            if (c.Vertices + vertices <= MAX_VERTICES && c.Indices + indices <= MAX_INDICES) return c;
            _current++;
        }
    }

    private static Chunk NewChunk()
    {
        var mesh = new Mesh { VertexCount = MAX_VERTICES, TriangleCount = MAX_INDICES / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc(MAX_VERTICES * 3 * sizeof(float));
        mesh.TexCoords = (float*)Raylib.MemAlloc(MAX_VERTICES * 2 * sizeof(float));
        mesh.Colors = (byte*)Raylib.MemAlloc(MAX_VERTICES * 4);
        mesh.Indices = (ushort*)Raylib.MemAlloc(MAX_INDICES * sizeof(ushort));
        Raylib.UploadMesh(ref mesh, true);
        return new Chunk { Mesh = mesh };
    }

    public void AddLit(MeshData unit, in Matrix4x4 world, Rgba color, bool glow, Vector3 eye)
    {
        int nv = unit.Positions.Length, ni = unit.Indices.Length;
        var c = Reserve(nv, ni);
        var m = c.Mesh;
        var (vertices, written) = _writer.WriteLit(unit, world, color, glow, eye,
            new Span<float>(m.Vertices + c.Vertices * 3, nv * 3),
            new Span<byte>(m.Colors + c.Vertices * 4, nv * 4),
            new Span<ushort>(m.Indices + c.Indices, ni),
            c.Vertices);
        c.Vertices += vertices;
        c.Indices += written;
        VertexCount += vertices;
    }

    public void AddGlow(Vector3 centre, Vector3 right, Vector3 up, float radius, Rgba color)
    {
        var c = Reserve(4, 6);
        var m = c.Mesh;
        MeshWriter.WriteGlow(centre, right, up, radius, color,
            new Span<float>(m.Vertices + c.Vertices * 3, 12),
            new Span<float>(m.TexCoords + c.Vertices * 2, 8),
            new Span<byte>(m.Colors + c.Vertices * 4, 16),
            new Span<ushort>(m.Indices + c.Indices, 6),
            c.Vertices);
        c.Vertices += 4;
        c.Indices += 6;
        VertexCount += 4;
    }

    /// <summary>Uploads what was added since <see cref="Begin"/> and draws it (inside 3D mode).</summary>
    public void Draw(Material material)
    {
        TriangleCount = 0;
        foreach (var c in _chunks)
        {
            if (c.Indices == 0) continue;
            var mesh = c.Mesh;
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, c.Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, c.Vertices * 4, 0);
            if (_texCoords) Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, c.Vertices * 2 * sizeof(float), 0);
            Rlgl.UpdateVertexBufferElements(mesh.VboId[Mesh.VboIdIndexIndices], mesh.Indices, c.Indices * sizeof(ushort), 0);
            mesh.TriangleCount = c.Indices / 3;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            TriangleCount += mesh.TriangleCount;
        }
    }

    public void Dispose()
    {
        foreach (var c in _chunks) Raylib.UnloadMesh(c.Mesh);
        _chunks.Clear();
    }
}
