using System.Collections;
using System.Numerics;
using Squadline.Platform;
using Squadline.Characters;

namespace Squadline.Abilities;

/// <summary>
/// An air strike the player aims under the pointer: on release a jet crosses the field, fires a
/// rocket as it passes over the marker, and the blast hits everything of the owner's targets in range.
/// The jet and the rocket move in fixed physics time.
/// </summary>
public sealed class AirStrike : Component
{
    public const float DEFAULT_VELOCITY = 50f;
    /// <summary>The jet fires once it is this close to the marker, on the ground plane.</summary>
    public const float FIRE_DISTANCE = 5f;
    /// <summary>The rocket has arrived once it is this close to the marker.</summary>
    public const float ARRIVAL_DISTANCE = 0.5f;
    /// <summary>The blast stays on show this long before the strike is cleared away.</summary>
    public const float REMOVE_DELAY = 2f;

    internal SceneObject? _jet;
    internal SceneObject? _rocket;
    internal SceneObject? _explosionFX;
    internal float _velocity = DEFAULT_VELOCITY;
    internal CharacterController? _characterController;
    internal float _damage;
    internal int _mask;
    internal float _explosionRadius;
    internal bool _isActivated;
    /// <summary>The placement marker drawn by the world canvas; off once the strike is confirmed.</summary>
    internal UiImage? _marker;
    /// <summary>The disc on the ground that shows the blast's reach while the strike is on its way.</summary>
    internal SceneObject? _groundRing;

    private readonly List<Collider> _found = new(64);
    private readonly ApproachRoutine _approach;
    private readonly StrikeRoutine _strike;
    private bool _isFired;
    private bool _hasExploded;

    public AirStrike()
    {
        _approach = new ApproachRoutine(this);
        _strike = new StrikeRoutine(this);
    }

    public bool IsActivated => _isActivated;
    public bool IsFired => _isFired;
    public bool HasExploded => _hasExploded;
    public float ExplosionRadius => _explosionRadius;
    public SceneObject? Jet => _jet;
    public SceneObject? Rocket => _rocket;
    public SceneObject? ExplosionFX => _explosionFX;

    public void Init(CharacterController character, float damage, int mask)
    {
        _characterController = character;
        _damage = damage;
        _mask = mask;
    }

    protected internal override void OnCreate()
    {
        ReserveRoutines(2);
        _marker ??= Owner.GetComponent<UiImage>();
    }

    protected internal override void OnStart()
    {
        var sphere = Owner.GetComponent<SphereCollider>();
        if (sphere != null) _explosionRadius = sphere.Radius * Owner.LocalScale.Y;
        PointerPlacement.AttachToWorldCanvas(Owner);
    }

    protected internal override void OnFrame()
    {
        if (_isActivated) return;
        if (PointerPlacement.Follow(Owner)) Confirm();
    }

    /// <summary>
    /// Confirmation happens once: the flag is raised here, not at the approach's first step, so a
    /// second release while the game is paused (no physics steps run) cannot send a second jet.
    /// </summary>
    private void Confirm()
    {
        _isActivated = true;
        StartRoutine(_approach.Begin());
    }

    private void MoveJet()
    {
        if (_jet == null) return;
        _jet.Position += _jet.Forward * (_velocity * Time.DeltaTime);
    }

    private bool JetWithinFireDistance()
    {
        if (_jet == null) return false;
        var d = _jet.Position - Owner.Position;
        return d.X * d.X + d.Z * d.Z < FIRE_DISTANCE * FIRE_DISTANCE;
    }

    private void Explode()
    {
        _hasExploded = true;
        Scene.Physics.OverlapSphere(Owner.Position, _explosionRadius, _mask, _found);
        var dealer = _characterController;
        if (dealer != null)
            for (int i = 0; i < _found.Count; i++) dealer.DoDamage(_found[i].Owner, _damage, false);
        if (Scene.Services.IsDev)
            Scene.Log.Dev(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"air strike: the blast on frame {Time.FrameCount} at ({Owner.Position.X:0.0}, {Owner.Position.Z:0.0}) caught {_found.Count}"));
        _found.Clear();
        if (_rocket != null)
        {
            _rocket.SetActive(false);
            // It left the strike to fly in world space; it goes with it.
            Scene.Destroy(_rocket, REMOVE_DELAY);
        }
        _groundRing?.SetActive(false);
        _explosionFX?.SetActive(true);
        Scene.Destroy(Owner, REMOVE_DELAY);
    }

    /// <summary>
    /// The jet's approach: from the first physics step after confirmation it is shown and flies
    /// forward every step, firing once it passes over the marker. It runs until the strike is removed.
    /// </summary>
    private sealed class ApproachRoutine(AirStrike s) : IEnumerator
    {
        private int _state;

        public object? Current => Wait.PhysicsStep;

        public ApproachRoutine Begin()
        {
            _state = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (_state == 0)
            {
                _state = 1;
                return true;
            }
            if (_state == 1)
            {
                _state = 2;
                if (s._marker != null) s._marker.Enabled = false;
                s._jet?.SetActive(true);
            }
            s.MoveJet();
            if (!s._isFired && s.JetWithinFireDistance())
            {
                s._isFired = true;
                s.StartRoutine(s._strike.Begin());
            }
            return true;
        }

        public void Reset() => _state = 0;
    }

    /// <summary>The rocket, let go from the jet, homes on the marker; on arrival the blast.</summary>
    private sealed class StrikeRoutine(AirStrike s) : IEnumerator
    {
        private bool _launched;

        public object? Current => Wait.PhysicsStep;

        public StrikeRoutine Begin()
        {
            _launched = false;
            return this;
        }

        public bool MoveNext()
        {
            var rocket = s._rocket;
            if (rocket == null)
            {
                s.Explode();
                return false;
            }
            if (!_launched)
            {
                _launched = true;
                rocket.SetActive(true);
                rocket.SetParent(null, keepWorldPosition: true);
            }
            var target = s.Owner.Position;
            if (Vector3.Distance(target, rocket.Position) > ARRIVAL_DISTANCE)
            {
                float step = s._velocity * s.Time.DeltaTime;
                s.MoveJet();
                rocket.LookAt(target);
                rocket.Position += rocket.Forward * step;
                return true;
            }
            s.Explode();
            return false;
        }

        public void Reset() => _launched = false;
    }
}
