using Squadline.Data;

namespace Squadline.Content;

/// <summary>The three units of a run and their abilities, as "Trooper:Penetrator,Medic:Empower,Scout:Longshot".</summary>
public sealed record SquadChoice(IReadOnlyList<(UnitType Unit, AbilityType Ability)> Slots)
{
    public const string DEFAULT = "Trooper:Penetrator,Medic:Empower,Scout:Longshot";

    /// <summary>Reads a squad; throws <see cref="FormatException"/> with a message for the player.</summary>
    public static SquadChoice Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 3)
            throw new FormatException($"a squad names three units, got {parts.Length}: '{text}'");
        var slots = new List<(UnitType, AbilityType)>();
        foreach (var part in parts)
        {
            var pair = part.Split(':', StringSplitOptions.TrimEntries);
            if (pair.Length != 2)
                throw new FormatException($"'{part}' is not Unit:Ability");
            if (!Enum.TryParse<UnitType>(pair[0], ignoreCase: false, out var unit) || !Enum.IsDefined(unit) || int.TryParse(pair[0], out _))
                throw new FormatException($"unknown unit '{pair[0]}' (one of {string.Join(", ", Enum.GetNames<UnitType>())})");
            if (!Enum.TryParse<AbilityType>(pair[1], ignoreCase: false, out var ability) || !Enum.IsDefined(ability) || int.TryParse(pair[1], out _))
                throw new FormatException($"unknown ability '{pair[1]}' (one of {string.Join(", ", Enum.GetNames<AbilityType>())})");
            slots.Add((unit, ability));
        }
        return new SquadChoice(slots);
    }

    /// <summary>
    /// Checks the squad as the catalogue offers it: each ability is one the catalogue shows on that
    /// unit's card, and a unit with one ability fills one slot at most (the catalogue marks it taken).
    /// Throws <see cref="FormatException"/> with a message for the player.
    /// </summary>
    public void Check(GameContent content)
    {
        var taken = new HashSet<(UnitType, AbilityType)>();
        foreach (var (unitType, abilityType) in Slots)
        {
            var unit = content.Units.Values.FirstOrDefault(u => u.Type == unitType)
                       ?? throw new FormatException($"no unit record of kind {unitType}");
            if (!unit.AbilityVariants.Any(a => a.Type == abilityType))
                throw new FormatException($"the {unitType} cannot take {abilityType} "
                    + $"(its abilities: {string.Join(", ", unit.AbilityVariants.Select(a => a.Type))})");
            if (!taken.Add((unitType, abilityType)))
                throw new FormatException($"{unitType}:{abilityType} is given twice; the catalogue offers it to one slot");
        }
    }

    /// <summary>The records for each slot; an ability outside the unit's variants is still allowed.</summary>
    public IReadOnlyList<(UnitData Unit, AbilityData Ability)> Resolve(GameContent content)
    {
        var list = new List<(UnitData, AbilityData)>();
        foreach (var (unitType, abilityType) in Slots)
        {
            var unit = content.Units.Values.FirstOrDefault(u => u.Type == unitType)
                       ?? throw new FormatException($"no unit record of kind {unitType}");
            var ability = unit.AbilityVariants.FirstOrDefault(a => a.Type == abilityType)
                          ?? content.Abilities.Values.FirstOrDefault(a => a.Type == abilityType)
                          ?? throw new FormatException($"no ability record of kind {abilityType}");
            list.Add((unit, ability));
        }
        return list;
    }
}
