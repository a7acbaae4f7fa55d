using System.Globalization;

namespace Squadline.Data;

/// <summary>How a settings key's value is stored; a key is always written and read as the same one.</summary>
public enum SettingsKind
{
    Int,
    Float,
}

/// <summary>One family of keys: its pattern ("{0}" filled per slot, name or record) and its value type.</summary>
public readonly record struct SettingsKeyFamily(string Pattern, SettingsKind Kind);

/// <summary>
/// Keys of the settings store, as the saved game names them. Progress keys live for good; the saved
/// run's keys ("Save_wave", the experience and the per-slot families, numbered by the slot:
/// Left 0, Center 1, Right 2) are written in the rests and cleared at the run's end.
/// </summary>
public static class SettingsKeys
{
    // Progress
    /// <summary>float, a whole number: the chosen difficulty.</summary>
    public const string DIFFICULTY_MODE = "Difficulty_Mode";
    /// <summary>float: the highest difficulty won, plus one.</summary>
    public const string DIFFICULTY_MODE_COMPLETE = "Difficulty_Mode_Complete";
    /// <summary>float: a currency balance, by <see cref="ResourceType"/> name.</summary>
    public const string RESOURCE_FORMAT = "Resource_{0}";
    /// <summary>float: a permanent boost's level, "Boost_" + health, regen, damage, exp or resource.</summary>
    public const string BOOST_PREFIX = "Boost_";
    public const string BOOST_HEALTH = "Boost_health";
    public const string BOOST_REGEN = "Boost_regen";
    public const string BOOST_DAMAGE = "Boost_damage";
    public const string BOOST_EXP = "Boost_exp";
    public const string BOOST_RESOURCE = "Boost_resource";
    /// <summary>int, 1 = bought: a unit, by <see cref="UnitType"/> name.</summary>
    public const string SHOP_UNIT_FORMAT = "Shop_unit_{0}";
    /// <summary>int, 1 = bought: an ability, by <see cref="AbilityType"/> name.</summary>
    public const string SHOP_ABILITY_FORMAT = "Shop_ability_{0}";

    /// <summary>int: <see cref="UnitType"/> of the unit the slot held when the last run was started from the menu (slot 0 to 2).</summary>
    public const string LAST_SQUAD_UNIT_FORMAT = "Last_squad_{0}_unit";
    /// <summary>int: <see cref="AbilityType"/> chosen with it.</summary>
    public const string LAST_SQUAD_ABILITY_FORMAT = "Last_squad_{0}_ability";

    // The saved run
    /// <summary>int: the wave to resume at; its presence alone marks a saved run.</summary>
    public const string SAVE_WAVE = "Save_wave";
    /// <summary>float: experience gathered.</summary>
    public const string UNITS_EXP_HAVE = "Units_exp_have";
    /// <summary>float: experience needed for the next level.</summary>
    public const string UNITS_EXP_NEED = "Units_exp_need";
    /// <summary>int: level-ups of the run so far (the level label goes on from it).</summary>
    public const string UNITS_EXP_LEVEL = "Units_exp_level";
    /// <summary>float: current health; 0 also means "no saved unit" in files without <see cref="UNIT_SAVED_FORMAT"/>.</summary>
    public const string UNIT_HEALTH_FORMAT = "Unit_{0}_health";
    /// <summary>float: maximum health (with the health boost in it).</summary>
    public const string UNIT_HEALTH_MAX_FORMAT = "Unit_{0}_health_max";
    /// <summary>int: <see cref="UnitType"/>.</summary>
    public const string UNIT_TYPE_FORMAT = "Unit_{0}_type";
    /// <summary>int: <see cref="AbilityType"/>.</summary>
    public const string UNIT_ABILITY_FORMAT = "Unit_{0}_ability";
    /// <summary>
    /// int, 1 = a unit is saved in the slot, 0 = none. A unit can be saved at 0 health, so the health
    /// alone cannot tell an empty slot; when this key is present it decides.
    /// </summary>
    public const string UNIT_SAVED_FORMAT = "Unit_{0}_saved";
    /// <summary>float, 1 = saved, 0 = deleted (nothing reads it).</summary>
    public const string WEAPON_FORMAT = "weapon_{0}";
    public const string WEAPON_DAMAGE_FORMAT = "weapon_{0}_damage";
    /// <summary>float: shots per minute, the weapon's own (never a running boost's).</summary>
    public const string WEAPON_FIRERATE_FORMAT = "weapon_{0}_firerate";
    public const string WEAPON_RANGE_FORMAT = "weapon_{0}_range";
    /// <summary>float: seconds.</summary>
    public const string WEAPON_RELOAD_FORMAT = "weapon_{0}_reload";
    /// <summary>int: magazine size.</summary>
    public const string WEAPON_AMMO_FORMAT = "weapon_{0}_ammo";
    /// <summary>float: percent.</summary>
    public const string WEAPON_CRIT_FORMAT = "weapon_{0}_crit";
    /// <summary>int: <see cref="ItemRarity"/>.</summary>
    public const string WEAPON_RARITY_FORMAT = "weapon_{0}_rarity";
    /// <summary>int, 1 = saved, 0 = deleted; the levels are read only when it is not 0.</summary>
    public const string ABILITY_FORMAT = "ability_{0}";
    public const string ABILITY_VALUE_LVL_FORMAT = "ability_{0}_value_lvl";
    public const string ABILITY_CD_LVL_FORMAT = "ability_{0}_cd_lvl";
    /// <summary>float: seconds.</summary>
    public const string ABILITY_COOLDOWN_FORMAT = "ability_{0}_cooldown";

    // Unit inventory records (numbered from 1)
    /// <summary>int: the number of the last inventory record.</summary>
    public const string UNIT_COUNT = "unit_count";
    public const string INVENTORY_TYPE_FORMAT = "unit_{0}_type";
    public const string INVENTORY_HEALTH_FORMAT = "unit_{0}_health";
    public const string INVENTORY_ACCURACY_FORMAT = "unit_{0}_accuracy";
    public const string INVENTORY_ABILITY_FORMAT = "unit_{0}_ability";
    /// <summary>float: 1 = in the inventory, 2 = equipped.</summary>
    public const string INVENTORY_STATE_FORMAT = "unit_{0}_inventory";

    /// <summary>Every key family with its value type.</summary>
    public static readonly IReadOnlyList<SettingsKeyFamily> Schema = new SettingsKeyFamily[]
    {
        new(DIFFICULTY_MODE, SettingsKind.Float),
        new(DIFFICULTY_MODE_COMPLETE, SettingsKind.Float),
        new(RESOURCE_FORMAT, SettingsKind.Float),
        new(BOOST_PREFIX + "{0}", SettingsKind.Float),
        new(SHOP_UNIT_FORMAT, SettingsKind.Int),
        new(SHOP_ABILITY_FORMAT, SettingsKind.Int),
        new(LAST_SQUAD_UNIT_FORMAT, SettingsKind.Int),
        new(LAST_SQUAD_ABILITY_FORMAT, SettingsKind.Int),
        new(SAVE_WAVE, SettingsKind.Int),
        new(UNITS_EXP_HAVE, SettingsKind.Float),
        new(UNITS_EXP_NEED, SettingsKind.Float),
        new(UNITS_EXP_LEVEL, SettingsKind.Int),
        new(UNIT_HEALTH_FORMAT, SettingsKind.Float),
        new(UNIT_HEALTH_MAX_FORMAT, SettingsKind.Float),
        new(UNIT_TYPE_FORMAT, SettingsKind.Int),
        new(UNIT_ABILITY_FORMAT, SettingsKind.Int),
        new(UNIT_SAVED_FORMAT, SettingsKind.Int),
        new(WEAPON_FORMAT, SettingsKind.Float),
        new(WEAPON_DAMAGE_FORMAT, SettingsKind.Float),
        new(WEAPON_FIRERATE_FORMAT, SettingsKind.Float),
        new(WEAPON_RANGE_FORMAT, SettingsKind.Float),
        new(WEAPON_RELOAD_FORMAT, SettingsKind.Float),
        new(WEAPON_AMMO_FORMAT, SettingsKind.Int),
        new(WEAPON_CRIT_FORMAT, SettingsKind.Float),
        new(WEAPON_RARITY_FORMAT, SettingsKind.Int),
        new(ABILITY_FORMAT, SettingsKind.Int),
        new(ABILITY_VALUE_LVL_FORMAT, SettingsKind.Int),
        new(ABILITY_CD_LVL_FORMAT, SettingsKind.Int),
        new(ABILITY_COOLDOWN_FORMAT, SettingsKind.Float),
        new(UNIT_COUNT, SettingsKind.Int),
        new(INVENTORY_TYPE_FORMAT, SettingsKind.Int),
        new(INVENTORY_HEALTH_FORMAT, SettingsKind.Float),
        new(INVENTORY_ACCURACY_FORMAT, SettingsKind.Float),
        new(INVENTORY_ABILITY_FORMAT, SettingsKind.Int),
        new(INVENTORY_STATE_FORMAT, SettingsKind.Float),
    };

    /// <summary>
    /// The value type of <paramref name="key"/> by the schema, or null for a key the game does not
    /// know. A pattern's "{0}" stands for a name or a number without underscores, so "Unit_0_health"
    /// is not taken for "Unit_{0}_health_max".
    /// </summary>
    public static SettingsKind? KindOf(string key) => FamilyOf(key)?.Kind;

    /// <summary>The family <paramref name="key"/> belongs to, or null for a key the game does not know.</summary>
    public static SettingsKeyFamily? FamilyOf(string key)
    {
        foreach (var family in Schema)
        {
            int hole = family.Pattern.IndexOf("{0}", StringComparison.Ordinal);
            if (hole < 0)
            {
                if (key == family.Pattern) return family;
                continue;
            }
            string head = family.Pattern[..hole], tail = family.Pattern[(hole + 3)..];
            if (key.Length <= head.Length + tail.Length || !key.StartsWith(head, StringComparison.Ordinal)
                || !key.EndsWith(tail, StringComparison.Ordinal)) continue;
            string filled = key[head.Length..(key.Length - tail.Length)];
            if (!filled.Contains('_')) return family;
        }
        return null;
    }

    public static string Resource(ResourceType type) => Fill(RESOURCE_FORMAT, type.ToString());
    public static string Boost(string name) => BOOST_PREFIX + name;
    public static string ShopUnit(Squadline.Data.UnitType type) => Fill(SHOP_UNIT_FORMAT, type.ToString());
    public static string ShopAbility(AbilityType type) => Fill(SHOP_ABILITY_FORMAT, type.ToString());

    public static string LastSquadUnit(int slot) => Fill(LAST_SQUAD_UNIT_FORMAT, slot);
    public static string LastSquadAbility(int slot) => Fill(LAST_SQUAD_ABILITY_FORMAT, slot);
    public static string UnitHealth(int slot) => Fill(UNIT_HEALTH_FORMAT, slot);
    public static string UnitHealthMax(int slot) => Fill(UNIT_HEALTH_MAX_FORMAT, slot);
    public static string UnitType(int slot) => Fill(UNIT_TYPE_FORMAT, slot);
    public static string UnitAbility(int slot) => Fill(UNIT_ABILITY_FORMAT, slot);
    public static string UnitSaved(int slot) => Fill(UNIT_SAVED_FORMAT, slot);
    public static string Weapon(int slot) => Fill(WEAPON_FORMAT, slot);
    public static string WeaponDamage(int slot) => Fill(WEAPON_DAMAGE_FORMAT, slot);
    public static string WeaponFireRate(int slot) => Fill(WEAPON_FIRERATE_FORMAT, slot);
    public static string WeaponRange(int slot) => Fill(WEAPON_RANGE_FORMAT, slot);
    public static string WeaponReload(int slot) => Fill(WEAPON_RELOAD_FORMAT, slot);
    public static string WeaponAmmo(int slot) => Fill(WEAPON_AMMO_FORMAT, slot);
    public static string WeaponCrit(int slot) => Fill(WEAPON_CRIT_FORMAT, slot);
    public static string WeaponRarity(int slot) => Fill(WEAPON_RARITY_FORMAT, slot);
    public static string Ability(int slot) => Fill(ABILITY_FORMAT, slot);
    public static string AbilityValueLevel(int slot) => Fill(ABILITY_VALUE_LVL_FORMAT, slot);
    public static string AbilityCooldownLevel(int slot) => Fill(ABILITY_CD_LVL_FORMAT, slot);
    public static string AbilityCooldown(int slot) => Fill(ABILITY_COOLDOWN_FORMAT, slot);

    public static string InventoryType(int id) => Fill(INVENTORY_TYPE_FORMAT, id);
    public static string InventoryHealth(int id) => Fill(INVENTORY_HEALTH_FORMAT, id);
    public static string InventoryAccuracy(int id) => Fill(INVENTORY_ACCURACY_FORMAT, id);
    public static string InventoryAbility(int id) => Fill(INVENTORY_ABILITY_FORMAT, id);
    public static string InventoryState(int id) => Fill(INVENTORY_STATE_FORMAT, id);

    private static string Fill(string pattern, string value) => string.Format(CultureInfo.InvariantCulture, pattern, value);
    private static string Fill(string pattern, int value) => string.Format(CultureInfo.InvariantCulture, pattern, value);
}
