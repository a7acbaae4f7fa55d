using Squadline.Data;

namespace Squadline.Abilities;

/// <summary>One timed ability effect on a defender: its kind, value, seconds left and the value it replaced.</summary>
public sealed class AbilityBoost
{
    public AbilityType Type { get; set; }
    public float Value { get; set; }
    public float Duration { get; set; }
    public float OldValue { get; set; }
    /// <summary>
    /// The weapon record the effect was applied to, so it is undone there and nowhere else: a weapon
    /// bought while the boost runs keeps the values it was bought with.
    /// </summary>
    public WeaponData? Weapon { get; set; }
}
