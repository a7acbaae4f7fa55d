using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;

namespace Squadline.Progression;

/// <summary>
/// One choice of the level-up panel: a value upgrade (the first one acquires the ability) or a
/// cooldown upgrade of one unit's ability. Pressing the card takes it and closes the panel.
/// </summary>
public sealed class UpgradeCard : Component
{
    public const int MAX_LEVEL = 3;
    /// <summary>What a cooldown upgrade takes off the cooldown, in seconds.</summary>
    public const float COOLDOWN_STEP = 3f;

    internal UiImage? _frame;
    internal UiImage? _icon;
    internal UiImage? _iconShadow;
    internal UiText? _title;
    internal UiText? _description;
    internal AbilityData? _ability;
    internal bool _isUpgradeValue;

    private UiButton? _button;
    private LevelUpgradeController? _controller;
    private readonly List<DefenderController> _defenders = new(4);

    public AbilityData? Ability => _ability;
    public bool IsUpgradeValue => _isUpgradeValue;
    /// <summary>The card is on offer.</summary>
    public bool IsShown => Owner.ActiveSelf && _ability != null;

    /// <summary>An ability at value level 3 and cooldown level 3 has nothing left to offer.</summary>
    public static bool IsComplete(AbilityData ability) =>
        ability.ValueLevel == MAX_LEVEL && ability.CooldownLevel == MAX_LEVEL;

    protected internal override void OnCreate()
    {
        _button = Owner.GetComponent<UiButton>();
        if (_button != null) _button.Clicked += Select;
    }

    public void Init(AbilityData ability, UnitData unit)
    {
        if (IsComplete(ability)) return; // stays hidden
        Owner.SetActive(true);
        _ability = ability;
        if (_icon != null)
        {
            _icon.Sprite = ability.Icon;
            _icon.Color = unit.Color;
        }
        if (_iconShadow != null) _iconShadow.Sprite = ability.Icon;
        if (_frame != null) _frame.Color = unit.Color;
        if (_title != null) _title.Text = ability.Type.ToString();
        if (_description != null) _description.Text = ability.Description;
        _isUpgradeValue = ChooseValueUpgrade(ability);
        if (_description == null) return;
        _description.Text = _isUpgradeValue
            ? DescriptionTemplate.ForLevelUp(ability)
            : DescriptionTemplate.CooldownText(ability.CooldownLevel);
    }

    /// <summary>
    /// Value or cooldown: an ability not yet acquired, or with its cooldown done, takes value; one at
    /// full value takes cooldown; otherwise an even draw of 0..99, below 50 for value.
    /// </summary>
    private bool ChooseValueUpgrade(AbilityData ability)
    {
        if (ability.ValueLevel < 0) return true;
        if (ability.CooldownLevel >= MAX_LEVEL) return true;
        if (ability.ValueLevel >= MAX_LEVEL) return false;
        return Scene.Random.Range(0, 100) < 50;
    }

    public void Select()
    {
        var ability = _ability;
        if (ability == null || !Owner.ActiveInHierarchy) return;
        Scene.Services.Sound.PlayFlat(SoundNames.CARD);
        if (_isUpgradeValue)
        {
            ability.ValueLevel += 1;
        }
        else
        {
            ability.CooldownLevel += 1;
            ability.Cooldown -= COOLDOWN_STEP;
        }
        Scene.FindAll(_defenders);
        for (int i = 0; i < _defenders.Count; i++) _defenders[i].UpdateAbility(ability);
        _defenders.Clear();
        Owner.SetActive(false);
        _controller ??= Scene.FindFirst<LevelUpgradeController>(includeInactive: true);
        _controller?.UpgradeDone(ability);
    }
}
