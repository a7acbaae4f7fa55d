using System.Collections;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Weapons;

/// <summary>
/// A character's firing control: owns its <see cref="Weapon"/> and decides when a shot is due
/// (the firing cycle, paced by the fire rate). The owner calls <see cref="StartFire"/> while its aim
/// is on target, <see cref="StopFire"/> otherwise, and <see cref="Shot"/> whenever <see cref="IsShot"/>.
/// </summary>
public sealed class WeaponSystem
{
    private bool _isCanShot;
    private bool _isShooting;
    private bool _isInterrupted;
    private WeaponData _weaponData;
    private readonly Weapon _weapon;
    private readonly SceneObject _weaponContainer;
    private readonly int _mask;
    private readonly ReloadBar? _reloadBar;
    private readonly CharacterController? _character;
    private readonly List<FiringCycle> _cycles = new(2);
    private int _cycleNumber;

    /// <summary>Enemy form: layer 8 (cover) is added to what the weapon hits.</summary>
    public WeaponSystem(CharacterController character, SceneObject weaponContainer, WeaponData data, int mask)
        : this(character.Owner, weaponContainer, data, character is Enemy ? mask | Layers.Mask(Layers.COVER) : mask, null)
    {
        _character = character;
    }

    /// <summary>Defender form, with the unit's reload bar.</summary>
    public WeaponSystem(SceneObject owner, SceneObject weaponContainer, WeaponData data, int mask, ReloadBar? reloadBar)
    {
        _weaponData = data;
        _mask = mask;
        _reloadBar = reloadBar;
        _weaponContainer = weaponContainer;
        _character = owner.GetComponent<CharacterController>();
        var obj = owner.Scene.Create(data.WeaponTemplate, weaponContainer);
        _weapon = obj.GetComponent<Weapon>()
                  ?? throw new InvalidOperationException($"Template '{data.WeaponTemplate}' has no Weapon component.");
        _weapon.Init(data, mask);
        _weapon.SetReloadBar(reloadBar);
    }

    public bool IsShot => _isCanShot;
    public bool IsShooting => _isShooting;
    public Weapon Weapon => _weapon;
    public WeaponData WeaponData => _weaponData;
    public int HitMask => _mask;

    public void StartFire()
    {
        if (_weapon.IsReloading || _isShooting) return;
        _isShooting = true;
        _isInterrupted = false;
        FiringCycle? cycle = null;
        foreach (var c in _cycles)
            if (!c.Running) { cycle = c; break; }
        if (cycle == null)
        {
            cycle = new FiringCycle(this);
            _cycles.Add(cycle);
        }
        cycle.Begin(++_cycleNumber);
        _weapon.StartRoutine(cycle);
    }

    public void StopFire()
    {
        if (!_isShooting) return;
        _isShooting = false;
        _isInterrupted = true;
        if (_weapon.IsReloading && _reloadBar != null) _reloadBar.Reload(_weaponData.Reload);
    }

    public void Shot(SceneObject point)
    {
        _isCanShot = false;
        _weapon.Shot(point);
        _reloadBar?.UpdateAmmo(_weapon.Ammo);
    }

    public void SwitchWeapon(WeaponData data)
    {
        StopFire();
        _weaponData = data;
        _weapon.Init(data);
        _weapon.Owner.SetActive(true);
    }

    /// <summary>One firing cycle: a routine that resumes every frame and makes a shot due at the fire rate.</summary>
    private sealed class FiringCycle(WeaponSystem system) : IEnumerator
    {
        private float _timer;
        private int _number;
        public bool Running { get; private set; }

        public void Begin(int number)
        {
            _number = number;
            _timer = 60f / system._weaponData.FireRate;
            Running = true;
        }

        public object Current => Wait.Frame;

        public bool MoveNext()
        {
            var s = system;
            // Stopped, then superseded by a new StartFire before this pass saw the stop (a weapon switch
            // while aiming): only the newest cycle runs, or two would pace the shots at twice the rate.
            if (_number != s._cycleNumber) return End();
            if (s._weapon.IsReloading) s.StopFire();
            if (s._isInterrupted) return End();
            // A cycle whose owner has ended its run (or died) stops instead of running for ever.
            if (s._character != null && s._character.HasStoppedFiring)
            {
                s._isShooting = false;
                return End();
            }
            _timer += s._weapon.Time.DeltaTime;
            if (_timer > 60f / s._weaponData.FireRate)
            {
                s._isCanShot = true;
                _timer = 0;
            }
            return true;
        }

        private bool End()
        {
            Running = false;
            return false;
        }

        public void Reset() { }
    }
}
