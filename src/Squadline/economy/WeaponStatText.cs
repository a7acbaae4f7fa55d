using System.Globalization;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>The six stat lines of a weapon (damage to crit), as the shop's cards and the slot pickers show them.</summary>
public static class WeaponStatText
{
    /// <summary>Every value is shown in pure green.</summary>
    public static readonly Rgba VALUE_COLOR = new(0f, 1f, 0f);

    public static string Build(WeaponData weapon)
    {
        string hex = MathUtil.ColorHex(VALUE_COLOR);
        string Line(string label, string value) => label + ": <color=#" + hex + ">" + value + "</color>";
        return string.Join("\n",
            Line("DAMAGE", MathUtil.FloatText(weapon.Damage)),
            Line("RPM", MathUtil.FloatText(weapon.FireRate)),
            Line("AMMO", weapon.Ammo.ToString(CultureInfo.InvariantCulture)),
            Line("RELOAD", MathUtil.FloatText(weapon.Reload) + "s"),
            Line("RANGE", MathUtil.FloatText(weapon.Range) + "m"),
            Line("CRIT", MathUtil.FloatText(weapon.Crit) + "%"));
    }
}
