using Squadline.Platform;

namespace Squadline.Weapons;

/// <summary>
/// The firing cycles of every weapon of the scene, in flat arrays, resumed on every frame. A cycle
/// runs on its weapon as that weapon's own routine would: its first pass inside
/// <see cref="WeaponSystem.StartFire"/>, then one a frame, filed where the routine would have been, and
/// ended when the weapon's routines are stopped; so moving the cycles here changes no order.
/// </summary>
public sealed class FiringCycles : RoutineBatch
{
    private WeaponSystem?[] _system = Array.Empty<WeaponSystem?>();
    private Weapon?[] _weapon = Array.Empty<Weapon?>();
    private int[] _number = Array.Empty<int>();
    private float[] _timer = Array.Empty<float>();
    private int[] _epoch = Array.Empty<int>();
    private long[] _order = Array.Empty<long>();
    private long[] _filedAt = Array.Empty<long>();
    private int[] _free = Array.Empty<int>();
    private int _freeCount;
    private int _capacity;
    private int _reserved;
    // The filed slots in resume order; during a pass the older list is read while new filings go to the other.
    private int[] _filed = Array.Empty<int>();
    private int _filedCount;
    private int[] _reading = Array.Empty<int>();
    private int _readingCount;
    private int _readPos;
    private Scene? _scene;

    protected internal override bool OnPhysics => false;

    /// <summary>Cycles running now.</summary>
    public int Running { get; private set; }

    /// <summary>Makes room for <paramref name="count"/> more cycles at once, so starting one never allocates.</summary>
    public void Reserve(int count)
    {
        _reserved += count;
        if (_reserved > _capacity) Grow(Math.Max(_reserved, _capacity * 2));
    }

    public void Unreserve(int count) => _reserved = Math.Max(0, _reserved - count);

    private void Grow(int capacity)
    {
        int old = _capacity;
        Array.Resize(ref _system, capacity);
        Array.Resize(ref _weapon, capacity);
        Array.Resize(ref _number, capacity);
        Array.Resize(ref _timer, capacity);
        Array.Resize(ref _epoch, capacity);
        Array.Resize(ref _order, capacity);
        Array.Resize(ref _filedAt, capacity);
        Array.Resize(ref _free, capacity);
        Array.Resize(ref _filed, capacity);
        Array.Resize(ref _reading, capacity);
        for (int i = capacity - 1; i >= old; i--) _free[_freeCount++] = i;
        _capacity = capacity;
    }

    /// <summary>Starts cycle <paramref name="number"/> of the system; like a routine, not on a weapon out of play.</summary>
    internal void Start(WeaponSystem system, int number)
    {
        var weapon = system.CycleOwner;
        if (weapon.IsDestroyed || !weapon.Owner.ActiveInHierarchy) return;
        _scene ??= weapon.Scene;
        if (_freeCount == 0) Grow(Math.Max(16, _capacity * 2));
        int s = _free[--_freeCount];
        _system[s] = system;
        _weapon[s] = weapon;
        _number[s] = number;
        _timer[s] = system.CycleStart;
        _epoch[s] = weapon.RoutineEpoch;
        Running++;
        if (system.StepCycle(number, ref _timer[s], _scene.Time.DeltaTime)) File(s);
        else FreeSlot(s);
    }

    private void FreeSlot(int s)
    {
        _system[s] = null;
        _weapon[s] = null;
        _free[_freeCount++] = s;
        Running--;
    }

    private void File(int s)
    {
        _order[s] = NextOrder();
        _filedAt[s] = _scene!.Time.FrameCount;
        _filed[_filedCount++] = s;
    }

    protected internal override long HeadOrder => _readPos < _readingCount ? _order[_reading[_readPos]] : long.MaxValue;

    protected internal override void ResumeHead()
    {
        int s = _reading[_readPos++];
        // The weapon's routines were stopped (it was switched off or removed): so is this cycle.
        if (_weapon[s]!.RoutineEpoch != _epoch[s]) { FreeSlot(s); return; }
        // Filed in this very frame (before the pass): it goes on in the next one, filed anew.
        if (_filedAt[s] >= _scene!.Time.FrameCount)
        {
            _order[s] = NextOrder();
            _filed[_filedCount++] = s;
            return;
        }
        if (_system[s]!.StepCycle(_number[s], ref _timer[s], _scene.Time.DeltaTime)) File(s);
        else FreeSlot(s);
    }

    protected internal override void BeginPass()
    {
        (_reading, _filed) = (_filed, _reading);
        _readingCount = _filedCount;
        _filedCount = 0;
        _readPos = 0;
    }

    protected internal override void EndPass()
    {
        _readingCount = 0;
        _readPos = 0;
    }

    protected internal override void Clear()
    {
        for (int i = 0; i < _filedCount; i++) FreeSlot(_filed[i]);
        for (int i = _readPos; i < _readingCount; i++) FreeSlot(_reading[i]);
        _filedCount = 0;
        _readingCount = 0;
        _readPos = 0;
        _reserved = 0;
    }
}
