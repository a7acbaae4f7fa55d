using System.Collections;
using System.Numerics;
using Squadline.Defenders;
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
    private readonly Stack<SingleFlight> _freeSingle = new();
    private readonly Stack<PelletFlight> _freePellets = new();

    private SingleFlight TakeSingleFlight() => _freeSingle.Count > 0 ? _freeSingle.Pop() : new SingleFlight(this);
    private PelletFlight TakePelletFlight() => _freePellets.Count > 0 ? _freePellets.Pop() : new PelletFlight(this);

    private static int GenerationOf(SceneObject p) => p.GetComponent<ProjectileMarker>()?.Generation ?? 0;

    private SceneObject TakeProjectile(SceneObject point, out int generation)
    {
        var p = GetProjectile(point);
        var marker = p.GetComponent<ProjectileMarker>();
        if (marker != null) marker.Generation++;
        generation = marker?.Generation ?? 0;
        return p;
    }

    /// <summary>Moves a projectile forward and queries what it overlaps; returns the count and the distance from the weapon.</summary>
    private int MoveAndTest(SceneObject p, float dt, out float distance)
    {
        p.Position += p.Forward * (_data.Velocity * dt);
        int count = Scene.Physics.OverlapSphere(p.Position, HIT_RADIUS, _mask, _hits);
        distance = Vector3.Distance(Owner.Position, p.Position);
        return count;
    }

    private static bool IsDamageable(Collider c) => c.Owner.GetComponent<IDamageble>() != null;

    private void Deal(Collider c) => _characterController?.DoDamage(c.Owner, _data.Damage, false);

    /// <summary>Passing through: at most one new target a step, each target once per flight.</summary>
    private void PenetratingStep(SceneObject p, int count, float distance, List<Collider> hitList)
    {
        if (distance > _data.Range + RANGE_ALLOWANCE_PENETRATING) p.SetActive(false);
        for (int i = 0; i < count; i++)
        {
            var c = _hits[i];
            if (hitList.Contains(c)) continue;
            if (IsDamageable(c))
            {
                Deal(c);
                hitList.Add(c);
                HitFX(p.Position, p.Rotation);
            }
            break;
        }
    }

    /// <summary>One projectile of a <c>Default</c> or <c>Through</c> shot; steps on the physics steps.</summary>
    private sealed class SingleFlight(Weapon weapon) : IEnumerator
    {
        private readonly List<Collider> _hitList = new();
        private SceneObject? _projectile;
        private int _generation;
        private bool _alwaysPenetrating;
        private bool _firstStep;

        public IEnumerator Begin(SceneObject point, bool penetrating)
        {
            _hitList.Clear();
            _alwaysPenetrating = penetrating;
            _projectile = weapon.TakeProjectile(point, out _generation);
            _firstStep = true;
            return this;
        }

        public object Current => Wait.PhysicsStep;

        public bool MoveNext()
        {
            var w = weapon;
            var p = _projectile!;
            float dt = _firstStep ? w.Time.DeltaTime : w.Time.FixedDeltaTime;
            _firstStep = false;
            if (!p.ActiveSelf || GenerationOf(p) != _generation)
            {
                if (GenerationOf(p) == _generation) p.SetActive(false);
                return Finish();
            }
            int count = w.MoveAndTest(p, dt, out float distance);
            if (_alwaysPenetrating || w._data.IsTrough)
            {
                w.PenetratingStep(p, count, distance, _hitList);
            }
            else
            {
                if (count > 0 || distance > w._data.Range + RANGE_ALLOWANCE_SINGLE) p.SetActive(false);
                if (count > 0 && IsDamageable(w._hits[0]))
                {
                    w.Deal(w._hits[0]);
                    w.HitFX(p.Position, p.Rotation);
                }
            }
            Array.Clear(w._hits, 0, count);
            return true;
        }

        private bool Finish()
        {
            _projectile = null;
            _hitList.Clear();
            weapon._freeSingle.Push(this);
            return false;
        }

        public void Reset() { }
    }

    /// <summary>The three pellets of a <c>Pellets</c> shot, turned −5°, 0°, +5°; step every frame.</summary>
    private sealed class PelletFlight(Weapon weapon) : IEnumerator
    {
        private readonly List<Collider> _hitList = new();
        private readonly SceneObject?[] _pellets = new SceneObject?[3];
        private readonly int[] _generations = new int[3];
        private bool _started;

        public IEnumerator Begin(SceneObject point)
        {
            _hitList.Clear();
            for (int i = 0; i < 3; i++)
            {
                var p = weapon.TakeProjectile(point, out _generations[i]);
                float turn = (i - 1) * PELLET_SPREAD_DEGREES * MathF.PI / 180f;
                p.Rotation = p.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
                _pellets[i] = p;
            }
            _started = false;
            return this;
        }

        public object Current => Wait.Frame;

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true; // nothing moves in the frame of the shot
                return true;
            }
            var w = weapon;
            float dt = w.Time.DeltaTime;
            bool anyActive = false;
            for (int i = 0; i < 3; i++)
            {
                var p = _pellets[i];
                if (p == null) continue;
                if (GenerationOf(p) != _generations[i])
                {
                    _pellets[i] = null; // handed out to a later shot
                    continue;
                }
                if (!p.ActiveSelf) continue;
                int count = w.MoveAndTest(p, dt, out float distance);
                if (w._data.IsTrough)
                {
                    w.PenetratingStep(p, count, distance, _hitList);
                }
                else
                {
                    if (count > 0 || distance > w._data.Range + RANGE_ALLOWANCE_PELLET) p.SetActive(false);
                    if (count > 0 && IsDamageable(w._hits[0]))
                    {
                        var c = w._hits[0];
                        w.Deal(c);
                        w.HitFX(c.ClosestPoint(p.Position), p.Rotation);
                    }
                }
                Array.Clear(w._hits, 0, count);
                if (p.ActiveSelf) anyActive = true;
            }
            if (anyActive) return true;
            for (int i = 0; i < 3; i++) _pellets[i] = null;
            _hitList.Clear();
            w._freePellets.Push(this);
            return false;
        }

        public void Reset() { }
    }
}
