using System.Runtime.InteropServices;

namespace Squadline.Platform;

/// <summary>
/// The components of one per-frame hook that are in play, in creation order, each one's creation
/// number beside it, and one bit per place telling the walk to pass it by: its hooks are idle
/// (<see cref="Component.SetHookIdle"/>), it has not started yet, or it left play during the walk.
/// A walk reads the bits a word at a time and reaches into a component only to run it, so a crowd
/// of idle ones costs a few words, not an object each.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component> _items = new();
    private readonly List<int> _orders = new();
    // Bit i of word i / 64 is set when the component at place i is passed by; places at or past the
    // count are always clear.
    private ulong[] _passBy = new ulong[64];

    public ReadOnlySpan<Component> Items => CollectionsMarshal.AsSpan(_items);

    /// <summary>The pass-by bits by place. Read afresh as a walk goes: a hook may set or clear a later one's.</summary>
    public ulong[] PassBy => _passBy;

    /// <summary>Adds in creation order, or removes.</summary>
    public void Relist(Component c, bool add)
    {
        int at = LowerBound(c.Order);
        if (add)
        {
            _items.Insert(at, c);
            _orders.Insert(at, c.Order);
            InsertBit(at, PassesBy(c));
        }
        else if (at < _items.Count && ReferenceEquals(_items[at], c))
        {
            _items.RemoveAt(at);
            _orders.RemoveAt(at);
            RemoveBit(at);
        }
    }

    /// <summary>
    /// Sets a listed component's bit anew, after its idle, started or in-play state changed.
    /// <paramref name="place"/> is the component's own hint of where it stood in this list last time:
    /// checked first (one read of the list), searched for and kept anew only when the list has moved.
    /// </summary>
    public void Refresh(Component c, ref int place)
    {
        var items = Items;
        int at = place;
        if ((uint)at >= (uint)items.Length || !ReferenceEquals(items[at], c))
        {
            at = LowerBound(c.Order);
            if (at == items.Length || !ReferenceEquals(items[at], c)) return;
            place = at;
        }
        ulong bit = 1UL << (at & 63);
        if (PassesBy(c)) _passBy[at >> 6] |= bit;
        else _passBy[at >> 6] &= ~bit;
    }

    private static bool PassesBy(Component c) => c.HookIdle || !c.Started || !c.InPlay;

    private int LowerBound(int order)
    {
        var orders = CollectionsMarshal.AsSpan(_orders);
        int lo = 0, hi = orders.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (orders[mid] < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // The list has just grown by one at `at`: the bits from there on move up a place.
    private void InsertBit(int at, bool set)
    {
        int count = _items.Count;
        if (((count + 63) >> 6) > _passBy.Length) Array.Resize(ref _passBy, _passBy.Length * 2);
        int word = at >> 6;
        int last = (count - 1) >> 6;
        for (int w = last; w > word; w--) _passBy[w] = (_passBy[w] << 1) | (_passBy[w - 1] >> 63);
        ulong below = (1UL << (at & 63)) - 1;
        ulong bits = _passBy[word];
        _passBy[word] = (bits & below) | ((bits & ~below) << 1) | (set ? 1UL << (at & 63) : 0);
    }

    // The list has just lost the one at `at`: the bits past it move down a place.
    private void RemoveBit(int at)
    {
        int words = (_items.Count + 64) >> 6; // the words the list covered before the removal
        int word = at >> 6;
        ulong below = (1UL << (at & 63)) - 1;
        ulong bits = _passBy[word];
        _passBy[word] = (bits & below) | ((bits >> 1) & ~below);
        for (int w = word + 1; w < words; w++)
        {
            _passBy[w - 1] |= _passBy[w] << 63;
            _passBy[w] >>= 1;
        }
    }

    public void Clear()
    {
        _items.Clear();
        _orders.Clear();
        Array.Clear(_passBy);
    }
}
