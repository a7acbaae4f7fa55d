using Squadline.Platform;

namespace Squadline.Weapons;

/// <summary>
/// The firing cycles of every weapon of the scene, in flat arrays, resumed on every frame. A cycle
/// runs on its weapon as that weapon's own routine would: its first pass inside
/// <see cref="WeaponSystem.StartFire"/>, then one a frame, filed where the routine would have been, and
/// ended when the weapon's routines are stopped; so moving the cycles here changes no order.
/// </summary>
public sealed class FiringCycles : WeaponSlotBatch
{
    // A cycle's own state, together: each frame's pass reads all of it. A settled cycle (its control
    // has told it nothing since its last full pass) counts to its pace here alone, without reading
    // its control: the same sum the control would do.
    private struct Cycle
    {
        public WeaponSystem? System;
        public int Number;
        public float Timer;
        public float Period;
        public bool Settled;
    }

    private Cycle[] _cycle = Array.Empty<Cycle>();
    // The scene's clock, kept: reaching it through the scene would read the scene's object on every pass.
    private GameTime? _time;

    protected internal override bool OnPhysics => false;

    protected override long Now => _time!.FrameCount;

    /// <summary>Cycles running now.</summary>
    public int Running => InUse;

    protected override void Grow(int capacity)
    {
        Array.Resize(ref _cycle, capacity);
        base.Grow(capacity);
    }

    /// <summary>
    /// Starts cycle <paramref name="number"/> of the system; like a routine, not on a weapon out of
    /// play. Returns the slot it runs in, or -1 if it did not outlast its first pass.
    /// </summary>
    internal int Start(WeaponSystem system, int number)
    {
        var weapon = system.CycleOwner;
        if (weapon.IsDestroyed || !weapon.Owner.ActiveInHierarchy) return -1;
        _time ??= weapon.Scene.Time;
        int s = TakeSlot(weapon);
        ref var c = ref _cycle[s];
        c.System = system;
        c.Number = number;
        c.Timer = system.CycleStart;
        c.Settled = false;
        if (Step(s))
        {
            File(s, Now);
            return s;
        }
        FreeSlot(s);
        return -1;
    }

    /// <summary>
    /// The control of cycle <paramref name="number"/> in <paramref name="slot"/> has changed what its
    /// pass reads: the next pass asks it (nothing, if the slot has gone to another cycle since).
    /// </summary>
    internal void Unsettle(int slot, WeaponSystem system, int number)
    {
        ref var c = ref _cycle[slot];
        if (ReferenceEquals(c.System, system) && c.Number == number) c.Settled = false;
    }

    protected override bool Step(int s)
    {
        ref var c = ref _cycle[s];
        float deltaTime = _time!.DeltaTime;
        if (c.Settled)
        {
            if (WeaponSystem.CountsToShot(ref c.Timer, deltaTime, c.Period)) c.System!.ShotDue();
            return true;
        }
        var system = c.System!;
        bool going = system.StepCycle(c.Number, ref c.Timer, deltaTime, out bool settled);
        c.Settled = settled;
        if (settled) c.Period = system.SettledPeriod;
        return going;
    }

    protected override void Freed(int s) => _cycle[s].System = null;
}
