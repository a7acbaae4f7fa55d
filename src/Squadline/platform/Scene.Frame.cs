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
        // The list is not changed while walked (changes wait for the next step), so its arrays can be
        // read directly; components added meanwhile wait for the next frame.
        var items = list.Items;
        var orders = list.Orders;
        bool mayHoldIdle = list.MayHoldIdle;
        for (int i = 0; i < items.Length; i++)
        {
            // One that has said its hooks would do nothing now is passed by unread (the flags are
            // read afresh for each: a hook run before it may wake it).
            if (mayHoldIdle && IsHookIdle(orders[i])) continue;
            var c = items[i];
            // In play is kept on the component itself as it comes and goes (active, enabled, not
            // removed), so the check does not reach into its object.
            if (!c.Started || !c.InPlay) continue;
            switch (hook)
            {
                case HookSet.Frame: c.OnFrame(); break;
                case HookSet.LateFrame: c.OnLateFrame(); break;
                case HookSet.PhysicsStep: c.OnPhysicsStep(); break;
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
