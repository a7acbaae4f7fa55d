using Squadline.Data;

namespace Squadline.Defenders;

/// <summary>The squad's experience bar, as a defender feeds it: every point of damage, and its upgrade card.</summary>
public interface ISquadExperience
{
    void AddDamage(float dmg);
    void AddUpgradeToList(UnitData unit, UnitPosition position);
}
