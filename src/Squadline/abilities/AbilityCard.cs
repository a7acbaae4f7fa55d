using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Abilities;

/// <summary>
/// One unit's ability button on the match screen: shows the acquired ability, and when pressed while
/// ready applies it to the whole squad, then runs its duration and cooldown phases.
/// </summary>
public sealed class AbilityCard : Component
{
    internal UiImage? _icon;
    internal UiImage? _iconShadow;
    internal UiImage? _iconBack;
    internal UiImage? _frame;
    internal UiText? _title;
    internal UiText? _value;
    internal UiText? _cooldown;
    internal AbilityData? _abilityData;

    /// <summary>The ability shown (the owning defender's copy), none until acquired.</summary>
    public AbilityData? AbilityData => _abilityData;

    /// <summary>Ready to be pressed: acquired and fully charged.</summary>
    public bool IsReady => _abilityData != null && _icon != null && _icon.FillAmount >= 1f;

    public void Init(AbilityData abilityData, UnitData unitData)
    {
    }

    public void Upgrade()
    {
    }

    public void Activate()
    {
    }
}
