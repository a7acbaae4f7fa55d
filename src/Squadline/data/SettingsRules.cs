using Squadline.Platform;

namespace Squadline.Data;

/// <summary>
/// The range of every key the game reads. A value that is not a finite number, or that names no
/// value of its enumeration, counts as absent; a number past its bounds is brought to the nearest
/// bound, except the saved wave, which outside a resumable wave means no saved run. Whole-number
/// floats (the difficulties) are rounded down.
/// </summary>
public sealed class SettingsRules : ISettingsRules
{
    public static readonly SettingsRules Instance = new();

    /// <summary>The highest difficulty the game plays: a run of 20 + this many waves.</summary>
    public const int MAX_DIFFICULTY = 100;
    /// <summary>Waves a run can have at the highest difficulty; a resumable wave is from 1 to this.</summary>
    public const int MAX_WAVE = 20 + MAX_DIFFICULTY;
    public const float MAX_BALANCE = 1e12f;
    /// <summary>A permanent boost's amount, in percent.</summary>
    public const float MAX_BOOST = 1e6f;
    /// <summary>Health and experience kept in a saved run (boosts raise them past any record's bound).</summary>
    public const float MAX_SAVED_AMOUNT = 1e12f;

    private enum Out { Clamp, Absent }

    private readonly record struct Rule(double Min, double Max, bool Whole, Out Outside);

    private static Rule Clamp(double min, double max, bool whole = false) => new(min, max, whole, Out.Clamp);
    private static Rule Within(double min, double max) => new(min, max, true, Out.Absent);
    private static Rule EnumOf<T>() where T : struct, Enum => Within(0, Enum.GetValues<T>().Length - 1);

    private static readonly Dictionary<string, Rule> ByPattern = new(StringComparer.Ordinal)
    {
        [SettingsKeys.DIFFICULTY_MODE] = Clamp(0, MAX_DIFFICULTY, whole: true),
        [SettingsKeys.DIFFICULTY_MODE_COMPLETE] = Clamp(0, MAX_DIFFICULTY + 1, whole: true),
        [SettingsKeys.RESOURCE_FORMAT] = Clamp(0, MAX_BALANCE),
        [SettingsKeys.BOOST_PREFIX + "{0}"] = Clamp(0, MAX_BOOST),
        [SettingsKeys.SHOP_UNIT_FORMAT] = Clamp(0, 1),
        [SettingsKeys.SHOP_ABILITY_FORMAT] = Clamp(0, 1),
        [SettingsKeys.LAST_SQUAD_UNIT_FORMAT] = EnumOf<UnitType>(),
        [SettingsKeys.LAST_SQUAD_ABILITY_FORMAT] = EnumOf<AbilityType>(),
        [SettingsKeys.SAVE_WAVE] = Within(1, MAX_WAVE),
        [SettingsKeys.UNITS_EXP_HAVE] = Clamp(0, MAX_SAVED_AMOUNT),
        [SettingsKeys.UNITS_EXP_NEED] = Clamp(0, MAX_SAVED_AMOUNT),
        [SettingsKeys.UNITS_EXP_LEVEL] = Clamp(0, 1_000_000),
        [SettingsKeys.UNIT_HEALTH_FORMAT] = Clamp(0, MAX_SAVED_AMOUNT),
        [SettingsKeys.UNIT_HEALTH_MAX_FORMAT] = Clamp(0, MAX_SAVED_AMOUNT),
        [SettingsKeys.UNIT_TYPE_FORMAT] = EnumOf<UnitType>(),
        [SettingsKeys.UNIT_ABILITY_FORMAT] = EnumOf<AbilityType>(),
        [SettingsKeys.UNIT_SAVED_FORMAT] = Clamp(0, 1),
        [SettingsKeys.WEAPON_FORMAT] = Clamp(0, 1),
        // A saved weapon may carry an ability's raise, so damage gets room above a record's bound;
        // the fire rate sizes the weapon's pools and keeps the record's bound.
        [SettingsKeys.WEAPON_DAMAGE_FORMAT] = Clamp(0, ContentLoader.MAX_DAMAGE * 1000.0),
        [SettingsKeys.WEAPON_FIRERATE_FORMAT] = Clamp(1, ContentLoader.MAX_FIRE_RATE),
        [SettingsKeys.WEAPON_RANGE_FORMAT] = Clamp(0.1, ContentLoader.MAX_DISTANCE),
        [SettingsKeys.WEAPON_RELOAD_FORMAT] = Clamp(0.01, ContentLoader.MAX_SECONDS),
        [SettingsKeys.WEAPON_AMMO_FORMAT] = Clamp(1, ContentLoader.MAX_AMMO),
        [SettingsKeys.WEAPON_CRIT_FORMAT] = Clamp(0, 100),
        [SettingsKeys.WEAPON_RARITY_FORMAT] = EnumOf<ItemRarity>(),
        [SettingsKeys.ABILITY_FORMAT] = Clamp(0, 1),
        [SettingsKeys.ABILITY_VALUE_LVL_FORMAT] = Clamp(-1, ContentLoader.LEVEL_COUNT - 1),
        [SettingsKeys.ABILITY_CD_LVL_FORMAT] = Clamp(0, 3),
        [SettingsKeys.ABILITY_COOLDOWN_FORMAT] = Clamp(0.1, ContentLoader.MAX_SECONDS),
        [SettingsKeys.UNIT_COUNT] = Clamp(0, 1_000_000),
        [SettingsKeys.INVENTORY_TYPE_FORMAT] = EnumOf<UnitType>(),
        [SettingsKeys.INVENTORY_HEALTH_FORMAT] = Clamp(0, MAX_SAVED_AMOUNT),
        [SettingsKeys.INVENTORY_ACCURACY_FORMAT] = Clamp(0, 100),
        [SettingsKeys.INVENTORY_ABILITY_FORMAT] = EnumOf<AbilityType>(),
        [SettingsKeys.INVENTORY_STATE_FORMAT] = Clamp(0, 2),
    };

    public int? CheckInt(string key, int value)
    {
        if (RuleOf(key) is not { } rule) return value; // a key the game never reads stays as it is
        if (value >= rule.Min && value <= rule.Max) return value;
        return rule.Outside == Out.Absent ? null : (int)Math.Clamp(value, rule.Min, rule.Max);
    }

    public float? CheckFloat(string key, float value)
    {
        if (RuleOf(key) is not { } rule) return float.IsFinite(value) ? value : null;
        if (!float.IsFinite(value)) return null;
        if (value < rule.Min || value > rule.Max)
        {
            if (rule.Outside == Out.Absent) return null;
            value = (float)Math.Clamp(value, rule.Min, rule.Max);
        }
        return rule.Whole ? MathF.Floor(value) : value;
    }

    public bool? HoldsInt(string key) => SettingsKeys.KindOf(key) is { } kind ? kind == SettingsKind.Int : null;

    private static Rule? RuleOf(string key) =>
        SettingsKeys.FamilyOf(key) is { } family && ByPattern.TryGetValue(family.Pattern, out var rule) ? rule : null;
}
