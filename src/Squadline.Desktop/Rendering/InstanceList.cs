using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>One unit mesh to draw: where (local-to-world, row-vector form), in what colour, and whether it glows.</summary>
public struct ShapeInstance
{
    public Matrix4x4 World;
    public Rgba Color;
    public bool Glow;
    /// <summary>The team light on the shape's sides (alpha is its strength; 0 for none).</summary>
    public Rgba Rim;
}

/// <summary>A growable buffer of shapes for one unit mesh and one pass, refilled every frame.</summary>
public sealed class InstanceList
{
    private ShapeInstance[] _items = new ShapeInstance[256];

    public int Count { get; private set; }
    public ShapeInstance[] Items => _items;

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 world, Rgba color, bool glow) => Add(world, color, glow, default);

    public void Add(in Matrix4x4 world, Rgba color, bool glow, Rgba rim)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[Count++];
        item.World = world;
        item.Color = color;
        item.Glow = glow;
        item.Rim = rim;
    }
}
