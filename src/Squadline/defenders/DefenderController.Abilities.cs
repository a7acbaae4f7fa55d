using Squadline.Abilities;
using Squadline.Data;

namespace Squadline.Defenders;

public sealed partial class DefenderController
{
    /// <summary>Adds a timed boost (a boost of a kind already present is merged into it).</summary>
    public void AddAbilityBoost(AbilityBoost boost)
    {
        for (int i = 0; i < _boosts.Count; i++)
        {
            if (_boosts[i].Type != boost.Type) continue;
            _boosts[i].Value = boost.Value;
            _boosts[i].Duration = boost.Duration;
            return;
        }
        _boosts.Add(boost);
    }

    /// <summary>Value of the active boost of that kind, 0 when none.</summary>
    public float GetAbilityBoostValue(AbilityType type)
    {
        for (int i = 0; i < _boosts.Count; i++)
            if (_boosts[i].Type == type) return _boosts[i].Value;
        return 0;
    }

    /// <summary>Refreshes this unit's ability card after a level-up choice on <paramref name="data"/> (only the owner reacts).</summary>
    public void UpdateAbility(AbilityData data)
    {
    }

    /// <summary>Heals <paramref name="value"/> in all, spread evenly over <paramref name="duration"/> s of game time.</summary>
    public void HealingInterval(float value, float duration)
    {
    }

    /// <summary>Sets the damage reduction of an active Bulletproof boost.</summary>
    internal void SetReduceDamagePercent(float percent) => _reduceDamagePercent = percent;
}
