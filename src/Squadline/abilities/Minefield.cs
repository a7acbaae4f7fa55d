using Squadline.Defenders;
using Squadline.Platform;

namespace Squadline.Abilities;

/// <summary>A group of mines placed under the pointer; each goes off at the first enemy inside its radius.</summary>
public sealed class Minefield : Component
{
    internal CharacterController? _characterController;
    internal float _damage;
    internal int _mask;

    public void Init(CharacterController character, float damage, int mask)
    {
        _characterController = character;
        _damage = damage;
        _mask = mask;
    }
}
