using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Defenders;

/// <summary>
/// The base of defenders and enemies: the layers it shoots at, the container its weapon hangs in,
/// its view, and the one road every hit takes (<see cref="DoDamage"/>). Child 0 of a character is
/// its aim point, child 1 its aim marker.
/// </summary>
public abstract class CharacterController : Component
{
    internal int _mask;
    internal SceneObject? _weaponContainer;
    protected CharacterView? _view;

    public int Mask => _mask;
    public SceneObject? WeaponContainer => _weaponContainer;
    public CharacterView? View => _view;
    public SceneObject AimPoint => Owner.GetChild(0);
    public SceneObject AimMarker => Owner.GetChild(1);

    /// <summary>True once the character no longer fires (run ended, or dead): its firing cycle then ends.</summary>
    public abstract bool HasStoppedFiring { get; }

    protected internal override void OnCreate()
    {
        _view = Owner.GetComponent<CharacterView>();
    }

    /// <summary>Delivers one hit: the damage to one decimal (halves to even), to the target's <see cref="IDamageble"/>.</summary>
    public virtual void DoDamage(SceneObject target, float damage, bool isCrit)
    {
        float rounded = MathUtil.RoundHalfEven(damage, 1);
        target.GetComponent<IDamageble>()?.GetDamage(rounded, isCrit);
    }
}
