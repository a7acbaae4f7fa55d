using System.Reflection;

namespace Squadline.Platform;

/// <summary>
/// Delayed and repeating calls of a component's own parameterless method, addressed by its name.
/// Counted in game time; run in step 4 of the frame, in the order they fall due.
/// </summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Target;
        public string Name;
        public MethodInvoker Invoke;
        public double DueAt;
        public float Interval; // < 0: once
        public long Sequence;
        public bool Cancelled;
    }

    // Sized for a crowded field (hundreds of enemies reloading at once) so the list does not grow in play.
    public const int RESERVED_CALLS = 1024;
    private readonly List<Entry> _entries = new(RESERVED_CALLS);
    // The places of the entries due in the pass going on (see RunDue).
    private int[] _due = new int[RESERVED_CALLS];

    /// <summary>Room the pending-call list has (it grows only past <see cref="RESERVED_CALLS"/>).</summary>
    internal int Capacity => _entries.Capacity;
    private readonly Scene _scene;
    private long _sequence;
    // No pending call falls due before this (a bound kept low: a cancel leaves it, a pass makes it
    // exact), and how many entries are cancelled but still listed: a frame with neither to do
    // leaves the list alone.
    private double _nextDue = double.PositiveInfinity;
    private int _cancelled;
    // Invokers rather than delegates: scheduling a call allocates nothing once a method has been seen.
    private static readonly Dictionary<(Type, string), MethodInvoker> MethodCache = new();

    internal DelayedCalls(Scene scene) => _scene = scene;

    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var e in _entries) if (!e.Cancelled) n++;
            return n;
        }
    }

    /// <summary>
    /// A component type's method found once by its name, for a call scheduled often (a weapon's
    /// reload, hundreds a second in a crowded fight): scheduling by it skips the look-up, which
    /// takes a lock and a dictionary search.
    /// </summary>
    public readonly struct Method
    {
        internal readonly Type Type;
        internal readonly string Name;
        internal readonly MethodInvoker Invoke;

        internal Method(Type type, string name, MethodInvoker invoke)
        {
            Type = type;
            Name = name;
            Invoke = invoke;
        }
    }

    /// <summary>The parameterless method <paramref name="name"/> of components of type <paramref name="type"/>, found now.</summary>
    public static Method Find(Type type, string name) => new(type, name, FindMethod(type, name));

    internal void Schedule(Component target, string name, float delay, float interval) =>
        Schedule(target, name, FindMethod(target.GetType(), name), delay, interval);

    internal void Schedule(Component target, in Method method, float delay, float interval)
    {
        // Found for another type (a subclass may hide the method): looked up afresh, as by name.
        if (target.GetType() != method.Type) Schedule(target, method.Name, delay, interval);
        else Schedule(target, method.Name, method.Invoke, delay, interval);
    }

    private void Schedule(Component target, string name, MethodInvoker invoke, float delay, float interval)
    {
        double due = _scene.Time.TotalTime + Math.Max(0f, delay);
        _entries.Add(new Entry
        {
            Target = target,
            Name = name,
            Invoke = invoke,
            DueAt = due,
            Interval = interval,
            Sequence = _sequence++,
        });
        if (due < _nextDue) _nextDue = due;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Component.NATIVE_KEEPS_LIBRARY)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Component.NATIVE_KEEPS_LIBRARY)]
    private static MethodInvoker FindMethod(Type t, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((t, name), out var invoker)) return invoker;
            MethodInfo? m = null;
            for (var type = t; type != null; type = type.BaseType)
            {
                m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                         BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m != null) break;
            }
            if (m == null)
                throw new MissingMethodException($"{t.Name} has no parameterless method named '{name}' to call later.");
            invoker = MethodInvoker.Create(m);
            MethodCache[(t, name)] = invoker;
            return invoker;
        }
    }

    internal void Cancel(Component target, string name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Target == target && e.Name == name && !e.Cancelled)
            {
                e.Cancelled = true;
                _entries[i] = e;
                _cancelled++;
            }
        }
    }

    internal bool IsPending(Component target, string name)
    {
        foreach (var e in _entries)
            if (e.Target == target && e.Name == name && !e.Cancelled) return true;
        return false;
    }

    internal void CancelAllOf(Component target)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Target != target || e.Cancelled) continue;
            e.Cancelled = true;
            _entries[i] = e;
            _cancelled++;
        }
    }

    /// <summary>
    /// Runs every call that is due, earliest first (ties in scheduling order). A call scheduled by one
    /// of these waits for a later frame, even with no delay, so a method that schedules itself again
    /// cannot hold the frame.
    /// </summary>
    internal void RunDue()
    {
        double now = _scene.Time.TotalTime;
        if (_cancelled == 0 && _nextDue > now + GameTime.TIME_EPSILON) return;
        int known = _entries.Count;
        // The calls due now, found in one look: no other can fall due during this pass (one made by
        // a call waits for a later frame, and only a repeating call's own time moves, later), so the
        // earliest is picked among these alone, as often as calls fall due (a crowd's reloads end
        // together: a pass runs tens of them among a hundred and more pending).
        if (_due.Length < known) Array.Resize(ref _due, Math.Max(known, _due.Length * 2));
        int dueCount = 0;
        for (int i = 0; i < known; i++)
        {
            var e = _entries[i];
            if (!(e.Cancelled || e.DueAt > now + GameTime.TIME_EPSILON)) _due[dueCount++] = i;
        }
        while (true)
        {
            int best = -1;
            for (int d = 0; d < dueCount; d++)
            {
                int i = _due[d];
                var e = _entries[i];
                if (e.Cancelled || e.DueAt > now + GameTime.TIME_EPSILON) continue;
                if (best < 0 || e.DueAt < _entries[best].DueAt ||
                    (e.DueAt == _entries[best].DueAt && e.Sequence < _entries[best].Sequence))
                    best = i;
            }
            if (best < 0) break;
            var due = _entries[best];
            if (due.Interval >= 0)
            {
                // Repeating: next due counted from this one's due time, so the rhythm does not drift.
                due.DueAt += Math.Max(due.Interval, 1e-4f);
                due.Sequence = _sequence++;
                _entries[best] = due;
            }
            else
            {
                due.Cancelled = true;
                _entries[best] = due;
                _cancelled++;
            }
            if (!due.Target.IsDestroyed) due.Invoke.Invoke(due.Target);
        }
        if (_cancelled > 0) _entries.RemoveAll(static e => e.Cancelled);
        _cancelled = 0;
        double next = double.PositiveInfinity;
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].DueAt < next) next = _entries[i].DueAt;
        _nextDue = next;
    }

    internal void Clear()
    {
        _entries.Clear();
        _cancelled = 0;
        _nextDue = double.PositiveInfinity;
    }
}
