using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Progression;

/// <summary>
/// Fills an ability's description with coloured numbers: every "№" becomes the value, then every
/// "@" the duration, then every "~" the upgrade text. The level-up card shows the next level's
/// value; the unit catalogue shows the first level's.
/// </summary>
public static class DescriptionTemplate
{
    public const string VALUE_MARK = "№";
    public const string DURATION_MARK = "@";
    public const string UPGRADE_MARK = "~";
    public const string COOLDOWN_PREFIX = "Reduce cooldown by ";
    public const string COOLDOWN_SUFFIX = " sec";

    public static readonly Rgba GREEN = new(0f, 1f, 0f);
    public static readonly Rgba YELLOW = new(1f, 0.92156863f, 0.015686275f);
    public static readonly Rgba CYAN = new(0f, 1f, 1f);

    /// <summary>The text of a value upgrade card: the value of the level it leads to.</summary>
    public static string ForLevelUp(AbilityData ability) =>
        Fill(ability, ability.Values[ability.ValueLevel + 1], YELLOW);

    /// <summary>The text of the unit catalogue: the first level's value; a duration buff's length in green.</summary>
    public static string ForCatalogue(AbilityData ability) =>
        Fill(ability, ability.Values[0], ability.IsDurationBuff ? GREEN : YELLOW);

    /// <summary>The text of a cooldown upgrade card. It names 6, 9 or 12 seconds, whatever the choice takes off.</summary>
    public static string CooldownText(int cooldownLevel) =>
        COOLDOWN_PREFIX + Tag(YELLOW, Number(3 * cooldownLevel + 6)) + COOLDOWN_SUFFIX;

    /// <summary>The rich-text colour tag around a text.</summary>
    public static string Tag(Rgba color, string text) => MathUtil.ColorTag(color, text);

    /// <summary>A number in its shortest general form (25, 2.5), the same on every machine.</summary>
    public static string Number(float value) => MathUtil.FloatText(value);

    private static string Fill(AbilityData ability, float value, Rgba durationColor)
    {
        string valueText = Tag(GREEN, Number(value));
        if (ability.IsValuePercent) valueText += Tag(GREEN, "%");
        return ability.Description
            .Replace(VALUE_MARK, valueText, StringComparison.Ordinal)
            .Replace(DURATION_MARK, Tag(durationColor, Number(ability.Duration)), StringComparison.Ordinal)
            .Replace(UPGRADE_MARK, Tag(CYAN, ability.UpgradeDescription), StringComparison.Ordinal);
    }
}
