using Squadline.Data;

namespace Squadline.Economy;

/// <summary>The six stat lines of a weapon (damage to crit), as the shop's cards and the slot pickers show them.</summary>
public static class WeaponStatText
{
    public static string Build(WeaponData weapon) => "";
}
