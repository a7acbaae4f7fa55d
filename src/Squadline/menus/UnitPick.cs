using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// One slot's picker: the unit in the slot (name, live preview, ability icon) and a weapon card with
/// its current weapon. In the shop a readied weapon card of the same class makes it offer a confirm
/// control that hands the weapon to the unit.
/// </summary>
public sealed class UnitPick : Component
{
    internal UnitPosition _pos;
    internal DefenderController? _controller;
    internal UnitData? _unitData;
    internal bool _isGameStarted;

    public UnitPosition Position => _pos;
    public DefenderController? Controller => _controller;
    public WeaponType WeaponType => _unitData?.WeaponData.Type ?? default;

    /// <summary>Fills the picker from a resumed unit (its own loaded copy).</summary>
    public void Select(UnitData unit, AbilityData data, DefenderController controller)
    {
        _unitData = unit;
        _controller = controller;
    }

    /// <summary>Shows <paramref name="data"/> on the weapon card.</summary>
    public void SelectWeapon(WeaponData data)
    {
    }

    /// <summary>A readied shop card of this unit's weapon class: offer the confirm control.</summary>
    public void ReadySwapWeapon()
    {
    }

    /// <summary>The confirm control: buys the readied card's weapon for this unit.</summary>
    public void SwapWeapon()
    {
    }

    public void GameStarted() => _isGameStarted = true;
}
