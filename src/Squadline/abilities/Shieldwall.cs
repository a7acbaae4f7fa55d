using Squadline.Defenders;
using Squadline.Platform;

namespace Squadline.Abilities;

/// <summary>A wall in front of the squad that soaks up enemy fire until its health is gone.</summary>
public sealed class Shieldwall : Component, IDamageble
{
    internal float _health;

    public float Health => _health;

    public void Init(float value) => _health = value;

    public void GetDamage(float damage, bool isCrit)
    {
    }
}
