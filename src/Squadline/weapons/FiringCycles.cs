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
    private WeaponSystem?[] _system = Array.Empty<WeaponSystem?>();
    private int[] _number = Array.Empty<int>();
    private float[] _timer = Array.Empty<float>();
    private Scene? _scene;

    protected internal override bool OnPhysics => false;

    protected override long Now => _scene!.Time.FrameCount;

    /// <summary>Cycles running now.</summary>
    public int Running => InUse;

    protected override void Grow(int capacity)
    {
        Array.Resize(ref _system, capacity);
        Array.Resize(ref _number, capacity);
        Array.Resize(ref _timer, capacity);
        base.Grow(capacity);
    }

    /// <summary>Starts cycle <paramref name="number"/> of the system; like a routine, not on a weapon out of play.</summary>
    internal void Start(WeaponSystem system, int number)
    {
        var weapon = system.CycleOwner;
        if (weapon.IsDestroyed || !weapon.Owner.ActiveInHierarchy) return;
        _scene ??= weapon.Scene;
        int s = TakeSlot(weapon);
        _system[s] = system;
        _number[s] = number;
        _timer[s] = system.CycleStart;
        if (Step(s)) File(s, Now);
        else FreeSlot(s);
    }

    protected override bool Step(int s) => _system[s]!.StepCycle(_number[s], ref _timer[s], _scene!.Time.DeltaTime);

    protected override void Freed(int s) => _system[s] = null;
}
