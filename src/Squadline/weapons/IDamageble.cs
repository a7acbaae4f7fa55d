namespace Squadline.Weapons;

/// <summary>Everything a hit can damage; found as a component on the struck collider's object.</summary>
public interface IDamageble
{
    /// <summary>Takes one hit; <paramref name="damage"/> is already rounded to one decimal by the dealer.</summary>
    void GetDamage(float damage, bool isCrit);
}
