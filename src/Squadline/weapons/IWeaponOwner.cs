using Squadline.Platform;

namespace Squadline.Weapons;

/// <summary>
/// The character holding a weapon, as the weapon sees it: every hit is delivered through its
/// <see cref="DoDamage"/>, and its firing cycle ends once it has stopped firing.
/// </summary>
public interface IWeaponOwner
{
    SceneObject Owner { get; }

    /// <summary>True once the character no longer fires (run ended, or dead).</summary>
    bool HasStoppedFiring { get; }

    /// <summary>
    /// The enemies' side: their shots also hit the cover in front of the squad, and an enemy tells its
    /// weapon when it stops firing instead of being asked every frame.
    /// </summary>
    bool IsEnemySide { get; }

    /// <summary>Delivers one hit of <paramref name="damage"/> to <paramref name="target"/>.</summary>
    void DoDamage(SceneObject target, float damage, bool isCrit);

    /// <summary>
    /// The firing control has changed whether it is firing, reloading or has a shot due: what the
    /// holder's frame last learnt from it no longer holds.
    /// </summary>
    void FiringChanged();
}
