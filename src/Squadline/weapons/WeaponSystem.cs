using Squadline.Data;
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
    private readonly IWeaponOwner? _character;
    // The firing cycles of every weapon of the scene run in one batch; two at once at most per weapon
    // (a stopped one that has not yet seen its stop, and the new one).
    private readonly FiringCycles _cyclesBatch;
    private int _cycleRoom;
    private int _cycleNumber;
    // The slot of the newest cycle in the batch (-1 while none was filed): told of every change its
    // pass must see (see FiringCycles.Unsettle).
    private int _cycleSlot = -1;
    // An enemy tells its weapon when it stops firing (its death), so the cycle of a crowd never
    // reaches back into the enemy every frame to ask.
    private bool _ownerTells;
    private bool _ownerStopped;
    // The weapon's reload, as the weapon tells it (see Weapon.HeldBy): read every frame of a cycle.
    private bool _weaponReloading;

    /// <summary>Enemy form: layer 8 (cover) is added to what the weapon hits.</summary>
    public WeaponSystem(IWeaponOwner character, SceneObject weaponContainer, WeaponData data, int mask)
        : this(character.Owner, weaponContainer, data, character.IsEnemySide ? mask | Layers.Mask(Layers.COVER) : mask, null)
    {
        _character = character;
        _ownerTells = character.IsEnemySide;
        _ownerStopped = character.HasStoppedFiring;
        _enemyPeriod = 60f / data.FireRate;
    }

    // An enemy's weapon record is its own and keeps its rate, so its cycle's pace is worked out once
    // and the record is not read every frame; a defender's abilities change its rate in place, so
    // a defender's cycle reads the rate on each pass.
    private float _enemyPeriod;

    /// <summary>The enemy holding this weapon has stopped firing for good.</summary>
    internal void OwnerStoppedFiring()
    {
        _ownerStopped = true;
        UnsettleCycle();
    }

    private bool OwnerHasStopped => _ownerTells ? _ownerStopped : _character != null && _character.HasStoppedFiring;

    /// <summary>Defender form, with the unit's reload bar.</summary>
    public WeaponSystem(SceneObject owner, SceneObject weaponContainer, WeaponData data, int mask, ReloadBar? reloadBar)
    {
        _weaponData = data;
        _mask = mask;
        _reloadBar = reloadBar;
        _weaponContainer = weaponContainer;
        _character = owner.GetComponent<IWeaponOwner>();
        var obj = owner.Scene.Create(data.WeaponTemplate, weaponContainer);
        _weapon = obj.GetComponent<Weapon>()
                  ?? throw new InvalidOperationException($"Template '{data.WeaponTemplate}' has no Weapon component.");
        _weapon.Init(data, mask);
        _weapon.SetReloadBar(reloadBar);
        _weapon.HeldBy(this);
        _cyclesBatch = owner.Scene.Routines.Batch<FiringCycles>();
        _cycleRoom = 2;
        _cyclesBatch.Reserve(_cycleRoom);
    }

    public bool IsShot => _isCanShot;
    public bool IsShooting => _isShooting;
    public Weapon Weapon => _weapon;
    public WeaponData WeaponData => _weaponData;
    public int HitMask => _mask;

    internal void WeaponReloading(bool reloading)
    {
        if (_weaponReloading == reloading) return;
        _weaponReloading = reloading;
        UnsettleCycle();
        _character?.FiringChanged();
    }

    /// <summary>
    /// Whether <paramref name="holder"/>'s next <see cref="StartFire"/> would do nothing and no shot is
    /// due, so that it may leave this control alone until told otherwise (<see cref="IWeaponOwner.FiringChanged"/>).
    /// </summary>
    internal bool IdleFor(IWeaponOwner holder) =>
        ReferenceEquals(holder, _character) && (_isShooting || _weaponReloading) && !_isCanShot;

    public void StartFire()
    {
        // Shooting already is asked first: it answers without reaching into the weapon.
        if (_isShooting || _weaponReloading) return;
        _isShooting = true;
        _isInterrupted = false;
        UnsettleCycle(); // the cycle before, superseded now, must see that on its next pass
        _cycleSlot = _cyclesBatch.Start(this, ++_cycleNumber);
    }

    public void StopFire()
    {
        if (!_isShooting) return;
        _isShooting = false;
        _isInterrupted = true;
        UnsettleCycle();
        _character?.FiringChanged();
        if (_weaponReloading && _reloadBar != null) _reloadBar.Reload(_weaponData.Reload);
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
        _enemyPeriod = 60f / data.FireRate;
        UnsettleCycle();
        _weapon.Init(data);
        _weapon.Owner.SetActive(true);
    }

    /// <summary>A shot is due: the holder's frame fires it.</summary>
    internal void ShotDue()
    {
        _isCanShot = true;
        _character?.FiringChanged();
    }

    // Something the newest cycle's pass reads has changed: its next pass asks this control again.
    private void UnsettleCycle()
    {
        if (_cycleSlot >= 0) _cyclesBatch.Unsettle(_cycleSlot, this, _cycleNumber);
    }

    /// <summary>
    /// One pass of the firing cycle in <paramref name="number"/> (<paramref name="deltaTime"/> the scene's step now): false once it has ended. It goes on
    /// every frame and makes a shot due at the fire rate (<paramref name="timer"/> counts up to it).
    /// <paramref name="settled"/>: the passes after this one may count on their own, at the pace of
    /// <see cref="SettledPeriod"/>, until this control unsettles the cycle.
    /// </summary>
    internal bool StepCycle(int number, ref float timer, float deltaTime, out bool settled)
    {
        settled = false;
        // Stopped, then superseded by a new StartFire before this pass saw the stop (a weapon switch
        // while aiming): only the newest cycle runs, or two would pace the shots at twice the rate.
        if (number != _cycleNumber) return false;
        if (_weaponReloading) StopFire();
        if (_isInterrupted) return false;
        // A cycle whose owner has ended its run (or died) stops instead of running for ever.
        if (OwnerHasStopped)
        {
            _isShooting = false;
            _character?.FiringChanged();
            return false;
        }
        if (CountsToShot(ref timer, deltaTime, _ownerTells ? _enemyPeriod : 60f / _weaponData.FireRate)) ShotDue();
        // An enemy's owner and pace tell their changes; a defender's are asked on every pass.
        settled = _ownerTells;
        return true;
    }

    /// <summary>
    /// A cycle's count toward its next shot: true (and the count back to 0) once it passes
    /// <paramref name="period"/>. The one sum of every pass, asked of the control or settled.
    /// </summary>
    internal static bool CountsToShot(ref float timer, float deltaTime, float period)
    {
        timer += deltaTime;
        if (timer <= period) return false;
        timer = 0;
        return true;
    }

    /// <summary>The pace of a settled cycle (an enemy's, worked out once).</summary>
    internal float SettledPeriod => _enemyPeriod;

    /// <summary>The length of the firing cycle's first wait: one shot's worth of time, so the first shot is due at once.</summary>
    internal float CycleStart => 60f / _weaponData.FireRate;

    /// <summary>The weapon the cycles run on (they stop with its routines).</summary>
    internal Weapon CycleOwner => _weapon;

    /// <summary>
    /// The weapon is done for good (its enemy has sunk): its rings go to the scene's spares and the
    /// room its cycles kept is let go. It must not fire again.
    /// </summary>
    internal void Retire()
    {
        _weapon.ReturnRings();
        if (_cycleRoom == 0) return;
        _cyclesBatch.Unreserve(_cycleRoom);
        _cycleRoom = 0;
    }
}
