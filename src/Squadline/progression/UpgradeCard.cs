using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Progression;

/// <summary>One choice of the level-up panel: a value or a cooldown upgrade of one unit's ability.</summary>
public sealed class UpgradeCard : Component
{
    internal UiImage? _frame;
    internal UiImage? _icon;
    internal UiImage? _iconShadow;
    internal UiText? _title;
    internal UiText? _description;
    internal AbilityData? _ability;
    internal bool _isUpgradeValue;

    public AbilityData? Ability => _ability;
    public bool IsUpgradeValue => _isUpgradeValue;

    public void Init(AbilityData ability, UnitData unit)
    {
    }

    public void Select()
    {
    }
}
