using Squadline.Data;

namespace Squadline.Economy;

/// <summary>A slot picker as the shop sees it: offered the readied weapon card when its unit carries that class.</summary>
public interface IWeaponTaker
{
    WeaponType WeaponType { get; }
    void ReadySwapWeapon();
    /// <summary>A readied card of another class: this unit is offered nothing.</summary>
    void CancelSwapWeapon();
}
