using System.Collections;

namespace Squadline.Platform;

/// <summary>What a timed routine yields to say when it wants to go on.</summary>
public abstract class Wait
{
    /// <summary>Resume in step 5 of the next frame.</summary>
    public static readonly Wait Frame = new FrameWait();
    /// <summary>Resume right after the next fixed physics step.</summary>
    public static readonly Wait PhysicsStep = new PhysicsWait();
    /// <summary>
    /// Resume once this many seconds of game time have passed (step 5 of that frame, and never the frame
    /// it was yielded in). The object holds no state of a run: keep one and yield it again to save allocating.
    /// </summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    private sealed class FrameWait : Wait { }
    private sealed class PhysicsWait : Wait { }
    internal sealed class SecondsWait(float duration) : Wait
    {
        public float Duration { get; } = duration;
    }
}

/// <summary>Handle of a running routine; stale handles (of a finished routine) are harmless.</summary>
public readonly struct Routine
{
    internal readonly RoutineState? State;
    internal readonly int Generation;
    internal Routine(RoutineState state) { State = state; Generation = state.Generation; }
    public bool IsRunning => State != null && State.Generation == Generation && State.Running;
}

internal sealed class RoutineState
{
    public Component? Owner;
    public IEnumerator? Body;
    public int Generation;
    public bool Running;
    public bool WaitsPhysics;
    public long YieldFrame;
    public long YieldStep;
    public double ResumeAt;
    public long Order;
}

/// <summary>
/// Many short routines of one kind kept by a system in flat arrays instead of one routine object
/// each. A batch files every entry with <see cref="NextOrder"/> where a routine would have been filed,
/// and the scene resumes its entries interleaved with the ordinary routines in that order, so moving
/// work into a batch changes nothing about who goes first.
/// </summary>
public abstract class RoutineBatch
{
    private Routines? _routines;

    /// <summary>True when the entries resume after each physics step, false when on the next frame.</summary>
    protected internal abstract bool OnPhysics { get; }

    internal void Attach(Routines routines) => _routines = routines;

    /// <summary><see cref="OnPhysics"/>, read once a pass: the scene asks it for every entry it resumes.</summary>
    internal bool Physics { get; set; }

    /// <summary>The place in the resume order of something filed now.</summary>
    protected long NextOrder() => _routines!.NextOrder();

    /// <summary>The place of <paramref name="owner"/>'s routine epoch, for work this batch keeps for it (see <see cref="EpochAt"/>).</summary>
    protected int EpochSlotOf(Component owner) => _routines!.EpochSlotOf(owner);

    /// <summary>The routine epoch at <paramref name="slot"/>: it grows each time its owner's routines are stopped.</summary>
    protected int EpochAt(int slot) => _routines!.EpochAt(slot);

    /// <summary>The order of the first entry filed before the pass began that has not yet resumed; long.MaxValue when none.</summary>
    protected internal abstract long HeadOrder { get; }

    /// <summary>Resumes that first entry (it files itself again, or ends).</summary>
    protected internal abstract void ResumeHead();

    /// <summary>Resumes the first entry, then each next one while its order is below <paramref name="limit"/>.</summary>
    protected internal virtual void ResumeWhileBefore(long limit)
    {
        do ResumeHead();
        while (HeadOrder < limit);
    }

    /// <summary>A pass begins: entries filed from now on wait for the next pass.</summary>
    protected internal abstract void BeginPass();

    protected internal abstract void EndPass();

    /// <summary>The scene is reloading: drop every entry.</summary>
    protected internal abstract void Clear();
}

/// <summary>The scene's timed routines, resumed in the frame order, on the thread that runs the scene (see <see cref="Scene.Runner"/>).</summary>
public sealed class Routines
{
    private readonly Scene _scene;
    // Sized for a crowded field so the waiting lists do not grow in play.
    private List<RoutineState> _frameWaiters = new(4096);
    private List<RoutineState> _frameSpare = new(4096);
    private List<RoutineState> _physicsWaiters = new(4096);
    private List<RoutineState> _physicsSpare = new(4096);
    private readonly Stack<RoutineState> _free = new(4096);
    private readonly List<RoutineBatch> _batches = new();
    private long _order;
    // No batch of the pass going on has an entry filed before this (see ResumeBatchesBefore).
    private long _lowestBatchHead = long.MinValue;
    // The routine epochs of the components batches keep work for, side by side and apart from the
    // components: a pass checks each entry's owner here, where reading the owner itself would cost a
    // miss on every one (slot 0 is no one's). A slot's number only ever grows, also when it passes to
    // another owner, so work kept for an earlier one never takes the new one's for its own.
    private int[] _epochs = new int[1024];
    private int _epochsUsed = 1;
    private int[] _freeEpochs = new int[64];
    private int _freeEpochCount;

    internal Routines(Scene scene)
    {
        _scene = scene;
        for (int i = 0; i < 2048; i++) _free.Push(new RoutineState());
    }

    public int RunningCount { get; private set; }

    internal long NextOrder() => ++_order;

    internal int EpochAt(int slot) => _epochs[slot];

    internal int EpochSlotOf(Component owner)
    {
        if (owner.EpochSlot != 0) return owner.EpochSlot;
        int slot;
        if (_freeEpochCount > 0) slot = _freeEpochs[--_freeEpochCount];
        else
        {
            if (_epochsUsed == _epochs.Length) Array.Resize(ref _epochs, _epochs.Length * 2);
            slot = _epochsUsed++;
        }
        owner.EpochSlot = slot;
        return slot;
    }

    /// <summary>The scene's one batch of this type, made on first use.</summary>
    public T Batch<T>() where T : RoutineBatch, new()
    {
        for (int i = 0; i < _batches.Count; i++)
            if (_batches[i] is T found) return found;
        var made = new T();
        made.Attach(this);
        _batches.Add(made);
        return made;
    }

    /// <summary>Resumes the batches' entries filed before <paramref name="limit"/>, lowest order first.</summary>
    /// <remarks>
    /// The batch with the lowest head goes on until its head passes the next lowest: the others'
    /// heads stay where they are meanwhile (what is filed during a pass waits for the next one).
    /// </remarks>
    private void ResumeBatchesBefore(long limit, bool physics)
    {
        // Most routines have no batch entry before them: the lowest head, as the last look found
        // it, says so without asking every batch again (a head moves only as its batch resumes).
        if (limit <= _lowestBatchHead) return;
        while (true)
        {
            RoutineBatch? first = null;
            long best = long.MaxValue, second = long.MaxValue;
            for (int i = 0; i < _batches.Count; i++)
            {
                var b = _batches[i];
                if (b.Physics != physics) continue;
                long h = b.HeadOrder;
                if (h < best)
                {
                    second = best;
                    best = h;
                    first = b;
                }
                else if (h < second) second = h;
            }
            if (best >= limit)
            {
                _lowestBatchHead = best;
                return;
            }
            first!.ResumeWhileBefore(Math.Min(second, limit));
        }
    }

    private void BeginBatches(bool physics)
    {
        _lowestBatchHead = long.MinValue; // not looked at yet in this pass
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            b.Physics = b.OnPhysics;
            if (b.Physics == physics) b.BeginPass();
        }
    }

    private void EndBatches(bool physics)
    {
        ResumeBatchesBefore(long.MaxValue, physics);
        for (int i = 0; i < _batches.Count; i++)
            if (_batches[i].Physics == physics) _batches[i].EndPass();
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
            return default; // like an engine: routines cannot start on an inactive object
        var st = _free.Count > 0 ? _free.Pop() : new RoutineState();
        st.Owner = owner;
        st.Body = body;
        st.Running = true;
        RunningCount++;
        (owner.OwnedRoutines ??= new List<RoutineState>(2)).Add(st);
        var handle = new Routine(st);
        Advance(st); // the first pass runs at once
        return handle;
    }

    internal void Stop(Routine r)
    {
        if (r.IsRunning) Finish(r.State!);
    }

    internal void StopAllOf(Component owner)
    {
        var list = owner.OwnedRoutines;
        if (owner.EpochSlot != 0) _epochs[owner.EpochSlot]++; // batch entries of the owner see this and end
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--) Finish(list[i]);
    }

    private void Finish(RoutineState st)
    {
        if (!st.Running) return;
        st.Running = false;
        RunningCount--;
        RemoveOwned(st);
        // The state object returns to the free list once it has left the waiting lists (see Sweep).
    }

    /// <summary>
    /// Takes the state off its owner's list by reference: List.Remove would make the default equality
    /// comparer of the state type the first time a routine ends, an allocation in the middle of play.
    /// </summary>
    private static void RemoveOwned(RoutineState st)
    {
        var list = st.Owner?.OwnedRoutines;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], st)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>Runs one pass of the routine and files it under what it waits for.</summary>
    private void Advance(RoutineState st)
    {
        bool more;
        try
        {
            more = st.Body!.MoveNext();
        }
        catch
        {
            Finish(st);
            Recycle(st);
            throw;
        }
        if (!st.Running)
        {
            Recycle(st);
            return;
        }
        if (!more)
        {
            Finish(st);
            Recycle(st);
            return;
        }
        var wait = st.Body.Current;
        // The common wait first, by reference: it would end in the default case below anyway, after
        // a type test of each case before it.
        if (ReferenceEquals(wait, Wait.Frame))
        {
            FileForFrame(st, double.NegativeInfinity);
            return;
        }
        switch (wait)
        {
            case Wait.SecondsWait s:
                FileForFrame(st, _scene.Time.TotalTime + s.Duration);
                break;
            case Wait w when ReferenceEquals(w, Wait.PhysicsStep):
                st.WaitsPhysics = true;
                st.YieldStep = _scene.Time.PhysicsStepCount;
                st.Order = ++_order;
                _physicsWaiters.Add(st);
                break;
            default: // Wait.Frame, null, anything else: next frame
                FileForFrame(st, double.NegativeInfinity);
                break;
        }
    }

    private void FileForFrame(RoutineState st, double resumeAt)
    {
        st.WaitsPhysics = false;
        st.ResumeAt = resumeAt;
        st.YieldFrame = _scene.Time.FrameCount;
        st.Order = ++_order;
        _frameWaiters.Add(st);
    }

    private void Recycle(RoutineState st)
    {
        st.Body = null;
        st.Owner = null;
        st.Generation++;
        _free.Push(st);
    }

    /// <summary>Step 1: after each physics step, routines waiting for one.</summary>
    internal void ResumePhysics()
    {
        var current = _physicsWaiters;
        _physicsWaiters = _physicsSpare;
        BeginBatches(physics: true);
        for (int i = 0; i < current.Count; i++)
        {
            var st = current[i];
            if (!st.Running) { Recycle(st); continue; }
            if (st.Order > _lowestBatchHead) ResumeBatchesBefore(st.Order, physics: true);
            // yielded inside this very step (by an OnPhysicsStep): waits for the next one
            if (st.YieldStep >= _scene.Time.PhysicsStepCount) { st.Order = ++_order; _physicsWaiters.Add(st); continue; }
            Advance(st);
        }
        EndBatches(physics: true);
        current.Clear();
        _physicsSpare = current;
    }

    /// <summary>Step 5: routines waiting for this frame or for seconds that have passed.</summary>
    internal void ResumeFrame()
    {
        var current = _frameWaiters;
        _frameWaiters = _frameSpare;
        long frame = _scene.Time.FrameCount;
        double now = _scene.Time.TotalTime;
        BeginBatches(physics: false);
        for (int i = 0; i < current.Count; i++)
        {
            var st = current[i];
            if (!st.Running) { Recycle(st); continue; }
            if (st.Order > _lowestBatchHead) ResumeBatchesBefore(st.Order, physics: false);
            bool due = st.YieldFrame < frame && now + GameTime.TIME_EPSILON >= st.ResumeAt;
            if (due) Advance(st);
            else { st.Order = ++_order; _frameWaiters.Add(st); }
        }
        EndBatches(physics: false);
        current.Clear();
        _frameSpare = current;
    }

    /// <summary>A removed component's routines are done for good: its epoch slot goes to the next that needs one.</summary>
    internal void Forget(Component owner)
    {
        owner.OwnedRoutines = null;
        int slot = owner.EpochSlot;
        if (slot == 0) return;
        owner.EpochSlot = 0;
        _epochs[slot]++; // whatever was still kept for it ends, whoever has the slot next
        if (_freeEpochCount == _freeEpochs.Length) Array.Resize(ref _freeEpochs, _freeEpochs.Length * 2);
        _freeEpochs[_freeEpochCount++] = slot;
    }

    internal void Clear()
    {
        _frameWaiters.Clear();
        _physicsWaiters.Clear();
        RunningCount = 0;
        for (int i = 0; i < _batches.Count; i++) _batches[i].Clear();
    }
}
