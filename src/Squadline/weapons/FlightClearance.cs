using System.Numerics;
using System.Runtime.CompilerServices;
using Squadline.Platform;

namespace Squadline.Weapons;

/// <summary>
/// A projectile's last hit test that found nothing, while it can answer for the tests after it: when
/// nothing the weapon's mask holds has come, gone or moved since (the same <see cref="PhysicsWorld.MaskVersion"/>)
/// and the projectile is still nearer that test's centre than the nearest collider was short of being
/// considered, the test would find nothing again. A shot crossing the open field toward the squad so
/// asks the physics grid a few times instead of after every move. Kept by the flights, one per projectile
/// (the default knows nothing), and by each weapon for its next shot's first step.
/// </summary>
internal struct FlightClearance
{
    private long _version;
    // The world's PhysicsWorld.Changes when the mask's version was last read as _version: while it
    // stands, so does the version, and the layers need not be summed again.
    private long _changes;
    private Vector3 _at;
    private float _clearance;
    private int _mask;

    /// <summary>True when a test of the hit sphere at <paramref name="at"/> on <paramref name="mask"/> would surely find nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Holds(PhysicsWorld physics, int mask, Vector3 at)
    {
        // the distance first: it reads only this struct, and a shot that has left its clearance need not ask the world
        if (!(_clearance > 0f && mask == _mask &&
              // the same margin as the target search's: rounding never lets a skipped test have found one
              Vector3.Distance(at, _at) < _clearance * 0.999f - 1e-3f))
            return false;
        long changes = physics.Changes;
        if (changes == _changes) return true;
        if (physics.MaskVersion(mask) != _version) return false;
        _changes = changes;
        return true;
    }

    /// <summary>Keeps what the test just made at <paramref name="at"/> can answer for (nothing, when it found anything).</summary>
    public void Remember(PhysicsWorld physics, int mask, Vector3 at, int found)
    {
        _clearance = found == 0 ? physics.LastClearance : 0f;
        if (_clearance <= 0f) return;
        _version = physics.MaskVersion(mask);
        _changes = physics.Changes;
        _at = at;
        _mask = mask;
    }
}
