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
    // A cycle's own state, together: each frame's pass reads all of it.
    private struct Cycle
    {
        public WeaponSystem? System;
        public int Number;
        public float Timer;
    }

    private Cycle[] _cycle = Array.Empty<Cycle>();
    private Scene? _scene;

    protected internal override bool OnPhysics => false;

    protected override long Now => _scene!.Time.FrameCount;

    /// <summary>Cycles running now.</summary>
    public int Running => InUse;

    protected override void Grow(int capacity)
    {
        Array.Resize(ref _cycle, capacity);
        base.Grow(capacity);
    }

    /// <summary>Starts cycle <paramref name="number"/> of the system; like a routine, not on a weapon out of play.</summary>
    internal void Start(WeaponSystem system, int number)
    {
        var weapon = system.CycleOwner;
        if (weapon.IsDestroyed || !weapon.Owner.ActiveInHierarchy) return;
        _scene ??= weapon.Scene;
        int s = TakeSlot(weapon);
        ref var c = ref _cycle[s];
        c.System = system;
        c.Number = number;
        c.Timer = system.CycleStart;
        if (Step(s)) File(s, Now);
        else FreeSlot(s);
    }

    protected override bool Step(int s)
    {
        ref var c = ref _cycle[s];
        return c.System!.StepCycle(c.Number, ref c.Timer, _scene!.Time.DeltaTime);
    }

    protected override void Freed(int s) => _cycle[s].System = null;
}
