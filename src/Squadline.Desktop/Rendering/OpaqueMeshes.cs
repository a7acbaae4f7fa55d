using System.Numerics;
using Raylib_cs;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// The opaque shapes of a frame, placed and lit into meshes by a few threads at once: each thread
/// takes its share of every list into meshes of its own, boxes and planes into flat-shaded ones
/// (see <see cref="BoxWriter"/>), round shapes into smoothly shaded ones. Drawing happens on the
/// window's thread.
/// </summary>
internal sealed class OpaqueMeshes : IDisposable
{
    /// <summary>Threads filling at most; a few are plenty, the rest of the machine draws the pixels.</summary>
    public const int MAX_PARTS = 4;

    private sealed class Part
    {
        public readonly MeshBatch Flat = new(texCoords: false);
        public readonly MeshBatch Smooth = new(texCoords: false);
    }

    private readonly Part[] _parts;
    private readonly MeshData[] _units;
    private InstanceList[] _lists = Array.Empty<InstanceList>();
    private Vector3 _eye;
    private readonly Action<int> _fillPart;

    public OpaqueMeshes(MeshData[] units)
    {
        _units = units;
        _parts = new Part[Math.Clamp(Environment.ProcessorCount - 1, 1, MAX_PARTS)];
        for (int i = 0; i < _parts.Length; i++) _parts[i] = new Part();
        _fillPart = FillPart;
    }

    public int VertexCount
    {
        get
        {
            int n = 0;
            foreach (var p in _parts) n += p.Flat.VertexCount + p.Smooth.VertexCount;
            return n;
        }
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var p in _parts) n += p.Flat.TriangleCount + p.Smooth.TriangleCount;
            return n;
        }
    }

    /// <summary>Fills the meshes from the opaque lists (indexed as <see cref="WorldBatcher.MeshIndex"/>), culling faces turned away from <paramref name="eye"/>.</summary>
    public void Fill(InstanceList[] lists, Vector3 eye)
    {
        _lists = lists;
        _eye = eye;
        if (_parts.Length == 1) FillPart(0);
        else Parallel.For(0, _parts.Length, _fillPart);
        _lists = Array.Empty<InstanceList>();
    }

    private void FillPart(int index)
    {
        var part = _parts[index];
        part.Flat.Begin();
        part.Smooth.Begin();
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
                for (int i = from; i < to; i++) part.Flat.AddBox(items[i].World, items[i].Color, items[i].Glow, eye);
                continue;
            }
            var batch = k == WorldBatcher.MeshIndex(UnitShape.Plane, 0) ? part.Flat : part.Smooth;
            for (int i = from; i < to; i++) batch.AddLit(unit, items[i].World, items[i].Color, items[i].Glow, eye);
        }
    }

    public void DrawFlat(Material material)
    {
        foreach (var p in _parts) p.Flat.Draw(material);
    }

    public void DrawSmooth(Material material)
    {
        foreach (var p in _parts) p.Smooth.Draw(material);
    }

    public void Dispose()
    {
        foreach (var p in _parts)
        {
            p.Flat.Dispose();
            p.Smooth.Dispose();
        }
    }
}
