using Squadline.Data;

namespace Squadline.Abilities;

/// <summary>A squad member that takes the timed boost of an ability card pressed by anyone in the squad.</summary>
public interface IAbilityBoostTaker
{
    void AddAbilityBoost(AbilityData data);
}
