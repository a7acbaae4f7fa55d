using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Weapons;

public sealed partial class Weapon
{
    /// <summary>Radius of the sphere tested around a projectile after each move.</summary>
    public const float HIT_RADIUS = 0.3f;
    public const float RANGE_ALLOWANCE_SINGLE = 5f;
    public const float RANGE_ALLOWANCE_PELLET = 2f;
    public const float RANGE_ALLOWANCE_PENETRATING = 15f;
    public const float PELLET_SPREAD_DEGREES = 5f;

    private readonly Collider[] _hits = new Collider[32];
    private readonly SceneObject[] _shotPellets = new SceneObject[PelletFlights.PELLETS];
    private readonly ProjectileMarker?[] _shotMarkers = new ProjectileMarker?[PelletFlights.PELLETS];

    /// <summary>
    /// What the first hit test of this weapon's last shot left: a standing weapon's next shot takes
    /// its first step from the same muzzle toward the same squad, so it starts from this clearance
    /// instead of from nothing (it answers only where it holds, as any clearance).
    /// </summary>
    internal FlightClearance LaunchClearance;

    private SceneObject TakeProjectile(SceneObject point, out ProjectileMarker? marker)
    {
        var p = GetProjectile(point, out marker);
        marker?.HandOut();
        return p;
    }

    /// <summary>Flights start only on a weapon in play, as its routines would.</summary>
    private bool CanFly => !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>One projectile of a <c>Default</c> or <c>Through</c> shot.</summary>
    private void LaunchSingle(SceneObject point, bool penetrating)
    {
        var p = TakeProjectile(point, out var marker);
        if (CanFly) SingleFlightBatch.Launch(this, p, marker, penetrating);
    }

    /// <summary>The three pellets of a <c>Pellets</c> shot, turned −5°, 0°, +5°.</summary>
    private void LaunchPellets(SceneObject point)
    {
        for (int i = 0; i < PelletFlights.PELLETS; i++)
        {
            var p = TakeProjectile(point, out _shotMarkers[i]);
            float turn = (i - 1) * PELLET_SPREAD_DEGREES * MathF.PI / 180f;
            p.Rotation = p.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            _shotPellets[i] = p;
        }
        if (CanFly) PelletFlightBatch.Launch(this, _shotPellets, _shotMarkers);
        Array.Clear(_shotPellets);
        Array.Clear(_shotMarkers);
    }

    /// <summary>
    /// Moves a projectile forward and queries what it overlaps (unless its clearance answers for the
    /// query: then nothing); returns the count and the distance from the weapon.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int MoveAndTest(SceneObject p, WeaponData data, float dt, ref FlightClearance clearance, out float distance)
    {
        var at = p.MoveForward(data.Velocity * dt);
        var physics = _physics;
        int count = 0;
        if (!clearance.Holds(physics, _mask, at))
        {
            count = physics.OverlapSphere(at, HIT_RADIUS, _mask, _hits);
            clearance.Remember(physics, _mask, at, count);
        }
        distance = Vector3.Distance(Owner.Position, at);
        return count;
    }

    /// <summary>
    /// Whether the collider's object takes damage. Kept on the collider while the object's components
    /// stand as they were: the same colliders are hit again and again, and looking through their
    /// components (a type test each) cost more than the rest of the hit.
    /// </summary>
    private static bool IsDamageable(Collider c)
    {
        var owner = c.Owner;
        long version = owner.ComponentsVersion;
        if (!c.TakesDamageKnown || c.TakesDamageVersion != version)
        {
            c.TakesDamage = owner.GetComponent<IDamageble>() != null;
            c.TakesDamageVersion = version;
            c.TakesDamageKnown = true;
        }
        return c.TakesDamage;
    }

    private void Deal(Collider c) => _characterController?.DoDamage(c.Owner, _data.Damage, false);

    /// <summary>Passing through: at most one new target a step, each target once per flight.</summary>
    private void PenetratingStep(SceneObject p, int count, float distance, FlightBatch flights, int slot)
    {
        if (distance > _data.Range + RANGE_ALLOWANCE_PENETRATING) p.SetActive(false);
        for (int i = 0; i < count; i++)
        {
            var c = _hits[i];
            if (flights.HasHit(slot, c)) continue;
            if (IsDamageable(c))
            {
                Deal(c);
                flights.AddHit(slot, c);
                HitFX(p.Position, p.Rotation);
            }
            break;
        }
    }

    /// <summary>One step of a single projectile; false once its flight has ended.</summary>
    /// <remarks><paramref name="handedOut"/>: the ring has handed the projectile to a later shot since this flight began.</remarks>
    /// <remarks><paramref name="launchData"/>: the weapon's data when the flight began, as its entry keeps it.</remarks>
    internal bool StepSingle(SceneObject p, WeaponData launchData, bool handedOut, bool alwaysPenetrating, float dt, ref FlightClearance clearance, FlightBatch flights, int slot)
    {
        // The data as the flight's entry keeps it, checked against the weapon's own (a weapon switch
        // replaces it): the data's read then goes out beside the weapon's and the projectile's, three
        // objects apt to miss the cache, instead of after the weapon's.
        var data = launchData;
        if (!ReferenceEquals(data, _data)) data = _data;
        if (!p.ActiveSelf || handedOut)
        {
            if (!handedOut) p.SetActive(false);
            return false;
        }
        int count = MoveAndTest(p, data, dt, ref clearance, out float distance);
        if (alwaysPenetrating || data.IsTrough)
        {
            PenetratingStep(p, count, distance, flights, slot);
        }
        else
        {
            if (count > 0 || distance > data.Range + RANGE_ALLOWANCE_SINGLE) p.SetActive(false);
            if (count > 0 && IsDamageable(_hits[0]))
            {
                Deal(_hits[0]);
                HitFX(p.Position, p.Rotation);
            }
        }
        if (count > 0) Array.Clear(_hits, 0, count);
        return true;
    }

    /// <summary>One frame of a shot's three pellets, in their order; false once none is in the air.</summary>
    /// <remarks><paramref name="launchData"/>: the weapon's data when the shot was fired, as the flights keep it.</remarks>
    internal bool StepPellets(Span<SceneObject?> pellets, ReadOnlySpan<bool> handedOut, Span<FlightClearance> clearances, WeaponData launchData, FlightBatch flights, int slot)
    {
        float dt = Time.DeltaTime;
        bool anyActive = false;
        for (int i = 0; i < pellets.Length; i++)
        {
            // read anew for each pellet: the hit of one comes before the next one's step (checked
            // against the launch's, whose read goes out beside the weapon's, as a single flight's)
            var data = launchData;
            if (!ReferenceEquals(data, _data)) data = _data;
            var p = pellets[i];
            if (p == null) continue;
            if (handedOut[i])
            {
                pellets[i] = null; // handed out to a later shot
                continue;
            }
            if (!p.ActiveSelf) continue;
            int count = MoveAndTest(p, data, dt, ref clearances[i], out float distance);
            if (data.IsTrough)
            {
                PenetratingStep(p, count, distance, flights, slot);
            }
            else
            {
                if (count > 0 || distance > data.Range + RANGE_ALLOWANCE_PELLET) p.SetActive(false);
                if (count > 0 && IsDamageable(_hits[0]))
                {
                    var c = _hits[0];
                    Deal(c);
                    HitFX(c.ClosestPoint(p.Position), p.Rotation);
                }
            }
            if (count > 0) Array.Clear(_hits, 0, count);
            if (p.ActiveSelf) anyActive = true;
        }
        return anyActive;
    }
}
