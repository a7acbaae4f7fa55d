using System.Runtime.InteropServices;

namespace Squadline.Platform;

public sealed partial class Scene
{
    // The components of a few asked-for types that are in play, kept up to date as they come and go, so
    // a walk over them (the renderer's, every frame) skips the far larger number lying idle in pools.
    private sealed class PlayList(Type type)
    {
        public readonly Type Type = type;
        public readonly List<Component> Items = new();
        public readonly List<Component> Joiners = new();
        public readonly List<Component> Leavers = new();
    }

    private const int MAX_PLAY_LISTS = 32; // one bit each in a component's mask

    private readonly List<PlayList> _playLists = new();
    private readonly List<Component> _playChanges = new();

    // A kept delegate: sorting by it allocates nothing.
    private static readonly Comparison<Component> ByOrder = static (a, b) => a.Order.CompareTo(b.Order);

    /// <summary>
    /// The components of type T that are active in hierarchy and enabled, in creation order (the
    /// same as <see cref="FindAll{T}(List{T}, bool)"/> gives). The list is made on first asking and
    /// then follows every change; changes since the last asking are applied here, so once one call
    /// has been made with the scene standing still, others may read it from other threads.
    /// </summary>
    public IReadOnlyList<Component> InPlay<T>() where T : Component
    {
        ApplyPlayChanges();
        for (int i = 0; i < _playLists.Count; i++)
            if (_playLists[i].Type == typeof(T)) return _playLists[i].Items;
        return AddPlayList(typeof(T)).Items;
    }

    internal void NotePlayChange(Component c)
    {
        if (c.PlayChangeQueued) return;
        c.PlayChangeQueued = true;
        _playChanges.Add(c);
    }

    private int PlayListMaskOf(Type type)
    {
        int mask = 0;
        for (int i = 0; i < _playLists.Count; i++)
            if (_playLists[i].Type.IsAssignableFrom(type)) mask |= 1 << i;
        return mask;
    }

    private PlayList AddPlayList(Type type)
    {
        if (_playLists.Count == MAX_PLAY_LISTS) throw new InvalidOperationException("Too many in-play lists.");
        int bit = 1 << _playLists.Count;
        var list = new PlayList(type);
        _playLists.Add(list);
        _playListsVersion++;
        int count = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (c.IsDestroyed || !type.IsInstanceOfType(c)) continue;
            count++;
            c.PlayListMask |= bit;
            // No change is pending (applied above), so a component's other lists agree with this.
            c.InPlayLists = c.InPlay;
            if (c.InPlay) list.Items.Add(c);
        }
        // Room for every one of them at once, so pooled objects coming into play never grow it.
        list.Items.Capacity = Math.Max(list.Items.Capacity, count);
        return list;
    }

    private void ApplyPlayChanges()
    {
        if (_playChanges.Count == 0) return;
        for (int i = 0; i < _playChanges.Count; i++)
        {
            var c = _playChanges[i];
            c.PlayChangeQueued = false;
            bool inPlay = !c.IsDestroyed && c.InPlay;
            if (inPlay == c.InPlayLists) continue; // came and went again since the last asking
            c.InPlayLists = inPlay;
            for (int l = 0; l < _playLists.Count; l++)
            {
                if ((c.PlayListMask & (1 << l)) == 0) continue;
                if (inPlay) _playLists[l].Joiners.Add(c);
                else _playLists[l].Leavers.Add(c);
            }
        }
        _playChanges.Clear();
        for (int l = 0; l < _playLists.Count; l++) Merge(_playLists[l]);
    }

    // Drops the leavers and merges the joiners in, keeping creation order. Each is found by a binary
    // search and the rest are moved as whole runs, so the many that stay are never looked at.
    private static void Merge(PlayList list)
    {
        var items = list.Items;
        var leavers = list.Leavers;
        if (leavers.Count > 0)
        {
            if (leavers.Count > 1) leavers.Sort(ByOrder);
            var span = CollectionsMarshal.AsSpan(items);
            int write = 0, read = 0;
            for (int i = 0; i < leavers.Count; i++)
            {
                int at = LowerBound(span, read, span.Length, leavers[i].Order);
                if (at == span.Length || !ReferenceEquals(span[at], leavers[i])) continue;
                span[read..at].CopyTo(span[write..]);
                write += at - read;
                read = at + 1;
            }
            span[read..].CopyTo(span[write..]);
            write += span.Length - read;
            CollectionsMarshal.SetCount(items, write);
            leavers.Clear();
        }
        var joiners = list.Joiners;
        int k = joiners.Count;
        if (k == 0) return;
        if (k > 1) joiners.Sort(ByOrder);
        int n = items.Count;
        CollectionsMarshal.SetCount(items, n + k);
        var all = CollectionsMarshal.AsSpan(items);
        // From the back, so each run moves into room already vacated.
        int end = n;
        for (int j = k - 1; j >= 0; j--)
        {
            int at = LowerBound(all, 0, end, joiners[j].Order);
            all[at..end].CopyTo(all[(at + j + 1)..]);
            all[at + j] = joiners[j];
            end = at;
        }
        joiners.Clear();
    }

    // The first index in [lo, hi) whose creation order is not below `order`.
    private static int LowerBound(Span<Component> span, int lo, int hi, int order)
    {
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (span[mid].Order < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void ClearPlayLists()
    {
        _playLists.Clear();
        _playListsVersion++;
        _playChanges.Clear();
    }
}
