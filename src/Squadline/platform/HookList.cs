using System.Runtime.InteropServices;

namespace Squadline.Platform;

/// <summary>
/// The components of one per-frame hook that are in play, in creation order, each one's creation
/// number beside it: a walk reads the numbers in a row and reaches into a component only to run it.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component> _items = new();
    private readonly List<int> _orders = new();

    /// <summary>Some component of this hook has said it may be idle: only then does a walk look at the idle bits.</summary>
    public bool MayHoldIdle { get; set; }

    public ReadOnlySpan<Component> Items => CollectionsMarshal.AsSpan(_items);
    public ReadOnlySpan<int> Orders => CollectionsMarshal.AsSpan(_orders);

    /// <summary>Adds in creation order, or removes.</summary>
    public void Relist(Component c, bool add)
    {
        int order = c.Order;
        int lo = 0, hi = _orders.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_orders[mid] < order) lo = mid + 1;
            else hi = mid;
        }
        if (add)
        {
            _items.Insert(lo, c);
            _orders.Insert(lo, order);
        }
        else if (lo < _items.Count && ReferenceEquals(_items[lo], c))
        {
            _items.RemoveAt(lo);
            _orders.RemoveAt(lo);
        }
    }

    public void Clear()
    {
        _items.Clear();
        _orders.Clear();
    }
}
