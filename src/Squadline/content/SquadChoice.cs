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
            var unit = content.Units.Values.FirstOrDefault(u => u.Type == unitType);
            if (unit == null) continue; // a removed record is the records' fault: Resolve reports it as one
            if (!unit.AbilityVariants.Any(a => a.Type == abilityType))
                throw new FormatException($"the {unitType} cannot take {abilityType} "
                    + $"(its abilities: {string.Join(", ", unit.AbilityVariants.Select(a => a.Type))})");
            if (!taken.Add((unitType, abilityType)))
                throw new FormatException($"{unitType}:{abilityType} is given twice; the catalogue offers it to one slot");
        }
    }

    /// <summary>
    /// The records for each slot; an ability outside the unit's variants is still allowed. A kind
    /// with no record (its file removed) throws <see cref="ContentException"/>, as a bad record does.
    /// </summary>
    public IReadOnlyList<(UnitData Unit, AbilityData Ability)> Resolve(GameContent content)
    {
        var list = new List<(UnitData, AbilityData)>();
        foreach (var (unitType, abilityType) in Slots)
        {
            var unit = content.Units.Values.FirstOrDefault(u => u.Type == unitType)
                       ?? throw Missing(ContentLoader.UNIT_FOLDER, "unit", unitType.ToString());
            var ability = unit.AbilityVariants.FirstOrDefault(a => a.Type == abilityType)
                          ?? content.Abilities.Values.FirstOrDefault(a => a.Type == abilityType)
                          ?? throw Missing(ContentLoader.ABILITY_FOLDER, "ability", abilityType.ToString());
            list.Add((unit, ability));
        }
        return list;
    }

    private ContentException Missing(string folder, string kind, string type) =>
        new(folder + "/", "Type", $"no {kind} record has Type '{type}', which the squad {Text} needs");

    /// <summary>The squad as it is written on the command line.</summary>
    public string Text => string.Join(",", Slots.Select(s => s.Unit + ":" + s.Ability));
}
