using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// The squad of the last run started from the menu, kept in the settings store for good (not with
/// the saved run), so the next menu fills its slots with it.
/// </summary>
public static class LastSquad
{
    public const int SLOTS = 3;

    /// <summary>Each slot's unit and ability, left to right; null where nothing (readable) is stored.</summary>
    public static (UnitType Unit, AbilityType Ability)?[] Read(SettingsStore s)
    {
        var squad = new (UnitType, AbilityType)?[SLOTS];
        for (int slot = 0; slot < SLOTS; slot++)
        {
            string unitKey = SettingsKeys.LastSquadUnit(slot), abilityKey = SettingsKeys.LastSquadAbility(slot);
            if (!s.HasKey(unitKey) || !s.HasKey(abilityKey)) continue;
            var unit = (UnitType)s.GetInt(unitKey);
            var ability = (AbilityType)s.GetInt(abilityKey);
            if (Enum.IsDefined(unit) && Enum.IsDefined(ability)) squad[slot] = (unit, ability);
        }
        return squad;
    }

    public static void Write(SettingsStore s, IReadOnlyList<(UnitType Unit, AbilityType Ability)?> squad)
    {
        for (int slot = 0; slot < SLOTS && slot < squad.Count; slot++)
        {
            if (squad[slot] is not { } pick) continue;
            s.SetInt(SettingsKeys.LastSquadUnit(slot), (int)pick.Unit);
            s.SetInt(SettingsKeys.LastSquadAbility(slot), (int)pick.Ability);
        }
    }

    /// <summary>Whether the saved run holds a unit in <paramref name="slot"/>, as the unit's own load decides it.</summary>
    public static bool IsSavedUnit(SettingsStore s, int slot)
    {
        string savedKey = SettingsKeys.UnitSaved(slot);
        return s.HasKey(savedKey) ? s.GetInt(savedKey) != 0 : s.GetFloat(SettingsKeys.UnitHealth(slot)) != 0;
    }
}
