using System.Numerics;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Weapons;

namespace Squadline.Characters;

/// <summary>
/// The base of defenders and enemies: the layers it shoots at, the container its weapon hangs in,
/// its view, and the one road every hit takes (<see cref="DoDamage"/>). Child 0 of a character is
/// its aim point, child 1 its aim marker.
/// </summary>
public abstract class CharacterController : Component, IWeaponOwner, IWorldWatcher
{
    internal int _mask;
    internal SceneObject? _weaponContainer;
    protected CharacterView? _view;
    // The marker's last turn and placing, kept: a settled aim computes none. They live in an object
    // of their own: read only when the aim moves, they would otherwise sit between the fields every
    // frame reads and spread those over more of memory.
    private readonly AimSums _aimSums = new();

    private sealed class AimSums
    {
        public MathUtil.SlerpMemo Turn;
        public WorldPlacing Placing;
    }

    /// <summary>The marker's turn by <paramref name="t"/> of the angle from <paramref name="from"/> to <paramref name="to"/>; the same turn again computes nothing.</summary>
    protected Vector3 TurnMarker(Vector3 from, Vector3 to, float t) => _aimSums.Turn.Slerp(from, to, t);

    /// <summary>The aim is on target once the marker is nearer the target's aim point than this.</summary>
    public const float AIM_ON_TARGET = 0.2f;

    public int Mask => _mask;
    public SceneObject? WeaponContainer => _weaponContainer;
    public CharacterView? View => _view;
    // Children 0 and 1 are the character's for good: kept once found, since every frame asks for them.
    public SceneObject AimPoint => _aimPoint ??= AimPointOf(Owner);
    public SceneObject AimMarker => _aimMarker ??= Owner.GetChild(1);
    private SceneObject? _aimPoint, _aimMarker;

    /// <summary>Where others aim and fire at <paramref name="target"/>: its first child, on every object that can be targeted.</summary>
    public static SceneObject AimPointOf(SceneObject target) => target.GetChild(0);

    /// <summary>True once the character no longer fires (run ended, or dead): its firing cycle then ends.</summary>
    public abstract bool HasStoppedFiring { get; }

    /// <summary>Enemies' shots also hit the cover in front of the squad.</summary>
    public virtual bool IsEnemySide => false;

    protected internal override void OnCreate()
    {
        _view = Owner.GetComponent<CharacterView>();
    }

    /// <summary>
    /// Moves the aim marker halfway (by angle, from the origin) to the target's aim point, the same
    /// fraction every frame; fires while the aim is on target, and stops firing otherwise.
    /// </summary>
    protected void AimAndFire(WeaponSystem weapons, SceneObject aimPoint)
    {
        bool onTarget;
        // Settled: the marker has not been moved (it would have told) and the target's aim point
        // stands as it stood, its world matrix the very same. The halfway turn would then come out
        // as last frame, its placing would write nothing, and the aim is as near as it was.
        if (_aimSettled && ReferenceEquals(aimPoint, _settledAimPoint) && _settledAimVersion >= 0 &&
            aimPoint.WorldVersion == _settledAimVersion)
        {
            onTarget = _settledOnTarget;
        }
        else
        {
            var marker = AimMarker;
            if (!_markerWatched)
            {
                marker.Watch(this);
                _markerWatched = true;
            }
            var p = aimPoint.Position;
            // From here on a move of the marker (this very placing's included) undoes it.
            _aimSettled = true;
            marker.Arm();
            _aimSums.Placing.Place(marker, _aimSums.Turn.Slerp(marker.Position, p, 0.5f));
            onTarget = Vector3.Distance(marker.Position, p) < AIM_ON_TARGET;
            _settledAimPoint = aimPoint;
            _settledAimVersion = aimPoint.WorldVersion;
            _settledOnTarget = onTarget;
        }
        if (onTarget)
        {
            // Firing already (or reloading) with no shot due, as the control told: starting the fire
            // again would do nothing, and the control itself need not be read.
            if (_steady.FiringIdle) return;
            weapons.StartFire();
            if (weapons.IsShot)
            {
                _view?.UpdateAnimationShot();
                weapons.Shot(aimPoint);
            }
            _steady.FiringIdle = weapons.IdleFor(this);
        }
        else
        {
            _steady.FiringIdle = false;
            weapons.StopFire();
        }
    }

    /// <summary>
    /// What a standing character's frame reads every frame, in one stretch of the object (a struct's
    /// fields stay together), so that such a frame touches few of the object's lines.
    /// </summary>
    private struct SteadyFrame
    {
        /// <summary>The firing control is firing or reloading and has no shot due; it tells (FiringChanged) as soon as that may no longer hold.</summary>
        public bool FiringIdle;
        /// <summary>
        /// The last frame found nothing to do at <see cref="Target"/> (see <see cref="RememberNothingToDo"/>),
        /// and neither this character's marker nor its firing control has told of a change since.
        /// </summary>
        public bool Holds;
        /// <summary>What that frame stood on: the target's and its aim point's world versions.</summary>
        public int TargetVersion, AimVersion;
        public SceneObject? Target, AimPoint;
    }

    private SteadyFrame _steady;

    void IWeaponOwner.FiringChanged()
    {
        _steady.FiringIdle = false;
        _steady.Holds = false;
        WakeFrames();
    }

    /// <summary>
    /// The last frame found nothing to do, and nothing it read has changed since: neither this
    /// character's marker (it would have told), its firing control (the same), nor its target, which
    /// still stands where it stood, alive, with the same aim point.
    /// </summary>
    protected bool NothingToDo()
    {
        ref var f = ref _steady;
        if (!f.Holds) return false;
        // Both objects straight from the memo, so that their reads need not wait for each other.
        var target = f.Target!;
        var aimPoint = f.AimPoint!;
        if (aimPoint.WorldVersion != f.AimVersion || target.WorldVersion != f.TargetVersion ||
            target.IsDestroyed || target.Layer == Layers.DEAD) return false;
        return ReferenceEquals(AimPointOf(target), aimPoint);
    }

    /// <summary>
    /// The frame just run at <paramref name="target"/> stands for the next: with its own part settled
    /// (<paramref name="standsSettled"/>: the same frame again would neither walk nor show anything
    /// new), the aim at the target's aim point settled on target and the fire idle, the next frame
    /// would do nothing until one of them changes (<see cref="NothingToDo"/>).
    /// </summary>
    protected void RememberNothingToDo(SceneObject target, bool standsSettled)
    {
        ref var f = ref _steady;
        var aimPoint = AimPointOf(target);
        f.Holds = standsSettled && f.FiringIdle && _aimSettled && _settledOnTarget &&
                  ReferenceEquals(aimPoint, _settledAimPoint) && _settledAimVersion >= 0 &&
                  aimPoint.WorldVersion == _settledAimVersion && target.WorldVersion >= 0;
        f.Target = target;
        f.AimPoint = aimPoint;
        f.TargetVersion = target.WorldVersion;
        f.AimVersion = aimPoint.WorldVersion;
    }

    /// <summary>The frame about to run may change what the last one stood on.</summary>
    protected void ForgetNothingToDo() => _steady.Holds = false;

    /// <summary>
    /// While the last frame found nothing to do (<see cref="RememberNothingToDo"/>), the frames are
    /// passed by, not called only to find that again: a standing crowd costs the scene's frame walk a
    /// bit each. Whatever <see cref="NothingToDo"/> reads wakes the character the moment it changes:
    /// its marker and its firing control tell it, its target's moves (which carry the target's aim
    /// point) and its aim point's own tell the target's <see cref="TargetStanders"/> through the
    /// aim point, and the target's layer, children and removal tell them directly. A wake before the
    /// walk reaches the character runs it in that walk, in its place, as it ran before; a later one
    /// runs it in the next frame's, where it would have found the change as well.
    /// </summary>
    protected void IdleWhileNothingToDo()
    {
        ref var f = ref _steady;
        if (!f.Holds) return;
        var target = f.Target!;
        var standers = target.StandWatcher as TargetStanders;
        if (standers == null)
        {
            standers = new TargetStanders();
            if (!target.WatchStanding(standers)) return; // told to another: the frames go on running
        }
        standers.Join(this, f.AimPoint!);
        SetHookIdle(true);
    }

    /// <summary>Something the idle frames stood on may have changed: they run again (<see cref="IdleWhileNothingToDo"/>).</summary>
    protected void WakeFrames()
    {
        if (HookIdle) SetHookIdle(false);
    }

    /// <summary>
    /// The character is dead: its frames do nothing from now on, so they idle, with nothing to stand on
    /// (its listing on its target is let go). A wake after (a hit, its sinking marker) runs one frame
    /// that must idle again by this.
    /// </summary>
    protected void IdleForGood()
    {
        _steady.Holds = false;
        _standsOn = null;
        SetHookIdle(true);
    }

    // The target whose standers this character was last listed among, until they are woken.
    private TargetStanders? _standsOn;

    /// <summary>
    /// The characters standing idle on one target as it stands now, kept on the target itself: the
    /// first change of its layer, children or existence, or move of its aim point in the world (the
    /// target's own moves move its aim point too), wakes them all at once. One per target, made once
    /// and kept, so steady frames make nothing; a listing left behind by a character that moved on
    /// to another target wakes nobody.
    /// </summary>
    private sealed class TargetStanders : IChangeWatcher, IWorldWatcher
    {
        private CharacterController[] _idle = new CharacterController[16];
        private int _count;
        private SceneObject? _aimPoint;

        public void Join(CharacterController c, SceneObject aimPoint)
        {
            if (!ReferenceEquals(aimPoint, _aimPoint))
            {
                _aimPoint?.Unwatch(this);
                aimPoint.Watch(this);
                _aimPoint = aimPoint;
            }
            // The aim point stands as the character read it just now: its next move is to be told.
            aimPoint.Arm();
            if (ReferenceEquals(c._standsOn, this)) return; // listed already, and not woken since
            if (_count == _idle.Length) Compact();
            if (_count == _idle.Length) Array.Resize(ref _idle, _count * 2);
            _idle[_count++] = c;
            c._standsOn = this;
        }

        // A target that never changes is never woken: the listings left by those that died, were
        // removed or moved on are let go once the list is full, so that wave after wave on it does
        // not grow it.
        private void Compact()
        {
            int kept = 0;
            for (int i = 0; i < _count; i++)
            {
                var c = _idle[i];
                if (ReferenceEquals(c._standsOn, this) && !c.IsDestroyed) _idle[kept++] = c;
            }
            Array.Clear(_idle, kept, _count - kept);
            _count = kept;
        }

        void IChangeWatcher.Changed() => WakeAll();
        void IWorldWatcher.WorldChanged() => WakeAll();

        private void WakeAll()
        {
            int count = _count;
            _count = 0;
            for (int i = 0; i < count; i++)
            {
                var c = _idle[i];
                _idle[i] = null!;
                if (!ReferenceEquals(c._standsOn, this)) continue;
                c._standsOn = null;
                c.WakeFrames();
            }
        }
    }

    // The last aim at a target, while it can answer for the next (see AimAndFire).
    private bool _aimSettled, _markerWatched, _settledOnTarget;
    private SceneObject? _settledAimPoint;
    private int _settledAimVersion;

    void IWorldWatcher.WorldChanged()
    {
        _aimSettled = false;
        _steady.Holds = false;
        MarkerMoves++;
        WakeFrames();
    }

    /// <summary>
    /// Grows whenever the aim marker may have moved in the world, this character's own moves included
    /// (they carry the marker): the same count again, once <see cref="MarkerWatched"/> and armed
    /// (<see cref="ArmMarker"/>) since, means neither has moved.
    /// </summary>
    protected int MarkerMoves { get; private set; }

    /// <summary>The marker tells its moves (from the first aim at a target on) once armed.</summary>
    protected bool MarkerWatched => _markerWatched;

    /// <summary>A result is kept on the strength of the marker standing still: its next move is to be told.</summary>
    protected void ArmMarker() => AimMarker.Arm();

    /// <summary>Puts the aim marker at a world position; the same placing again does nothing.</summary>
    protected void PlaceMarker(SceneObject marker, Vector3 world)
    {
        _aimSettled = false; // the marker's turn and placing now answer to another aim
        _aimSums.Placing.Place(marker, world);
    }

    /// <summary>Delivers one hit: the damage to one decimal (halves to even), to the target's <see cref="IDamageble"/>.</summary>
    public virtual void DoDamage(SceneObject target, float damage, bool isCrit)
    {
        float rounded = MathUtil.RoundHalfEven(damage, 1);
        target.GetComponent<IDamageble>()?.GetDamage(rounded, isCrit);
    }
}
