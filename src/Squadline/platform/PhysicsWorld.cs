using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Squadline.Platform;

/// <summary>
/// Physics queries over the scene's colliders, through a uniform grid on the ground plane (x, z),
/// so a query costs what lies near it. Results always come in the order the colliders were added
/// to the scene (oldest first), whichever cells they were found in; a brute-force scan gives the
/// same answer.
/// </summary>
public sealed class PhysicsWorld
{
    public const float CELL_SIZE = 4f;
    /// <summary>A shape spanning more cells than this (or standing at no finite place) is kept apart and tested by every query.</summary>
    public const int MAX_CELLS_PER_COLLIDER = 256;
    private const float REJECT_SLACK = 0.01f;
    /// <summary>A layer with no more colliders than this is tested member by member, never walked by cells.</summary>
    public const int FEW_MEMBERS = 8;

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _scratch = new();
    private readonly List<Collider> _large = new();
    private readonly Stack<Cell> _freeCells = new();
    // One grid per layer, made when a collider first stands on it: a query walks only the layers of
    // its mask, so a shot at the squad never visits the crowd of enemies around it.
    private readonly LayerGrid?[] _grids = new LayerGrid?[32];
    // Grow whenever a collider a query could find comes, goes or is filed anew on a layer (or in the
    // list of large ones): only ever up, so their sum over a mask changes whenever one of them does.
    private readonly long[] _layerVersion = new long[32];
    private long _largeVersion;
    // Grows with every one of the versions above: the same number again means no mask's version has
    // changed, which a flight's clearance tells by this one read instead of summing its mask's layers.
    private long _changes;

    // What a query on a layer (or on any mask, for the large list) could find has changed.
    private void LayerChanged(int layer)
    {
        _layerVersion[layer]++;
        _changes++;
    }

    private void LargeChanged()
    {
        _largeVersion++;
        _changes++;
    }

    public int ColliderCount => _colliders.Count;

    internal void Register(Collider c)
    {
        _colliders.Add(c);
        c.Binned = false;
        c.InDirtyList = false;
        c.MarkMoved();
    }

    internal void Unregister(Collider c)
    {
        Unbin(c);
        _colliders.Remove(c);
    }

    internal void MarkDirty(Collider c) => _dirty.Add(c);

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    // The field lies within this block of cells: those are kept in a flat array, the rest in a map.
    private const int DENSE_MIN_X = -24, DENSE_MIN_Z = -24, DENSE_SIZE_X = 48, DENSE_SIZE_Z = 96;

    private static int DenseIndex(int x, int z)
    {
        int dx = x - DENSE_MIN_X, dz = z - DENSE_MIN_Z;
        if ((uint)dx >= DENSE_SIZE_X || (uint)dz >= DENSE_SIZE_Z) return -1;
        return dx * DENSE_SIZE_Z + dz;
    }

    /// <summary>A collider as a cell lists it: all a walk's bounds test reads, without reaching into the collider.</summary>
    private struct CellEntry
    {
        public Collider Collider;
        // Its object (fixed once the collider is attached), so the layer test's read of it goes out
        // beside the collider's own instead of after it.
        public SceneObject Owner;
        // its BinCentre and BinRadius
        public Vector3 Centre;
        public float Radius;
        // Its first cell each way: a walk takes it only in the first of its cells that the query
        // covers, so one spanning several is found once without being marked.
        public int MinX, MinZ;
    }

    /// <summary>The colliders filed in one cell of a layer, in no order (a query puts what it finds in order).</summary>
    private sealed class Cell
    {
        public CellEntry[] Entries = new CellEntry[4];
        public int Count;

        public void Add(Collider c)
        {
            if (Count == Entries.Length) Array.Resize(ref Entries, Count * 2);
            Entries[Count++] = new CellEntry { Collider = c, Owner = c.Owner, Centre = c.BinCentre, Radius = c.BinRadius, MinX = c.MinX, MinZ = c.MinZ };
        }

        private int IndexOf(Collider c)
        {
            for (int i = 0; i < Count; i++)
                if (ReferenceEquals(Entries[i].Collider, c)) return i;
            return -1;
        }

        public void Remove(Collider c)
        {
            int i = IndexOf(c);
            if (i < 0) return;
            Entries[i] = Entries[--Count];
            Entries[Count] = default;
        }

        /// <summary>The collider was filed anew in the same cells: its bounds here follow.</summary>
        public void Refile(Collider c)
        {
            int i = IndexOf(c);
            if (i < 0) return;
            Entries[i].Centre = c.BinCentre;
            Entries[i].Radius = c.BinRadius;
        }
    }

    private struct MemberBounds
    {
        public Vector3 Centre;
        public float Radius;
    }

    private sealed class LayerGrid
    {
        public readonly Cell?[] Dense = new Cell?[DENSE_SIZE_X * DENSE_SIZE_Z];
        public readonly Dictionary<long, Cell> Cells = new();
        public int Count;
        // Every collider binned here, in no order: a wide query over a layer of a few (the squad, seen
        // by a walking enemy) tests these rather than walking hundreds of empty cells.
        public readonly List<Collider> Members = new();
        // Each member's BinCentre and BinRadius, at its index in Members: the member test reads these
        // together instead of one collider object after another, and most tests turn every member away.
        public MemberBounds[] Bounds = new MemberBounds[8];

        public void AddMember(Collider c)
        {
            int i = Members.Count;
            c.MemberIndex = i;
            Members.Add(c);
            if (i == Bounds.Length) Array.Resize(ref Bounds, i * 2);
            Bounds[i] = new MemberBounds { Centre = c.BinCentre, Radius = c.BinRadius };
            Count++;
        }

        public void RemoveMember(Collider c)
        {
            int i = c.MemberIndex, last = Members.Count - 1;
            var moved = Members[last];
            Members[i] = moved;
            Bounds[i] = Bounds[last];
            moved.MemberIndex = i;
            Members.RemoveAt(last);
            Bounds[last] = default;
            Count--;
        }

        /// <summary>The member was filed anew in the same cells: its bounds here follow.</summary>
        public void RefileMember(Collider c) => Bounds[c.MemberIndex] = new MemberBounds { Centre = c.BinCentre, Radius = c.BinRadius };

        public Cell? CellAt(int x, int z)
        {
            int i = DenseIndex(x, z);
            if (i >= 0) return Dense[i];
            return Cells.TryGetValue(Key(x, z), out var cell) ? cell : null;
        }
    }

    private Cell CellForAdd(LayerGrid grid, int x, int z)
    {
        int i = DenseIndex(x, z);
        if (i >= 0) return grid.Dense[i] ??= new Cell();
        long k = Key(x, z);
        if (!grid.Cells.TryGetValue(k, out var cell))
        {
            cell = _freeCells.Count > 0 ? _freeCells.Pop() : new Cell();
            grid.Cells[k] = cell;
        }
        return cell;
    }

    private void RemoveFromCell(LayerGrid grid, int x, int z, Collider c)
    {
        int i = DenseIndex(x, z);
        if (i >= 0)
        {
            grid.Dense[i]?.Remove(c);
            return;
        }
        long k = Key(x, z);
        if (!grid.Cells.TryGetValue(k, out var cell)) return;
        cell.Remove(c);
        if (cell.Count == 0)
        {
            grid.Cells.Remove(k);
            _freeCells.Push(cell);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CellOf(float v)
    {
        float q = v / CELL_SIZE;
        // Floor by truncation where that is exact (MathF.Floor is a call in the shipped build, and
        // every query takes four); beyond 2^23 (every float there is whole) and for NaN, as before.
        if (q > -8388608f && q < 8388608f)
        {
            int t = (int)q;
            return q < t ? t - 1 : t;
        }
        return (int)MathF.Floor(q);
    }

    private void Sync()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.InDirtyList = false;
            if (c.IsDestroyed) continue;
            if (!c.IsQueryable)
            {
                Unbin(c);
                continue;
            }
            Rebin(c);
        }
        _dirty.Clear();
    }

    // in double where it is wide: the whole int range both ways would overflow a long
    private static double CellSpan(int minX, int maxX, int minZ, int maxZ)
    {
        long dx = (long)maxX - minX, dz = (long)maxZ - minZ;
        // a query's few cells: the same whole number, without the double sums
        if ((ulong)dx < 65536 && (ulong)dz < 65536) return (dx + 1) * (dz + 1);
        return ((double)maxX - minX + 1) * ((double)maxZ - minZ + 1);
    }

    private void Rebin(Collider c)
    {
        var centre = c.WorldCenter;
        float r = c.FileShape(centre);
        int minX = CellOf(centre.X - r), maxX = CellOf(centre.X + r);
        int minZ = CellOf(centre.Z - r), maxZ = CellOf(centre.Z + r);
        c.Moved = false;
        bool refiled = !MathUtil.SameBits(centre, c.BinCentre) ||
                       BitConverter.SingleToInt32Bits(r) != BitConverter.SingleToInt32Bits(c.BinRadius);
        c.BinCentre = centre;
        c.BinRadius = r;
        bool large = !float.IsFinite(centre.X) || !float.IsFinite(centre.Z) || !float.IsFinite(r) ||
                     CellSpan(minX, maxX, minZ, maxZ) > MAX_CELLS_PER_COLLIDER;
        if (large)
        {
            LargeChanged();
            if (c.InLargeList) return;
            Unbin(c);
            c.InLargeList = true;
            InsertByOrder(_large, c);
            return;
        }
        int layer = c.Owner.Layer & 31;
        if (c.Binned && layer == c.BinLayer && minX == c.MinX && maxX == c.MaxX && minZ == c.MinZ && maxZ == c.MaxZ)
        {
            if (refiled)
            {
                LayerChanged(layer);
                var same = _grids[layer]!;
                for (int x = minX; x <= maxX; x++)
                for (int z = minZ; z <= maxZ; z++)
                    same.CellAt(x, z)?.Refile(c);
                same.RefileMember(c);
            }
            return;
        }
        Unbin(c);
        var grid = _grids[layer] ??= new LayerGrid();
        c.MinX = minX; c.MaxX = maxX; c.MinZ = minZ; c.MaxZ = maxZ;
        c.BinLayer = layer;
        for (int x = minX; x <= maxX; x++)
        for (int z = minZ; z <= maxZ; z++)
            CellForAdd(grid, x, z).Add(c);
        grid.AddMember(c);
        LayerChanged(layer);
        c.Binned = true;
    }

    internal void Unbin(Collider c)
    {
        if (c.InLargeList)
        {
            _large.Remove(c);
            c.InLargeList = false;
            LargeChanged();
        }
        if (!c.Binned) return;
        LayerChanged(c.BinLayer);
        var grid = _grids[c.BinLayer]!;
        for (int x = c.MinX; x <= c.MaxX; x++)
        for (int z = c.MinZ; z <= c.MaxZ; z++)
            RemoveFromCell(grid, x, z, c);
        grid.RemoveMember(c);
        c.Binned = false;
    }

    // the layer first: it turns away most (the ground, in the large list, from every shot's test) with one read
    private static bool Accepts(Collider c, int mask) => (mask & (1 << c.Owner.Layer)) != 0 && c.IsQueryable;

    /// <summary><see cref="Accepts"/>, with the collider's object as a cell listed it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Accepts(Collider c, SceneObject owner, int mask) =>
        (mask & (1 << owner.Layer)) != 0 && c.Enabled && !c.IsDestroyed && owner.ActiveInHierarchy;

    /// <summary>
    /// Colliders on the layers of <paramref name="mask"/> that overlap the sphere, oldest first,
    /// written into <paramref name="results"/>; returns how many were written.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, int mask, Span<Collider> results)
    {
        Gather(centre, radius, mask);
        int n = Math.Min(results.Length, _scratch.Count);
        for (int i = 0; i < n; i++) results[i] = _scratch[i];
        _scratch.Clear();
        return n;
    }

    /// <summary>As the span form, into a list (cleared first).</summary>
    public void OverlapSphere(Vector3 centre, float radius, int mask, List<Collider> results)
    {
        Gather(centre, radius, mask);
        results.Clear();
        results.AddRange(_scratch);
        _scratch.Clear();
    }

    /// <summary>
    /// What the colliders of a mask stand as: the same number again means none that a query on the
    /// mask could find has come, gone or moved since (pending moves are filed first).
    /// </summary>
    public long MaskVersion(int mask)
    {
        if (_dirty.Count != 0) Sync();
        long v = _largeVersion;
        for (uint m = (uint)mask; m != 0; m &= m - 1) v += _layerVersion[System.Numerics.BitOperations.TrailingZeroCount(m)];
        return v;
    }

    /// <summary>
    /// After a query: how much nearer the nearest collider it judged could have come and still been
    /// turned away by its bounds; 0 when the query did not judge every collider that way (it walked
    /// cells, or met a large one). When a query found nothing, the same query from a centre moved by
    /// less than this, over the same colliders (same <see cref="MaskVersion"/>), finds nothing too.
    /// </summary>
    public float LastClearance { get; private set; }

    /// <summary>
    /// What the colliders stand as, all masks at once (pending moves are filed first): the same
    /// number again means that no <see cref="MaskVersion"/> has changed since.
    /// </summary>
    public long Changes
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_dirty.Count != 0) Sync();
            return _changes;
        }
    }

    private float _clearance;

    private void Gather(Vector3 centre, float radius, int mask)
    {
        if (_dirty.Count != 0) Sync();
        _scratch.Clear();
        _clearance = float.PositiveInfinity;
        Collect(centre, radius, mask);
        LastClearance = _clearance;
    }

    private void Collect(Vector3 centre, float radius, int mask)
    {
        if (!(radius >= 0)) return; // negative or NaN: nothing overlaps
        int minX = CellOf(centre.X - radius), maxX = CellOf(centre.X + radius);
        int minZ = CellOf(centre.Z - radius), maxZ = CellOf(centre.Z + radius);
        double span = CellSpan(minX, maxX, minZ, maxZ);
        if (span > _colliders.Count)
        {
            // More cells than colliders (a huge radius): scanning them all is cheaper, and already in order.
            _clearance = 0;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (Accepts(c, mask) && c.OverlapsSphere(centre, radius)) _scratch.Add(c);
            }
            return;
        }
        for (int i = 0; i < _large.Count; i++)
        {
            var c = _large[i];
            if (!Accepts(c, mask)) continue;
            _clearance = 0;
            if (c.FiledOverlapsSphere(centre, radius)) _scratch.Add(c);
        }
        for (uint m = (uint)mask; m != 0; m &= m - 1)
        {
            var grid = _grids[System.Numerics.BitOperations.TrailingZeroCount(m)];
            if (grid == null || grid.Count == 0) continue;
            // The same tests either way, and the results are put in order, so both walks agree. A layer
            // of a few (the squad) is always tested member by member: that also tells how near the
            // nearest came, which lets a projectile crossing the field toward them skip its next tests.
            if (grid.Count <= FEW_MEMBERS || grid.Count < span)
                GatherMembers(grid, centre, radius, mask);
            else
            {
                _clearance = 0;
                GatherLayer(grid, centre, radius, mask, minX, maxX, minZ, maxZ);
            }
        }
    }

    private void GatherLayer(LayerGrid grid, Vector3 centre, float radius, int mask, int minX, int maxX, int minZ, int maxZ)
    {
        float cx = centre.X, cy = centre.Y, cz = centre.Z;
        for (int x = minX; x <= maxX; x++)
        for (int z = minZ; z <= maxZ; z++)
        {
            var cell = grid.CellAt(x, z);
            if (cell == null) continue;
            var entries = cell.Entries.AsSpan(0, cell.Count);
            for (int i = 0; i < entries.Length; i++)
            {
                ref var e = ref entries[i];
                // found in an earlier cell of this walk
                if (x != Math.Max(e.MinX, minX) || z != Math.Max(e.MinZ, minZ)) continue;
                // Plainly out of reach of its bounds (as filed at the last move): the exact shape test
                // could not pass. The slack keeps rounding from ever turning away one that would.
                float reach = radius + e.Radius + REJECT_SLACK;
                if (GapSquared(ref e.Centre, cx, cy, cz) > reach * reach) continue;
                var c = e.Collider;
                if (!Accepts(c, e.Owner, mask)) continue;
                if (!c.FiledOverlapsSphere(centre, radius)) continue;
                InsertSorted(c);
            }
        }
    }

    // (a - (bx, by, bz)).LengthSquared() in plain sums, the same ones in the same order: the vector
    // form masks and shuffles lanes (and spills the query's centre), and every candidate of a query takes this test.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float GapSquared(ref Vector3 a, float bx, float by, float bz)
    {
        float dx = a.X - bx, dy = a.Y - by, dz = a.Z - bz;
        return dx * dx + dy * dy + dz * dz;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void GatherMembers(LayerGrid grid, Vector3 centre, float radius, int mask)
    {
        // The bounds test of each member in the loop itself, the nearest miss kept in a local: most
        // members (the squad, seen by a shot on its way) are turned away by it.
        var members = CollectionsMarshal.AsSpan(grid.Members);
        var bounds = grid.Bounds.AsSpan(0, members.Length);
        float clearance = _clearance;
        float cx = centre.X, cy = centre.Y, cz = centre.Z;
        for (int i = 0; i < bounds.Length; i++)
        {
            // each member once: a collider stands in one layer's grid
            ref var b = ref bounds[i];
            float reach = radius + b.Radius + REJECT_SLACK;
            float gap2 = GapSquared(ref b.Centre, cx, cy, cz);
            if (gap2 > reach * reach)
            {
                float room = MathF.Sqrt(gap2) - reach;
                if (room < clearance) clearance = room;
                continue;
            }
            clearance = 0;
            var c = members[i];
            if (Accepts(c, mask) && c.FiledOverlapsSphere(centre, radius)) InsertSorted(c);
        }
        _clearance = clearance;
    }

    private void InsertSorted(Collider c) => InsertByOrder(_scratch, c);

    private static void InsertByOrder(List<Collider> list, Collider c)
    {
        int i = list.Count;
        list.Add(c);
        while (i > 0 && list[i - 1].SortKey > c.SortKey)
        {
            list[i] = list[i - 1];
            i--;
        }
        list[i] = c;
    }

    /// <summary>The same query by scanning every collider; the reference the grid must agree with.</summary>
    public void OverlapSphereBruteForce(Vector3 centre, float radius, int mask, List<Collider> results)
    {
        results.Clear();
        if (!(radius >= 0)) return;
        foreach (var c in _colliders)
            if (Accepts(c, mask) && c.OverlapsSphere(centre, radius)) results.Add(c);
        results.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
    }

    /// <summary>The nearest collider on the mask that the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RayHit hit)
    {
        Sync();
        hit = default;
        float best = maxDistance;
        bool found = false;
        direction = Vector3.Normalize(direction);
        foreach (var c in _colliders)
        {
            if (!Accepts(c, mask)) continue;
            if (!MathUtil.RaySphere(origin, direction, c.WorldCenter, c.BoundingRadius, out float enter)) continue;
            if (enter > best) continue;
            // march from the bounding sphere's entry to the shape itself
            float t = MathF.Max(0f, enter);
            for (int i = 0; i < 64 && t <= best; i++)
            {
                var p = origin + direction * t;
                var q = c.ClosestPoint(p);
                float d = Vector3.Distance(p, q);
                if (d < 1e-3f)
                {
                    best = t;
                    hit = new RayHit(c, p, t);
                    found = true;
                    break;
                }
                t += d;
            }
        }
        return found;
    }
}

public readonly record struct RayHit(Collider Collider, Vector3 Point, float Distance);
