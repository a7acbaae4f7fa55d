using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Presentation;

/// <summary>The animation side of a character: game events become animation parameters.</summary>
public class CharacterView : Component
{
    public const string MOVE_Z = "MoveZ";
    public const string MOVE_X = "MoveX";
    public const string SHOT = "Shot";
    public const string AIMING = "Aiming";
    public const string DEAD = "Dead";
    public const string DYING = "Dying";

    internal HealthBar? _healthBar;
    protected Animator? _anim;
    // Parameter slots, taken once: the move is written every frame by every character.
    private int _moveX, _moveZ, _shot, _aiming, _dead, _dying;

    public virtual HealthBar? HealthBar => _healthBar;
    public Animator? Anim => _anim;

    protected internal override void OnCreate()
    {
        _anim = Owner.GetComponent<Animator>();
        if (_anim == null) return;
        _moveX = _anim.Slot(AnimatorParameter.Float, MOVE_X);
        _moveZ = _anim.Slot(AnimatorParameter.Float, MOVE_Z);
        _shot = _anim.Slot(AnimatorParameter.Trigger, SHOT);
        _aiming = _anim.Slot(AnimatorParameter.Bool, AIMING);
        _dead = _anim.Slot(AnimatorParameter.Bool, DEAD);
        _dying = _anim.Slot(AnimatorParameter.Int, DYING);
    }

    public virtual void AddCashView(float cash) { }
    public virtual void GetDamage() { }
    public virtual void UpdateHealth(float hp) { }

    public void UpdateAnimationMove(float x, float z)
    {
        if (_anim == null) return;
        _anim.SetFloat(_moveX, x);
        _anim.SetFloat(_moveZ, z);
    }

    public void UpdateAnimationShot() => _anim?.SetTrigger(_shot);
    public void UpdateAnimationAim(bool state) => _anim?.SetBool(_aiming, state);
    public void UpdateAnimationDead() => _anim?.SetBool(_dead, true);
    public void UpdateAnimationDead(int variant) => _anim?.SetInteger(_dying, variant);

    /// <summary>Installs the weapon's animation set over the character's.</summary>
    public void EquipWeaponAnimator(WeaponData data)
    {
        if (_anim != null) _anim.OverrideSet = data.Controller;
    }
}

/// <summary>A defender's view: the squad's shared health bar and the unit's own reload bar.</summary>
public sealed class DefenderView : CharacterView
{
    internal HealthBar? _squadHealthBar;
    internal ReloadBar? _reloadBar;

    public override HealthBar? HealthBar => _squadHealthBar;
    public ReloadBar? ReloadBar => _reloadBar;
}

/// <summary>An enemy's view: before its first frame its bar moves to the world canvas, hidden.</summary>
public sealed class EnemyView : CharacterView
{
    private bool _barAttached;

    protected internal override void OnStart() => AttachBar();

    /// <summary>Moves the bar to the world canvas and hides it, once (the enemy may ask before this view's first frame).</summary>
    internal void AttachBar()
    {
        if (_barAttached) return;
        _barAttached = true;
        Canvas? world = null;
        foreach (var c in Scene.FindAll<Canvas>())
        {
            if (c.Mode == CanvasMode.WorldSpace)
            {
                world = c;
                break;
            }
        }
        _healthBar = Owner.GetComponentInChildren<HealthBar>(true);
        if (_healthBar == null) return;
        if (world != null) _healthBar.Owner.SetParent(world.Owner, keepWorldPosition: true);
        _healthBar.Owner.SetActive(false);
    }
}
