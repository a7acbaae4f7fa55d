using System.Numerics;
using Squadline.Abilities;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Weapons;
using Squadline.Characters;

namespace Squadline.Defenders;

/// <summary>
/// One squad unit in its slot. Set up from its unit and ability records when the match starts; then
/// every frame it takes the nearest enemy in its weapon's range, moves its aim onto it and fires
/// while the aim is on target. After every frame it ages its ability boosts.
/// </summary>
public sealed partial class DefenderController : CharacterController, IDamageble, ISavable, IAbilityBoostTaker
{
    public const float AIM_RETURN_STEP = 0.3f;

    internal object? _unitCard;
    internal UnitPosition _position;
    internal SceneObject? _skins;
    /// <summary>The picker of this defender's slot, which shows a resumed unit.</summary>
    internal ISlotPicker? _slotPicker;
    /// <summary>The bodies under <see cref="_skins"/>, one per unit type in value order.</summary>
    internal SceneObject[] _bodies = Array.Empty<SceneObject>();
    private UnitData? _unitData;
    internal AbilityCard? _abilityCard;
    private AbilityData? _abilityData;
    private TargetSystem? _targetSystem;
    private WeaponSystem? _weaponSystem;
    private AimSolver? _aimSolver;
    private Vector3 _defaultPositionAim;
    private new DefenderView? _view;
    private float _healthMax;
    /// <summary>The body's flash when the unit is hit (the look only).</summary>
    internal Presentation.HurtFlash? _hurtFlash;
    private ISquadExperience? _levelUpgradeController;
    private float _reduceDamagePercent;
    private float _damageTotal;
    private bool _isEnd;
    private readonly List<AbilityBoost> _boosts = new();

    public AbilityCard? AbilityCard => _abilityCard;
    public float HP => _unitData?.Health ?? 0;
    public UnitPosition Position => _position;
    public WeaponData? WeaponData => _unitData?.WeaponData;
    public UnitData? UnitData => _unitData;
    public AbilityData? AbilityData => _abilityData;
    public float HealthMax => _healthMax;
    public float DamageTotal => _damageTotal;
    public bool IsEnd => _isEnd;
    public float ReduceDamagePercent => _reduceDamagePercent;
    public IReadOnlyList<AbilityBoost> Boosts => _boosts;
    public TargetSystem? TargetSystem => _targetSystem;
    public WeaponSystem? WeaponSystem => _weaponSystem;
    public DefenderView? DefenderView => _view;
    public override bool HasStoppedFiring => _isEnd;

    /// <summary>Gives the slot its unit and ability (the last call before the run counts).</summary>
    public void InitUnit(UnitData unit, AbilityData ability)
    {
        _unitData = unit.Clone();
        _abilityData = ability.Clone();
    }

    protected internal override void OnStart()
    {
        _levelUpgradeController = Scene.FindFirst<ISquadExperience>();
        _view = Owner.GetComponent<DefenderView>();
        var settings = Scene.Settings;
        // A resumed run takes the saved unit; a slot with nothing saved keeps the unit it was given.
        bool loaded = settings.HasKey(SettingsKeys.SAVE_WAVE) && LoadSaved();
        if (!loaded && _unitData != null)
        {
            _unitData.AbilityData = _abilityData;
            _unitData.WeaponData = _unitData.WeaponData.Clone();
            _healthMax = _unitData.Health;
        }
        if (_unitData == null) return; // an empty slot stays idle
        _abilityCard?.ShowUnit(_unitData);

        int body = (int)_unitData.Type;
        if (body < _bodies.Length) _bodies[body].SetActive(true);
        var weapon = _unitData.WeaponData;
        _targetSystem = new TargetSystem(Owner, weapon.Range, _mask);
        _weaponSystem = new WeaponSystem(Owner, _weaponContainer ?? Owner, weapon, _mask, _view?.ReloadBar);
        base._view?.EquipWeaponAnimator(weapon);
        _aimSolver = Owner.GetComponent<AimSolver>();
        if (_aimSolver != null) _aimSolver.Target = AimMarker;
        float boostHealth = settings.GetFloat(SettingsKeys.BOOST_HEALTH);
        _healthMax = _healthMax + _healthMax * (boostHealth / 3f) / 100f;
        _defaultPositionAim = AimMarker.Position;
        _view?.HealthBar?.AddCombineHealth(_unitData.Health, _healthMax);
        _view?.ReloadBar?.SetAmmo(weapon.Ammo, weapon.Ammo);
        _levelUpgradeController?.AddUpgradeToList(_unitData, _position);
        if (settings.GetFloat(SettingsKeys.BOOST_REGEN) > 0) CallRepeating(nameof(Regen), 1f, 1f);
    }

    protected internal override void OnFrame()
    {
        if (_isEnd || _targetSystem == null || _weaponSystem == null) return;
        _targetSystem.SearchTarget();
        var marker = AimMarker;
        var p = marker.Position;
        var target = _targetSystem.Target;
        if (target == null)
        {
            PlaceMarker(marker, MathUtil.MoveTowards(p, _defaultPositionAim, AIM_RETURN_STEP));
            _weaponSystem.StopFire();
            return;
        }
        AimAndFire(_weaponSystem, AimPointOf(target));
    }

    /// <summary>Ages the boosts; an expired one is undone and removed (the next slides into its place).</summary>
    protected internal override void OnLateFrame()
    {
        for (int i = 0; i < _boosts.Count;)
        {
            var b = _boosts[i];
            b.Duration -= Time.DeltaTime;
            if (b.Duration <= 0)
            {
                UndoBoost(b);
                _boosts.RemoveAt(i);
                RecycleBoost(b);
                continue;
            }
            i++;
        }
    }

    /// <summary>Undoes an expired boost; a weapon value on the weapon it was applied to, not on one bought since.</summary>
    private void UndoBoost(AbilityBoost b)
    {
        if (b.Type == AbilityType.Bulletproof) _reduceDamagePercent = 0;
        else if (b.Weapon != null) UndoOn(b, b.Weapon);
        b.Weapon = null; // a spare record holds no weapon
    }

    /// <summary>Gives the unit a weapon bought in the shop (its own copy).</summary>
    public void SwitchWeapon(WeaponData data)
    {
        if (_unitData == null) return;
        var copy = data.Clone();
        _unitData.WeaponData = copy;
        _weaponSystem?.SwitchWeapon(copy);
        _view?.ReloadBar?.SetAmmo(copy.Ammo, copy.Ammo);
    }

    /// <summary>Damage per cash earned at the run's end.</summary>
    public const float CASH_DAMAGE = 400f;
    /// <summary>Damage per coin earned at the run's end.</summary>
    public const float COIN_DAMAGE = 200f;

    /// <summary>
    /// The run has ended: the unit stops fighting and turns the damage it dealt since the scene was
    /// loaded into cash and coins, raised by the resource boost and the difficulty.
    /// </summary>
    public void GameEnd()
    {
        _isEnd = true;
        var s = Scene.Settings;
        float boost = s.GetFloat(SettingsKeys.BOOST_RESOURCE);
        float difficulty = s.GetFloat(SettingsKeys.DIFFICULTY_MODE);
        string cash = SettingsKeys.Resource(ResourceType.Cash);
        string coin = SettingsKeys.Resource(ResourceType.Coin);
        s.SetFloat(cash, s.GetFloat(cash) + Earned(_damageTotal / CASH_DAMAGE, boost, difficulty));
        s.SetFloat(coin, s.GetFloat(coin) + Earned(_damageTotal / COIN_DAMAGE, boost, difficulty));
    }

    /// <summary>A share raised by the resource boost (percent), then by 50 % per difficulty level; floats, no rounding.</summary>
    public static float Earned(float share, float resourceBoost, float difficulty)
    {
        float e = share;
        e = e + e * resourceBoost / 100f;
        e = e + e * (difficulty * 50f) / 100f;
        return e;
    }
}
