using Squadline.Data;

namespace Squadline.Defenders;

/// <summary>The menu's picker of one slot, told which unit a saved run put there.</summary>
public interface ISlotPicker
{
    UnitPosition Position { get; }
    void Select(UnitData unit, AbilityData data, DefenderController controller);
}
