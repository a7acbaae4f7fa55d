using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>
/// The between-wave shop: pauses the game while open, deals fresh weapon cards and a medkit, and
/// shows the token balance and the three slot pickers.
/// </summary>
public sealed class ShopInGame : Component
{
    internal readonly List<WeaponData> _weapons = new();

    /// <summary>The weapon pool the cards are generated from, as a new array.</summary>
    public WeaponData[] Weapons => _weapons.ToArray();

    public bool IsOpen => Owner.ActiveInHierarchy;

    /// <summary>Takes <paramref name="value"/> tokens off the balance and refreshes the counter.</summary>
    public void UseToken(float value)
    {
    }
}
