using System.Numerics;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Weapons;

/// <summary>
/// The weapon in a character's hands: the magazine and reload, the muzzle flash, and the start of
/// every shot's flight. Its muzzle flashes, projectiles and hit effects come from three rings filled
/// when it is initialised (from the scene's spare copies first), sized for five seconds of continuous fire.
/// </summary>
public sealed partial class Weapon : Component
{
    private IWeaponOwner? _characterController;
    private WeaponData _data = null!;
    private SoundSource? _muzzleFlash;
    // The muzzle flash's object (its owner for good), where every shot starts: read without the part.
    private SceneObject? _muzzle;
    private int _mask;
    private bool _isReloading;
    private int _ammoNow;
    // The rings: plain arrays walked by the place of the next one to hand out (each handed-out item
    // goes to the back, as a queue would have it): a shot reads the array and its item, nothing
    // between. The flashes are kept by their objects, the ones a shot switches and moves.
    private SceneObject[] _muzzleFlashRing = [];
    private int _nextMuzzleFlash;
    private RingShot[] _bulletRing = [];
    private int _nextBullet;
    private SceneObject[] _hitRing = [];
    private int _nextHit;
    private ReloadBar? _reloadBar;
    // The scene's physics, kept beside the weapon's other fields: every step of every flight asks it.
    private PhysicsWorld _physics = null!;
    // The firing control this weapon is held by, told each time the reload starts or ends: its
    // firing cycle asks every frame, and need not reach into the weapon for it.
    private WeaponSystem? _system;

    public bool IsReloading => _isReloading;
    public int Ammo => _ammoNow;
    public WeaponData Data => _data;
    public int HitMask => _mask;
    public SoundSource? Muzzle => _muzzleFlash;
    public IWeaponOwner? Character => _characterController;
    public int MuzzleFlashPoolSize => _muzzleFlashRing.Length;
    public int BulletPoolSize => _bulletRing.Length;
    public int HitPoolSize => _hitRing.Length;
    /// <summary>The ring's projectiles, the next one to be handed out first.</summary>
    public IEnumerable<SceneObject> Bullets => InRingOrder(_bulletRing, _nextBullet).Select(b => b.Shot);

    /// <summary>
    /// A projectile of the ring with the parts every shot asks it for, found once as the ring is filled
    /// (a projectile's parts come with it from its template): a shot need not search its parts.
    /// </summary>
    private readonly record struct RingShot(SceneObject Shot, ParticleEffect? Trail, ProjectileMarker? Marker);

    /// <summary>Objects each ring holds: the whole numbers i ≥ 0 with i ≤ rate / 60 × 5, in single precision.</summary>
    public static int PoolSize(float fireRate)
    {
        float limit = fireRate / 60f * 5f;
        int n = 0;
        for (int i = 0; i <= limit; i++) n++;
        return n;
    }

    /// <summary>The impact sound of a weapon class: "hit_smg", "hit_rifle", "hit_lmg", "hit_shotgun", "hit_snipe".</summary>
    public static string HitClip(WeaponType type) => type switch
    {
        WeaponType.SMG => "hit_smg",
        WeaponType.Rifle => "hit_rifle",
        WeaponType.LMG => "hit_lmg",
        WeaponType.Shotgun => "hit_shotgun",
        _ => "hit_snipe",
    };

    protected internal override void OnCreate()
    {
        Owner.LocalRotation = Quaternion.Identity;
        _muzzleFlash = Owner.GetComponentInChildren<SoundSource>(true);
        _muzzle = _muzzleFlash?.Owner;
        _muzzleFlash?.Owner.SetActive(false);
    }

    protected internal override void OnStart()
    {
        _characterController = Owner.GetComponentInParent<IWeaponOwner>();
    }

    /// <summary>First initialisation, right after creation.</summary>
    public void Init(WeaponData data, int mask)
    {
        _data = data;
        _mask = mask;
        _physics = Scene.Physics;
        _ammoNow = data.Ammo;
        _characterController ??= Owner.GetComponentInParent<IWeaponOwner>();
        int n = PoolSize(data.FireRate);
        var origin = MuzzlePosition;
        var rotation = MuzzleRotation;
        if (_muzzleFlash?.Owner.TemplateName is { } muzzleTemplate)
        {
            int at = Grow(ref _muzzleFlashRing, ref _nextMuzzleFlash, n);
            for (int i = 0; i < n; i++)
            {
                var copy = Scene.Spares.Take(muzzleTemplate, origin, rotation);
                var sound = copy.GetComponentInChildren<SoundSource>(true)!;
                sound.Clip = data.SoundShot;
                _muzzleFlashRing[at + i] = sound.Owner;
            }
        }
        {
            int at = Grow(ref _bulletRing, ref _nextBullet, n);
            for (int i = 0; i < n; i++)
            {
                var shot = Scene.Spares.Take(data.BulletTemplate, origin, rotation);
                _bulletRing[at + i] = new RingShot(shot, shot.GetComponent<ParticleEffect>(), shot.GetComponent<ProjectileMarker>());
            }
        }
        string hitClip = HitClip(data.Type);
        {
            int at = Grow(ref _hitRing, ref _nextHit, n);
            for (int i = 0; i < n; i++)
            {
                var hit = Scene.Spares.Take(data.HitTemplate, origin, rotation);
                var sound = hit.GetComponentInChildren<SoundSource>(true);
                if (sound != null) sound.Clip = hitClip; // each weapon class has its own impact
                _hitRing[at + i] = hit;
            }
        }
        // One flight per projectile of the ring at most: room made now so firing never allocates.
        _pelletRoom = data.BulletType == BulletType.Pellets;
        _reservedFlights = _pelletRoom ? n / 3 + 1 : n;
        if (_pelletRoom) PelletFlightBatch.Reserve(_reservedFlights);
        else SingleFlightBatch.Reserve(_reservedFlights);
    }

    // The flight room this weapon made, and in which batch (a switch may change the kind of shot).
    private int _reservedFlights;
    private bool _pelletRoom;

    // The scene's flight batches, found on first use and kept (a scene keeps its batches for good):
    // every shot launches into one, and finding it means a type test of each batch in turn.
    private SingleFlights? _singleFlights;
    private PelletFlights? _pelletFlights;
    private SingleFlights SingleFlightBatch => _singleFlights ??= Scene.Routines.Batch<SingleFlights>();
    private PelletFlights PelletFlightBatch => _pelletFlights ??= Scene.Routines.Batch<PelletFlights>();

    /// <summary>
    /// The weapon is done for good (its enemy has sunk): its rings go to the scene's spares for the
    /// next weapon set up, and the room it kept for flights is let go. It must not fire again.
    /// </summary>
    internal void ReturnRings()
    {
        EmptyRings(toSpares: true);
        if (_reservedFlights == 0) return;
        if (_pelletRoom) PelletFlightBatch.Unreserve(_reservedFlights);
        else SingleFlightBatch.Unreserve(_reservedFlights);
        _reservedFlights = 0;
    }

    /// <summary>Re-initialisation on a weapon switch: the pools and model stay those of the first weapon.</summary>
    public void Init(WeaponData data)
    {
        _data = data;
        _ammoNow = data.Ammo;
        CancelCall(nameof(ReloadDone));
        SetReloading(false);
    }

    /// <summary>The firing control that holds this weapon, told of its reloads from now on.</summary>
    internal void HeldBy(WeaponSystem system)
    {
        _system = system;
        system.WeaponReloading(_isReloading);
    }

    private void SetReloading(bool reloading)
    {
        _isReloading = reloading;
        _system?.WeaponReloading(reloading);
    }

    private Vector3 MuzzlePosition => _muzzle != null ? _muzzle.Position : Owner.Position;
    private Quaternion MuzzleRotation => _muzzle != null ? _muzzle.Rotation : Owner.Rotation;

    /// <summary>Fires one round at <paramref name="point"/>.</summary>
    public void Shot(SceneObject point)
    {
        MuzzleFlash();
        switch (_data.BulletType)
        {
            case BulletType.Default:
                LaunchSingle(point, penetrating: false);
                break;
            case BulletType.Pellets:
                LaunchPellets(point);
                break;
            case BulletType.Through:
                LaunchSingle(point, penetrating: true);
                break;
        }
        ShotDone();
    }

    public void ShotDone()
    {
        if (_data.IsInfinityAmmo)
        {
            if (_ammoNow == 0) ReloadStart();
            return;
        }
        _ammoNow -= 1;
        if (_ammoNow == 0) ReloadStart();
    }

    private void ReloadStart()
    {
        SetReloading(true);
        CallLater(ReloadDoneCall, _data.Reload);
    }

    // Found once: a crowd's weapons start reloads every frame (the call is the same as by its name).
    private static readonly DelayedCalls.Method ReloadDoneCall = DelayedCalls.Find(typeof(Weapon), nameof(ReloadDone));

    public void ReloadDone()
    {
        SetReloading(false);
        _ammoNow = _data.Ammo;
        _reloadBar?.UpdateAmmo(_ammoNow); // the display ends with the reload, full
    }

    /// <summary>The unit's magazine bar, told when a reload is done (enemies have none).</summary>
    internal void SetReloadBar(ReloadBar? bar) => _reloadBar = bar;

    private void MuzzleFlash()
    {
        var ring = _muzzleFlashRing;
        if (ring.Length == 0) return;
        var m = ring[_nextMuzzleFlash];
        _nextMuzzleFlash = Following(_nextMuzzleFlash, ring.Length);
        m.SetActive(false);
        m.Position = MuzzlePosition;
        m.Rotation = MuzzleRotation;
        m.SetActive(true);
    }

    /// <summary>Takes a projectile from the ring, puts it at the muzzle facing the point, level; <paramref name="marker"/> is its marker.</summary>
    internal SceneObject GetProjectile(SceneObject point, out ProjectileMarker? marker)
    {
        var ring = _bulletRing;
        if (ring.Length == 0) throw new InvalidOperationException("The weapon's rings have been let go: it cannot fire.");
        var taken = ring[_nextBullet];
        _nextBullet = Following(_nextBullet, ring.Length);
        var p = taken.Shot;
        // A part found when the ring was filled, unless it has been removed since (then its object is asked again).
        marker = taken.Marker;
        if (marker == null || marker.IsDestroyed) marker = p.GetComponent<ProjectileMarker>();
        var trail = taken.Trail;
        if (trail == null || trail.IsDestroyed) trail = p.GetComponent<ParticleEffect>();
        if (p.ActiveSelf) p.SetActive(false); // mostly down already: its flight has ended
        trail?.Stop();
        p.Position = MuzzlePosition;
        if (p.Parent == null)
        {
            p.Rotation = LevelFacing(p, point.Position);
        }
        else
        {
            p.LookAt(point.Position);
            p.Rotation = MathUtil.FromYawDegrees(MathUtil.YawDegrees(p.Rotation));
        }
        p.SetActive(true);
        return p;
    }

    /// <summary>
    /// The rotation a top-level projectile at its place is given to face <paramref name="target"/>,
    /// level: the very sums of looking at the target and then keeping the yaw of the rotation that
    /// stored (a top-level object stores a rotation normalised), written once instead of twice.
    /// </summary>
    private Quaternion LevelFacing(SceneObject p, Vector3 target)
    {
        var from = p.Position;
        // A function of the two points alone: a weapon that stands firing at a target that stands
        // (and a shot's pellets) asks the same again, and the look, the arc tangent and the turn
        // are most of a shot's sums.
        if (_facingKnown && MathUtil.SameBits(from, _facedFrom) && MathUtil.SameBits(target, _facedAt)) return _facing;
        var dir = target - from;
        if (dir.LengthSquared() < 1e-12f)
            return MathUtil.FromYawDegrees(MathUtil.YawDegrees(p.Rotation)); // too close to look anywhere: the rotation stays
        var look = Quaternion.Normalize(MathUtil.LookRotation(Vector3.Normalize(dir)));
        _facing = MathUtil.FromYawDegrees(MathUtil.YawDegrees(look));
        _facedFrom = from;
        _facedAt = target;
        _facingKnown = true;
        return _facing;
    }

    // The last facing worked out, and the two points it was worked out for.
    private Vector3 _facedFrom, _facedAt;
    private Quaternion _facing;
    private bool _facingKnown;

    /// <summary>Shows one hit effect at <paramref name="position"/>, unrotated.</summary>
    internal void HitFX(Vector3 position, Quaternion rotation)
    {
        var ring = _hitRing;
        if (ring.Length == 0) return;
        var h = ring[_nextHit];
        _nextHit = Following(_nextHit, ring.Length);
        h.SetActive(false);
        h.SetActive(true);
        h.Position = position;
        h.Rotation = Quaternion.Identity;
    }

    // The place after `at` in a ring of `length`.
    private static int Following(int at, int length) => at + 1 == length ? 0 : at + 1;

    // A ring's items, the next one to hand out first.
    private static IEnumerable<T> InRingOrder<T>(T[] ring, int next)
    {
        for (int i = 0; i < ring.Length; i++) yield return ring[(next + i) % ring.Length];
    }

    // Makes room for `extra` more at the back of a ring (its items kept in their order, the next
    // one first); returns where the room begins.
    private static int Grow<T>(ref T[] ring, ref int next, int extra)
    {
        var grown = new T[ring.Length + extra];
        int at = 0;
        foreach (var item in InRingOrder(ring, next)) grown[at++] = item;
        ring = grown;
        next = 0;
        return at;
    }

    protected internal override void OnDestroy() => EmptyRings(toSpares: false);

    // Lets go of every copy in the rings: to the scene's spares for the next weapon, or destroyed with this one.
    private void EmptyRings(bool toSpares)
    {
        foreach (var m in InRingOrder(_muzzleFlashRing, _nextMuzzleFlash)) LetGo(m, toSpares);
        foreach (var b in InRingOrder(_bulletRing, _nextBullet)) LetGo(b.Shot, toSpares);
        foreach (var h in InRingOrder(_hitRing, _nextHit)) LetGo(h, toSpares);
        _muzzleFlashRing = [];
        _bulletRing = [];
        _hitRing = [];
        _nextMuzzleFlash = _nextBullet = _nextHit = 0;
    }

    private void LetGo(SceneObject copy, bool toSpare)
    {
        if (toSpare) Scene.Spares.Give(copy);
        else Scene.Destroy(copy);
    }
}
