using System.Globalization;

namespace Squadline.Data;

/// <summary>Keys of the settings store, as the saved game names them.</summary>
public static class SettingsKeys
{
    public const string SAVE_WAVE = "Save_wave";
    public const string DIFFICULTY_MODE = "Difficulty_Mode";
    public const string DIFFICULTY_MODE_COMPLETE = "Difficulty_Mode_Complete";
    public const string BOOST_HEALTH = "Boost_health";
    public const string BOOST_REGEN = "Boost_regen";
    public const string BOOST_DAMAGE = "Boost_damage";
    public const string BOOST_EXP = "Boost_exp";
    public const string BOOST_RESOURCE = "Boost_resource";
    public const string UNITS_EXP_HAVE = "Units_exp_have";
    public const string UNITS_EXP_NEED = "Units_exp_need";

    public static string Resource(ResourceType type) => string.Format(CultureInfo.InvariantCulture, "Resource_{0}", type);
}
