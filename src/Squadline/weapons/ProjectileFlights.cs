using Squadline.Platform;

namespace Squadline.Weapons;

/// <summary>
/// Every flight in the air, of every weapon of the scene, kept in flat arrays and stepped by one
/// loop. A flight is filed where its own routine would have been, so hits land in the same order as
/// if each shot ran a routine of its own; only the per-shot routine objects and their bookkeeping go.
/// Slots are reserved as weapons are set up, so firing never grows the arrays in play.
/// </summary>
public abstract class FlightBatch : RoutineBatch
{
    protected Weapon[] _weapon = Array.Empty<Weapon>();
    protected int[] _epoch = Array.Empty<int>();
    protected long[] _order = Array.Empty<long>();
    protected long[] _filedAt = Array.Empty<long>();
    // The colliders each penetrating flight has hit, as one chain a slot through shared nodes.
    private int[] _hitHead = Array.Empty<int>();
    private Collider?[] _hitCollider = new Collider?[256];
    private int[] _hitNext = new int[256];
    private int _hitFree = -1;
    private int _hitUsed;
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
    private bool _inPass;

    public int InFlight { get; private set; }

    /// <summary>Makes room for <paramref name="count"/> more flights at once (a weapon's rings are that long).</summary>
    public void Reserve(int count)
    {
        _reserved += count;
        // Doubling: every weapon made in a run reserves its rings, and growing by just that much each
        // time copies all the arrays again for every one of them.
        if (_reserved > _capacity) Grow(Math.Max(_reserved, _capacity * 2));
    }

    /// <summary>Gives back room a weapon that is done for good had made.</summary>
    public void Unreserve(int count) => _reserved = Math.Max(0, _reserved - count);

    protected virtual void Grow(int capacity)
    {
        int old = _capacity;
        Array.Resize(ref _weapon, capacity);
        Array.Resize(ref _epoch, capacity);
        Array.Resize(ref _order, capacity);
        Array.Resize(ref _filedAt, capacity);
        Array.Resize(ref _hitHead, capacity);
        Array.Resize(ref _free, capacity);
        Array.Resize(ref _filed, capacity);
        Array.Resize(ref _reading, capacity);
        // Newly made slots are handed out lowest first.
        for (int i = capacity - 1; i >= old; i--)
        {
            _hitHead[i] = -1;
            _free[_freeCount++] = i;
        }
        _capacity = capacity;
    }

    protected int TakeSlot(Weapon weapon)
    {
        if (_freeCount == 0) Grow(Math.Max(16, _capacity * 2));
        int s = _free[--_freeCount];
        _weapon[s] = weapon;
        _epoch[s] = weapon.RoutineEpoch;
        InFlight++;
        return s;
    }

    protected void FreeSlot(int s)
    {
        _weapon[s] = null!;
        ClearHits(s);
        _free[_freeCount++] = s;
        InFlight--;
        Released(s);
    }

    /// <summary>Whether the flight in <paramref name="slot"/> has already damaged this collider.</summary>
    internal bool HasHit(int slot, Collider c)
    {
        for (int n = _hitHead[slot]; n >= 0; n = _hitNext[n])
            if (ReferenceEquals(_hitCollider[n], c)) return true;
        return false;
    }

    internal void AddHit(int slot, Collider c)
    {
        int n;
        if (_hitFree >= 0)
        {
            n = _hitFree;
            _hitFree = _hitNext[n];
        }
        else
        {
            if (_hitUsed == _hitCollider.Length)
            {
                Array.Resize(ref _hitCollider, _hitUsed * 2);
                Array.Resize(ref _hitNext, _hitUsed * 2);
            }
            n = _hitUsed++;
        }
        _hitCollider[n] = c;
        _hitNext[n] = _hitHead[slot];
        _hitHead[slot] = n;
    }

    private void ClearHits(int slot)
    {
        int n = _hitHead[slot];
        while (n >= 0)
        {
            int next = _hitNext[n];
            _hitCollider[n] = null;
            _hitNext[n] = _hitFree;
            _hitFree = n;
            n = next;
        }
        _hitHead[slot] = -1;
    }

    /// <summary>Lets go of the objects a freed slot held.</summary>
    protected abstract void Released(int slot);

    /// <summary>
    /// The ring has handed the projectile at <paramref name="index"/> to a later shot: the flight there
    /// lets go of it at its next step, if it still holds that very projectile.
    /// </summary>
    internal abstract void HandedOut(int index, ProjectileMarker marker);

    /// <summary>Files the slot to resume on the next pass.</summary>
    protected void File(int s, long now)
    {
        _order[s] = NextOrder();
        _filedAt[s] = now;
        _filed[_filedCount++] = s;
    }

    /// <summary>Steps one flight; false when it has ended.</summary>
    protected abstract bool Step(int slot);

    /// <summary>The frame or physics step a pass runs in; a flight filed in it waits for the next.</summary>
    protected abstract long Now { get; }

    protected internal override long HeadOrder => _readPos < _readingCount ? _order[_reading[_readPos]] : long.MaxValue;

    protected internal override void ResumeHead()
    {
        int s = _reading[_readPos++];
        var w = _weapon[s];
        // The weapon's routines were stopped (it was switched off or removed): so is this flight.
        if (w.RoutineEpoch != _epoch[s]) { FreeSlot(s); return; }
        long now = Now;
        if (_filedAt[s] >= now) { File(s, _filedAt[s]); return; }
        if (Step(s)) File(s, now);
        else FreeSlot(s);
    }

    protected internal override void BeginPass()
    {
        (_reading, _filed) = (_filed, _reading);
        _readingCount = _filedCount;
        _filedCount = 0;
        _readPos = 0;
        _inPass = true;
    }

    protected internal override void EndPass()
    {
        _readingCount = 0;
        _readPos = 0;
        _inPass = false;
    }

    protected internal override void Clear()
    {
        for (int i = 0; i < _filedCount; i++) FreeSlot(_filed[i]);
        for (int i = _readPos; i < _readingCount; i++) FreeSlot(_reading[i]);
        _filedCount = 0;
        _readingCount = 0;
        _readPos = 0;
        _inPass = false;
        _reserved = 0;
    }

    internal bool InPass => _inPass;
}

/// <summary>Single projectiles (<c>Default</c> and <c>Through</c> shots), stepped after each physics step.</summary>
public sealed class SingleFlights : FlightBatch
{
    private SceneObject?[] _projectile = Array.Empty<SceneObject?>();
    private ProjectileMarker?[] _marker = Array.Empty<ProjectileMarker?>();
    private bool[] _handedOut = Array.Empty<bool>();
    private bool[] _penetrating = Array.Empty<bool>();
    private Scene? _scene;

    protected internal override bool OnPhysics => true;

    protected override long Now => _scene!.Time.PhysicsStepCount;

    protected override void Grow(int capacity)
    {
        Array.Resize(ref _projectile, capacity);
        Array.Resize(ref _marker, capacity);
        Array.Resize(ref _handedOut, capacity);
        Array.Resize(ref _penetrating, capacity);
        base.Grow(capacity);
    }

    /// <summary>A shot's flight: its first step runs at once with the frame's step, the rest after each physics step.</summary>
    internal void Launch(Weapon w, SceneObject projectile, ProjectileMarker? marker, bool penetrating)
    {
        _scene = w.Scene;
        int s = TakeSlot(w);
        _projectile[s] = projectile;
        _marker[s] = marker;
        _handedOut[s] = false;
        if (marker != null)
        {
            marker.Flight = this;
            marker.FlightIndex = s;
        }
        _penetrating[s] = penetrating;
        if (w.StepSingle(projectile, false, penetrating, _scene.Time.DeltaTime, this, s)) File(s, Now);
        else FreeSlot(s);
    }

    protected override bool Step(int s) =>
        _weapon[s].StepSingle(_projectile[s]!, _handedOut[s], _penetrating[s], _scene!.Time.FixedDeltaTime, this, s);

    internal override void HandedOut(int index, ProjectileMarker marker)
    {
        if (ReferenceEquals(_marker[index], marker)) _handedOut[index] = true;
    }

    protected override void Released(int s)
    {
        if (_marker[s] is { } m && ReferenceEquals(m.Flight, this) && m.FlightIndex == s) m.Flight = null;
        _projectile[s] = null;
        _marker[s] = null;
    }
}

/// <summary>The three pellets of each <c>Pellets</c> shot, stepped on every frame.</summary>
public sealed class PelletFlights : FlightBatch
{
    public const int PELLETS = 3;
    private SceneObject?[] _pellet = Array.Empty<SceneObject?>();
    private ProjectileMarker?[] _marker = Array.Empty<ProjectileMarker?>();
    private bool[] _handedOut = Array.Empty<bool>();
    private Scene? _scene;

    protected internal override bool OnPhysics => false;

    protected override long Now => _scene!.Time.FrameCount;

    protected override void Grow(int capacity)
    {
        Array.Resize(ref _pellet, capacity * PELLETS);
        Array.Resize(ref _marker, capacity * PELLETS);
        Array.Resize(ref _handedOut, capacity * PELLETS);
        base.Grow(capacity);
    }

    /// <summary>Nothing moves in the frame of the shot; the pellets step from the next frame on.</summary>
    internal void Launch(Weapon w, ReadOnlySpan<SceneObject> pellets, ReadOnlySpan<ProjectileMarker?> markers)
    {
        _scene = w.Scene;
        int s = TakeSlot(w);
        for (int i = 0; i < PELLETS; i++)
        {
            int at = s * PELLETS + i;
            _pellet[at] = pellets[i];
            _marker[at] = markers[i];
            // Two pellets of one shot share a projectile when the ring is shorter than a shot: the
            // earlier one was handed out again by the later before either flew.
            bool again = false;
            for (int j = i + 1; j < PELLETS; j++)
                if (markers[i] != null && ReferenceEquals(markers[j], markers[i])) again = true;
            _handedOut[at] = again;
            if (markers[i] is { } m && !again)
            {
                m.Flight = this;
                m.FlightIndex = at;
            }
        }
        File(s, Now);
    }

    protected override bool Step(int s) =>
        _weapon[s].StepPellets(_pellet.AsSpan(s * PELLETS, PELLETS), _handedOut.AsSpan(s * PELLETS, PELLETS), this, s);

    internal override void HandedOut(int index, ProjectileMarker marker)
    {
        if (ReferenceEquals(_marker[index], marker)) _handedOut[index] = true;
    }

    protected override void Released(int s)
    {
        for (int i = 0; i < PELLETS; i++)
        {
            int at = s * PELLETS + i;
            if (_marker[at] is { } m && ReferenceEquals(m.Flight, this) && m.FlightIndex == at) m.Flight = null;
            _pellet[at] = null;
            _marker[at] = null;
        }
    }
}
