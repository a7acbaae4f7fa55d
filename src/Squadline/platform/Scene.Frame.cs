using System.Numerics;

namespace Squadline.Platform;

public sealed partial class Scene
{
    /// <summary>
    /// One frame, in this order:
    /// 1. physics steps while the accumulator of scaled time holds a fixed step (each: every
    ///    <c>OnPhysicsStep</c>, then the routines waiting for a physics step); time scale 0 runs none;
    /// 2. <c>OnStart</c> of every active component that has not run it yet;
    /// 3. <c>OnFrame</c> of every active component;
    /// 4. delayed and repeating calls that are due;
    /// 5. routines waiting for the next frame or for seconds that have passed;
    /// 6. <c>OnLateFrame</c> of every active component;
    /// 7. removals that are due, a requested scene load, the settings store's flush, and the input's
    ///    one-frame flags (pressed, released, keys) cleared.
    /// Within a step components run in creation order.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        CheckRunner();
        _stepping = true;
        try
        {
            StepFrame(realDeltaSeconds);
        }
        finally
        {
            _stepping = false;
        }
        if (_reloadRequested)
        {
            _reloadRequested = false;
            LoadNow(_reloadIndex);
        }
        Settings.FlushIfDirty();
        Input.EndFrame();
    }

    private bool _stepping;

    private void StepFrame(float realDeltaSeconds)
    {
        float unscaled = Math.Clamp(realDeltaSeconds, 0f, GameTime.MAX_FRAME);
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.TotalTime += Time.DeltaTime;
        Time.UnscaledTotalTime += unscaled;

        var sources = Services.InputSources;
        for (int i = 0; i < sources.Count; i++) sources[i].Feed(this, Input);
        GamepadControls.Apply(this);
        UiPointer.Process(this);

        // 1. physics; inside a step the frame time is the step's length
        float frameDelta = Time.DeltaTime;
        Time.PhysicsAccumulator += frameDelta;
        while (Time.PhysicsAccumulator >= GameTime.FIXED_STEP - 1e-6f)
        {
            Time.PhysicsAccumulator -= GameTime.FIXED_STEP;
            Time.PhysicsStepCount++;
            Time.DeltaTime = GameTime.FIXED_STEP;
            RunHook(_physicsList, HookSet.PhysicsStep);
            Routines.ResumePhysics();
        }
        Time.DeltaTime = frameDelta;
        if (Time.PhysicsAccumulator < 0) Time.PhysicsAccumulator = 0;

        // 2. start
        int pending = _startPending.Count;
        int write = 0;
        for (int i = 0; i < pending; i++)
        {
            var c = _startPending[i];
            if (c.IsDestroyed) { c.StartQueued = false; continue; }
            // not one made during this frame (in a physics step, say): it starts on the next
            if (c.IsActiveAndEnabled && !c.Started && c.RegisteredFrame < Time.FrameCount)
            {
                c.Started = true;
                if (c.InHookLists) RefreshHookBits(c);
                c.OnStart();
            }
            // One that was switched off again before its first frame waits until it is switched on.
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) c.StartQueued = false;
            else _startPending[write++] = c;
        }
        // keep those added during this step (they start next frame)
        int added = _startPending.Count - pending;
        for (int i = 0; i < added; i++) _startPending[write++] = _startPending[pending + i];
        _startPending.RemoveRange(write, _startPending.Count - write);

        // 3. frame
        RunHook(_frameList, HookSet.Frame);
        // 4. calls
        Calls.RunDue();
        // 5. routines
        Routines.ResumeFrame();
        // 6. late frame
        RunHook(_lateList, HookSet.LateFrame);
        // 7. end of frame (the scene load, the settings flush and the input's one-frame flags follow in Step)
        EndOfFrame();
    }

    private void RunHook(HookList list, HookSet hook)
    {
        ApplyActivityChanges();
        switch (hook)
        {
            case HookSet.Frame: Walk<FrameHook>(list); break;
            case HookSet.LateFrame: Walk<LateFrameHook>(list); break;
            case HookSet.PhysicsStep: Walk<PhysicsStepHook>(list); break;
        }
    }

    // One walk made for each hook, so the call is picked once, not for every component.
    private interface IHookCall { static abstract void Run(Component c); }
    private struct FrameHook : IHookCall { public static void Run(Component c) => c.OnFrame(); }
    private struct LateFrameHook : IHookCall { public static void Run(Component c) => c.OnLateFrame(); }
    private struct PhysicsStepHook : IHookCall { public static void Run(Component c) => c.OnPhysicsStep(); }

    private static void Walk<THook>(HookList list) where THook : struct, IHookCall
    {
        // The list is not changed while walked (changes wait for the next step), so its arrays can be
        // read directly; components added meanwhile wait for the next frame. The pass-by bits (idle,
        // not started, out of play) are read a word at a time, and that word afresh after each run:
        // a hook may wake one further on, which then runs in this walk, in its place.
        var items = list.Items;
        var passBy = list.PassBy;
        for (int start = 0, word = 0; start < items.Length; start += 64, word++)
        {
            ulong due = ~passBy[word];
            while (due != 0)
            {
                int bit = BitOperations.TrailingZeroCount(due);
                int i = start + bit;
                if (i >= items.Length) break;
                THook.Run(items[i]);
                due = bit == 63 ? 0 : ~passBy[word] & (ulong.MaxValue << (bit + 1));
            }
        }
    }

    private void EndOfFrame()
    {
        if (_pendingRemovals.Count > 0)
        {
            double now = Time.TotalTime;
            for (int i = 0; i < _pendingRemovals.Count; i++)
            {
                var (obj, at) = _pendingRemovals[i];
                if (at > now + GameTime.TIME_EPSILON) continue;
                DestroyNow(obj);
                _pendingRemovals.RemoveAt(i);
                i--;
            }
        }
        if (_deadRoots > 512 || _deadRoots * 8 > _roots.Count) CompactRoots();
        // Removed components are skipped where they stand; the lists are compacted once an eighth of
        // them has gone (each enemy's death removes its bar, and a sweep walks tens of thousands).
        if (_structureDirty && _destroyedSinceSweep * 8 > _all.Count)
        {
            _structureDirty = false;
            _destroyedSinceSweep = 0;
            Sweep(_all);
            foreach (var list in _byType.Values) Sweep(list);
        }
    }

    private static void Sweep(List<Component> list) => list.RemoveAll(static c => c.IsDestroyed);
}
