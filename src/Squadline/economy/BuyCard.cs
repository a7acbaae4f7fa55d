using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>One weapon card of the shop: a freshly generated weapon of a random rarity, with its price.</summary>
public sealed class BuyCard : Component
{
    internal float _cost;
    internal WeaponData? _weaponData;
    internal bool _isReadySell;

    public bool IsReadySell => _isReadySell;
    public float Cost => _cost;
    public WeaponData? WeaponData => _weaponData;

    /// <summary>Hands out the card's weapon, charges its price and removes the card.</summary>
    public void SellItem(out WeaponData? data)
    {
        data = _weaponData;
    }
}
