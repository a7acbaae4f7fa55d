using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Weapons;

/// <summary>
/// Every flight in the air, of every weapon of the scene, kept in flat arrays and stepped by one
/// loop. A flight is filed where its own routine would have been, so hits land in the same order as
/// if each shot ran a routine of its own; only the per-shot routine objects and their bookkeeping go.
/// Slots are reserved as weapons are set up, so firing never grows the arrays in play.
/// </summary>
public abstract class FlightBatch : WeaponSlotBatch
{
    // The colliders each penetrating flight has hit, as one chain a slot through shared nodes.
    private int[] _hitHead = Array.Empty<int>();
    private Collider?[] _hitCollider = new Collider?[256];
    private int[] _hitNext = new int[256];
    private int _hitFree = -1;
    private int _hitUsed;

    public int InFlight => InUse;

    protected override void Grow(int capacity)
    {
        int old = Capacity;
        Array.Resize(ref _hitHead, capacity);
        for (int i = old; i < capacity; i++) _hitHead[i] = -1;
        base.Grow(capacity);
    }

    protected sealed override void Freed(int s)
    {
        ClearHits(s);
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
}

/// <summary>Single projectiles (<c>Default</c> and <c>Through</c> shots), stepped after each physics step.</summary>
public sealed class SingleFlights : FlightBatch
{
    // All a flight's step reads of its own, in one place.
    private struct Flight
    {
        public SceneObject? Projectile;
        // The weapon's data at the launch (the weapon's own is checked against it at each step).
        public WeaponData? Data;
        public ProjectileMarker? Marker;
        public bool HandedOut;
        public bool Penetrating;
        public FlightClearance Clearance;
    }

    private Flight[] _flight = Array.Empty<Flight>();
    private Scene? _scene;

    protected internal override bool OnPhysics => true;

    protected override long Now => _scene!.Time.PhysicsStepCount;

    protected override void Grow(int capacity)
    {
        Array.Resize(ref _flight, capacity);
        base.Grow(capacity);
    }

    /// <summary>A shot's flight: its first step runs at once with the frame's step, the rest after each physics step.</summary>
    internal void Launch(Weapon w, SceneObject projectile, ProjectileMarker? marker, bool penetrating)
    {
        _scene = w.Scene;
        int s = TakeSlot(w);
        ref var f = ref _flight[s];
        f.Projectile = projectile;
        f.Data = w.Data;
        f.Marker = marker;
        f.HandedOut = false;
        if (marker != null)
        {
            marker.Flight = this;
            marker.FlightIndex = s;
        }
        f.Penetrating = penetrating;
        f.Clearance = w.LaunchClearance;
        bool flies = w.StepSingle(projectile, f.Data, false, penetrating, _scene.Time.DeltaTime, ref f.Clearance, this, s);
        w.LaunchClearance = f.Clearance;
        if (flies) File(s, Now);
        else FreeSlot(s);
    }

    protected override bool Step(int s)
    {
        ref var f = ref _flight[s];
        return WeaponAt(s).StepSingle(f.Projectile!, f.Data!, f.HandedOut, f.Penetrating, _scene!.Time.FixedDeltaTime, ref f.Clearance, this, s);
    }

    internal override void HandedOut(int index, ProjectileMarker marker)
    {
        if (ReferenceEquals(_flight[index].Marker, marker)) _flight[index].HandedOut = true;
    }

    protected override void Released(int s)
    {
        ref var f = ref _flight[s];
        if (f.Marker is { } m && ReferenceEquals(m.Flight, this) && m.FlightIndex == s) m.Flight = null;
        f.Projectile = null;
        f.Data = null;
        f.Marker = null;
    }
}

/// <summary>The three pellets of each <c>Pellets</c> shot, stepped on every frame.</summary>
public sealed class PelletFlights : FlightBatch
{
    public const int PELLETS = 3;
    private SceneObject?[] _pellet = Array.Empty<SceneObject?>();
    private ProjectileMarker?[] _marker = Array.Empty<ProjectileMarker?>();
    private bool[] _handedOut = Array.Empty<bool>();
    private FlightClearance[] _clearance = Array.Empty<FlightClearance>();
    // Each shot's weapon data at the launch (the weapon's own is checked against it at each step).
    private WeaponData?[] _data = Array.Empty<WeaponData?>();
    // A shot whose pellets have not stepped yet: their first step leaves the weapon's launch clearance.
    private bool[] _firstStep = Array.Empty<bool>();
    private Scene? _scene;

    protected internal override bool OnPhysics => false;

    protected override long Now => _scene!.Time.FrameCount;

    protected override void Grow(int capacity)
    {
        Array.Resize(ref _pellet, capacity * PELLETS);
        Array.Resize(ref _marker, capacity * PELLETS);
        Array.Resize(ref _handedOut, capacity * PELLETS);
        Array.Resize(ref _clearance, capacity * PELLETS);
        Array.Resize(ref _firstStep, capacity);
        Array.Resize(ref _data, capacity);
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
            _clearance[at] = w.LaunchClearance;
            if (markers[i] is { } m && !again)
            {
                m.Flight = this;
                m.FlightIndex = at;
            }
        }
        _firstStep[s] = true;
        _data[s] = w.Data;
        File(s, Now);
    }

    protected override bool Step(int s)
    {
        var w = WeaponAt(s);
        bool flies = w.StepPellets(_pellet.AsSpan(s * PELLETS, PELLETS), _handedOut.AsSpan(s * PELLETS, PELLETS),
            _clearance.AsSpan(s * PELLETS, PELLETS), _data[s]!, this, s);
        if (_firstStep[s])
        {
            // the middle pellet's, flown straight out of the muzzle
            _firstStep[s] = false;
            w.LaunchClearance = _clearance[s * PELLETS + 1];
        }
        return flies;
    }

    internal override void HandedOut(int index, ProjectileMarker marker)
    {
        if (ReferenceEquals(_marker[index], marker)) _handedOut[index] = true;
    }

    protected override void Released(int s)
    {
        _data[s] = null;
        for (int i = 0; i < PELLETS; i++)
        {
            int at = s * PELLETS + i;
            if (_marker[at] is { } m && ReferenceEquals(m.Flight, this) && m.FlightIndex == at) m.Flight = null;
            _pellet[at] = null;
            _marker[at] = null;
        }
    }
}
