using System.Collections;
using System.Numerics;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Weapons;
using Squadline.Characters;

namespace Squadline.Enemies;

/// <summary>
/// An enemy on the field: walks straight ahead, takes the nearest defender in its weapon's range,
/// aims and fires, stops at half its range, loses armour then hit points, pays a token for its
/// kill, and dies and sinks into the ground. Child 0 is its aim point, child 1 its aim marker,
/// children from 3 on its five bodies (child Type + 3 is shown), which its builder hands it in
/// <see cref="_bodies"/>.
/// </summary>
public sealed class Enemy : CharacterController, IDamageble
{
    public const float WALK_SPEED_NO_TARGET = 3f;
    public const float WALK_SPEED_APPROACH = 2f;
    public const float SINK_DEPTH = -5f;

    /// <summary>The enemy's bodies, one per unit type in value order; the one of its type is shown.</summary>
    internal SceneObject[] _bodies = Array.Empty<SceneObject>();
    private EnemyData _data = null!;
    private TargetSystem? _targetSystem;
    private WeaponSystem? _weaponSystem;
    private WeaponData? _weaponData;
    private bool _isStop;
    private SoundSource? _audio;
    private AimSolver? _aimSolver;
    private Vector3 _defaultPositionAim;
    private float _heathMax;
    private EnemiesController? _controller;
    private bool _ownsData;
    private bool _isSetUp;
    // What the last frame's search held: while it stands and lives, the search would keep it and
    // change nothing, so the frame need not reach into the search at all.
    private SceneObject? _heldTarget;
    private float _halfRange;
    // The walk speed last handed to the view (NaN before the first): only this enemy writes it.
    private float _shownMove = float.NaN;

    /// <summary>Hit points after difficulty scaling (read by the Execution ability).</summary>
    public float HPMAX => _heathMax;
    public float Armor => _data.Armor;
    public float HP => _data.HP;
    public EnemyData Data => _data;
    public bool IsDead => _isStop;
    public TargetSystem? TargetSystem => _targetSystem;
    public WeaponSystem? WeaponSystem => _weaponSystem;
    public override bool HasStoppedFiring => _isStop;
    public override bool IsEnemySide => true;

    public void Init(EnemiesController controller, EnemyData enemyData)
    {
        _data = enemyData;
        _controller = controller;
    }

    protected internal override void OnStart() => SetUp();

    /// <summary>
    /// The set-up from the definition, once: before the first frame, or earlier when a shot already
    /// in flight strikes the enemy in the physics steps of the frame after it appears. A hit must
    /// land on the enemy's own scaled copy, never on the shared definition that later enemies copy.
    /// </summary>
    private void SetUp()
    {
        if (_isSetUp || _isStop) return; // killed before its first frame: nothing to set up
        _isSetUp = true;
        OwnData();
        float d = Scene.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE);
        var weapon = _data.WeaponData;
        float a = weapon.Damage * 0.125f;
        weapon.Damage = a + a * (d * 50f) / 100f;
        _data.HP = _data.HP + _data.HP * (d * 150f) / 100f;
        _heathMax = _data.HP;

        _aimSolver = Owner.GetComponent<AimSolver>();
        if (_aimSolver != null) _aimSolver.Target = AimMarker;
        _defaultPositionAim = AimMarker.Position - Owner.Position;
        _audio = Owner.GetComponent<SoundSource>();
        _weaponData = weapon; // the enemy's own copy for good (see OwnData)
        _targetSystem = new TargetSystem(Owner, weapon.Range, _mask);
        _halfRange = weapon.Range * 0.5f; // the enemy's own copy, never changed after this
        _weaponSystem = new WeaponSystem(this, _weaponContainer ?? Owner, weapon, _mask);
        _view?.EquipWeaponAnimator(weapon);
        (_view as EnemyView)?.AttachBar();
        var bar = _view?.HealthBar;
        if (bar != null)
        {
            bar.SetHealth(_data.HP, _data.HP, _data.Armor, _data.Armor);
            bar.SetTarget(Owner);
            bar.Show(false);
        }
        int body = (int)_data.Type;
        if (body < _bodies.Length) _bodies[body].SetActive(true);
        Owner.LocalScale *= _data.ScaleSize;
    }

    protected internal override void OnFrame()
    {
        // A standing enemy firing at a standing target: the last frame did nothing, and nothing it
        // read has changed since. It then idles, and its frames are not even called until something
        // it stands on changes (see IdleWhileNothingToDo): most of a crowd's frames are so passed by.
        if (NothingToDo())
        {
            IdleWhileNothingToDo();
            return;
        }
        ForgetNothingToDo();
        Frame();
        IdleWhileNothingToDo();
    }

    private void Frame()
    {
        if (_isStop)
        {
            IdleForGood(); // woken after its death: nothing to do, ever
            return;
        }
        if (_targetSystem == null || _weaponSystem == null) return;
        var target = _heldTarget;
        if (target == null || target.IsDestroyed || target.Layer == Layers.DEAD)
        {
            _targetSystem.SearchTarget();
            target = _heldTarget = _targetSystem.Target;
        }
        // The last frame found the target within half the range, and neither this enemy (its marker
        // would have told) nor the target has moved since: it still is, and the enemy's own place
        // need not be read.
        bool standsHeld = target != null && StandsHeld(target);
        var position = standsHeld ? default : Owner.Position;
        if (target != null)
        {
            AimAndFire(_weaponSystem, AimPointOf(target));
        }
        else
        {
            var marker = AimMarker;
            PlaceMarker(marker, TurnMarker(marker.Position, position + _defaultPositionAim, 0.3f));
            _weaponSystem.StopFire();
        }

        if (target != null && (standsHeld || InReach(position, target)))
        {
            ShowMove(0);
            RememberNothingToDo(target, StandsHeld(target));
        }
        else if (target != null)
        {
            Owner.Position = position + Owner.Forward * (WALK_SPEED_APPROACH * Time.DeltaTime);
            ShowMove(0.6f);
        }
        else
        {
            Owner.Position = position + Owner.Forward * (WALK_SPEED_NO_TARGET * Time.DeltaTime);
            ShowMove(1f);
        }
    }

    // The target last found within half the range, where it and this enemy's marker stood then.
    private SceneObject? _reachTarget;
    private int _reachVersion, _reachMoves;

    private bool StandsHeld(SceneObject target) => ReferenceEquals(target, _reachTarget) && MarkerWatched &&
        _reachMoves == MarkerMoves && _reachVersion >= 0 && target.WorldVersion == _reachVersion;

    /// <summary>Whether <paramref name="target"/> is within half the range of <paramref name="position"/>; a yes is kept for the frames after.</summary>
    private bool InReach(Vector3 position, SceneObject target)
    {
        bool inReach = Vector3.Distance(position, target.Position) <= _halfRange;
        _reachTarget = inReach && MarkerWatched ? target : null;
        _reachVersion = target.WorldVersion;
        _reachMoves = MarkerMoves;
        if (_reachTarget != null) ArmMarker(); // the verdict is kept while this enemy stands
        return inReach;
    }

    /// <summary>The same walk again would write the same parameters: a standing crowd leaves its views alone.</summary>
    private void ShowMove(float z)
    {
        if (BitConverter.SingleToInt32Bits(z) == BitConverter.SingleToInt32Bits(_shownMove)) return;
        _shownMove = z;
        _view?.UpdateAnimationMove(0, z);
    }

    /// <summary>Takes one hit: armour first, the excess to hit points; a lethal hit pays and kills.</summary>
    public void GetDamage(float dmg, bool isCrit)
    {
        SetUp();
        // A hit that leaves the enemy alive changes nothing its frame reads (hit points, armour and the
        // bar are not among them): an idle enemy stays idle. A lethal one idles it for good (Death).
        if (_data.HP <= 0) return;
        var bar = _view?.HealthBar;
        bar?.Show(true);
        if (_data.Armor > 0)
        {
            _data.Armor -= dmg;
            bar?.UpdateArmor(_data.Armor);
            if (_data.Armor < 0)
            {
                _data.HP += _data.Armor;
                bar?.UpdateHealth(_data.HP);
            }
        }
        else
        {
            _data.HP -= dmg;
            bar?.UpdateHealth(_data.HP);
        }
        if (isCrit)
            _controller?.ShowDamageText(Owner, dmg, EnemiesController.CRIT_TEXT_COLOR, EnemiesController.CRIT_TEXT_SPEED,
                EnemiesController.CRIT_TEXT_DURATION, EnemiesController.CRIT_TEXT_SCALE);
        else
            _controller?.ShowDamageText(Owner, dmg, EnemiesController.HIT_TEXT_COLOR, EnemiesController.HIT_TEXT_SPEED,
                EnemiesController.HIT_TEXT_DURATION, EnemiesController.HIT_TEXT_SCALE);
        if (_data.HP <= 0)
        {
            Reward();
            Death();
        }
    }

    private void Reward()
    {
        string key = SettingsKeys.Resource(ResourceType.Token);
        var s = Scene.Settings;
        float reward = 1f + s.GetFloat(SettingsKeys.BOOST_RESOURCE) / 100f;
        s.SetFloat(key, s.GetFloat(key) + reward);
        _controller?.CountTokensEarned(reward);
    }

    /// <summary>Kills the enemy without reward.</summary>
    public void Kill() => Death();

    private void OwnData()
    {
        if (_ownsData) return;
        _data = _data.Clone();
        _data.WeaponData = _data.WeaponData.Clone();
        _ownsData = true;
    }

    public void Death()
    {
        if (_isStop) return; // dies once
        OwnData();
        _isStop = true;
        _weaponSystem?.OwnerStoppedFiring();
        _data.HP = 0;
        if (_aimSolver != null) _aimSolver.Enabled = false;
        Owner.Layer = Layers.DEAD;
        var col = Owner.GetComponent<Collider>();
        if (col != null) col.Enabled = false;
        _view?.UpdateAnimationDead(Scene.CosmeticRandom.Range(1, 6)); // only seen: it must not shift the game's own draws
        StartRoutine(DeathGround(1.5f));
        _controller?.EnemyDead(this);
        _view?.HealthBar?.Dead();
        IdleForGood(); // last: the control's news above would wake it for a frame with nothing to do
    }

    private IEnumerator DeathGround(float delay)
    {
        yield return Wait.Seconds(delay);
        while (Owner.Position.Y > SINK_DEPTH)
        {
            Owner.Position -= new Vector3(0, 1f * Time.DeltaTime, 0);
            yield return Wait.Frame;
        }
        _weaponSystem?.Retire(); // a sunk enemy never fires again: its rings serve the next spawns
        Owner.SetActive(false);
    }
}
