using System.Text.Json;
using Squadline.Data;
using Squadline.Desktop.Host;
using Squadline.Platform;
using Squadline.Tests.Desktop;

namespace Squadline.Tests.Saved;

/// <summary>
/// A settings file edited by hand or damaged: every value the game reads is brought into its range
/// as the file is read, said once in the log, and written back mended, and the run still plays.
/// </summary>
public class StoredRangeTests
{
    private static string FileWith(string kind, string key, string value) =>
        $"{{\"version\": 1, \"ints\": {{{(kind == "int" ? $"\"{key}\": {value}" : "")}}}, " +
        $"\"floats\": {{{(kind == "float" ? $"\"{key}\": {value}" : "")}}}}}";

    /// <summary>expected: the value read back, or null when the key counts as absent.</summary>
    [Theory]
    [InlineData("float", "Difficulty_Mode", "\"NaN\"", null)]
    [InlineData("float", "Difficulty_Mode", "\"Infinity\"", null)]
    [InlineData("float", "Difficulty_Mode", "\"-Infinity\"", null)]
    [InlineData("float", "Difficulty_Mode", "-1e30", 0f)]
    [InlineData("float", "Difficulty_Mode", "-1", 0f)]
    [InlineData("float", "Difficulty_Mode", "1e30", 100f)]
    [InlineData("float", "Difficulty_Mode", "2.7", 2f)]
    [InlineData("float", "Difficulty_Mode", "3", 3f)]
    [InlineData("float", "Difficulty_Mode_Complete", "-5", 0f)]
    [InlineData("int", "Save_wave", "-2147483648", null)]
    [InlineData("int", "Save_wave", "0", null)]
    [InlineData("int", "Save_wave", "2147483647", null)]
    [InlineData("int", "Save_wave", "7", 7f)]
    [InlineData("float", "Resource_Cash", "\"NaN\"", null)]
    [InlineData("float", "Resource_Coin", "-50", 0f)]
    [InlineData("float", "Resource_Token", "3e38", 1e12f)]
    [InlineData("float", "Boost_damage", "\"NaN\"", null)]
    [InlineData("float", "Boost_health", "3e38", 1e6f)]
    [InlineData("int", "Shop_unit_Medic", "5", 1f)]
    [InlineData("float", "Units_exp_need", "\"-Infinity\"", null)]
    [InlineData("float", "Unit_0_health", "-3", 0f)]
    [InlineData("int", "Unit_1_type", "99", null)]
    [InlineData("int", "Unit_2_ability", "-1", null)]
    [InlineData("float", "weapon_0_firerate", "1e9", 6000f)]
    [InlineData("float", "weapon_1_damage", "\"Infinity\"", null)]
    [InlineData("int", "weapon_2_ammo", "2000000000", 10000f)]
    [InlineData("int", "weapon_0_rarity", "9", null)]
    [InlineData("int", "ability_1_value_lvl", "40", 3f)]
    [InlineData("int", "ability_1_cd_lvl", "-4", 0f)]
    [InlineData("float", "ability_2_cooldown", "0", 0.1f)]
    [InlineData("float", "Some_other_key", "1e30", 1e30f)] // a key the game does not read is kept as it is
    public void A_stored_value_is_read_within_its_range(string kind, string key, string json, float? expected)
    {
        using var dir = new TempDir();
        string file = dir.File("settings.json");
        File.WriteAllText(file, FileWith(kind, key, json));
        var log = new GameLog(null, false);

        var store = new SettingsStore(file, log, null, SettingsRules.Instance);

        Assert.Null(store.MovedAsidePath);
        if (expected is not float want)
        {
            Assert.False(store.HasKey(key));
        }
        else
        {
            Assert.True(store.HasKey(key));
            float got = kind == "int" ? store.GetInt(key) : store.GetFloat(key);
            Assert.Equal(want, got);
        }
        bool kept = expected is float e && double.TryParse(json, System.Globalization.CultureInfo.InvariantCulture, out double d) && (float)d == e;
        Assert.Equal(kept ? 0 : 1, log.Recent.Count(l => l.Contains($"\"{key}\"") && l.Contains("out of range")));

        // The mended value is what the file holds from now on, so the next start is not stuck.
        store.FlushIfDirty();
        store.WaitForWrites();
        var again = new SettingsStore(file, new GameLog(null, false), null, SettingsRules.Instance);
        Assert.Equal(store.HasKey(key), again.HasKey(key));
        Assert.Equal(store.GetFloat(key), again.GetFloat(key));
        Assert.Equal(store.GetInt(key), again.GetInt(key));
    }

    /// <summary>Each of these once made a run that never ended or a summary that crashed; now the run plays out.</summary>
    [Theory]
    [InlineData("{\"Resource_Cash\": \"NaN\", \"Difficulty_Mode\": \"NaN\"}", "{}")]
    [InlineData("{\"Boost_damage\": \"NaN\", \"Difficulty_Mode\": -1e30}", "{}")]
    [InlineData("{\"Difficulty_Mode\": -1, \"Boost_exp\": \"Infinity\"}", "{}")]
    [InlineData("{\"Difficulty_Mode\": \"-Infinity\"}", "{\"Save_wave\": -2147483648}")]
    public void A_run_from_a_damaged_file_plays_to_its_end_and_reports_it(string floats, string ints)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), $"{{\"version\": 1, \"ints\": {ints}, \"floats\": {floats}}}");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = GameHost.Run(new[] { "--headless", "--autoplay", "--summary", "--seed", "1", "--data-dir", dir.Path }, stdout, stderr);

        Assert.True(code == 0, stderr.ToString());
        var summary = JsonDocument.Parse(stdout.ToString().Trim()).RootElement;
        Assert.Contains(summary.GetProperty("result").GetString(), new[] { "won", "lost" });
        Assert.Equal(0, summary.GetProperty("difficulty").GetInt32());
        Assert.Equal(JsonValueKind.Null, summary.GetProperty("resumed_from").ValueKind);
        Assert.True(summary.GetProperty("kills").GetInt32() > 0);
        Assert.Contains("out of range", File.ReadAllText(dir.File("squadline.log")));
    }
}
