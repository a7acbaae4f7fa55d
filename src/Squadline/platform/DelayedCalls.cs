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
        public Action Invoke;
        public double DueAt;
        public float Interval; // < 0: once
        public long Sequence;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private readonly Scene _scene;
    private long _sequence;
    private static readonly Dictionary<(Type, string), MethodInfo> MethodCache = new();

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

    internal void Schedule(Component target, string name, float delay, float interval)
    {
        // The bound call is made once per component and name: a reload or a repeating call allocates nothing.
        var bound = target.BoundCalls ??= new Dictionary<string, Action>(1);
        if (!bound.TryGetValue(name, out var invoke))
        {
            invoke = (Action)Delegate.CreateDelegate(typeof(Action), target, FindMethod(target.GetType(), name));
            bound[name] = invoke;
        }
        _entries.Add(new Entry
        {
            Target = target,
            Name = name,
            Invoke = invoke,
            DueAt = _scene.Time.TotalTime + Math.Max(0f, delay),
            Interval = interval,
            Sequence = _sequence++,
        });
    }

    private static MethodInfo FindMethod(Type t, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((t, name), out var m)) return m;
            for (var type = t; type != null; type = type.BaseType)
            {
                m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                         BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m != null) break;
            }
            if (m == null)
                throw new MissingMethodException($"{t.Name} has no parameterless method named '{name}' to call later.");
            MethodCache[(t, name)] = m;
            return m;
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
            if (e.Target != target) continue;
            e.Cancelled = true;
            _entries[i] = e;
        }
    }

    /// <summary>Runs every call that is due, earliest first (ties in scheduling order).</summary>
    internal void RunDue()
    {
        double now = _scene.Time.TotalTime;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Cancelled || e.DueAt > now + 1e-9) continue;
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
            }
            if (!due.Target.IsDestroyed) due.Invoke();
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    internal void Clear() => _entries.Clear();
}
