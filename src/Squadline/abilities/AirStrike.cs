using Squadline.Defenders;
using Squadline.Platform;

namespace Squadline.Abilities;

/// <summary>An air strike the player aims under the pointer: a jet crosses, fires a rocket, the blast hits all in range.</summary>
public sealed class AirStrike : Component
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
