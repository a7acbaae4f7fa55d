/*
 * Throws random JSON at SettingsStore and ContentLoader with CsCheck generators. Number and Keys
 * feed Entries, Entries feeds SettingsDocument, and Mutated damages the text of whatever document
 * generator it is given. The settings test samples whole and damaged documents, while the record
 * test starts from a shipped file and either swaps its numbers or mutates its text. Both run on
 * one thread, because all iterations of a sample rewrite the same file on disk.
 */
using System.Globalization;
using CsCheck;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Tests.Desktop;

namespace Squadline.Tests.Data;

/// <summary>
/// Generated and mutated documents fed to the settings reader and the record reader: each one
/// either loads, with every value the game reads inside its range, or fails with a clear error.
/// Documents are kept small and the iterations few, so the whole bound on time and memory is the
/// test run's own.
/// </summary>
public class ReaderFuzzTests
{
    /// <summary>
    /// The record test uses a third of this, 100 for each file, and every one of those loads the
    /// whole assets folder.
    /// </summary>
    private const int ITERATIONS = 300;

    /// <summary>
    /// Random strings would hardly ever spell one of these names, so they are offered as a choice
    /// of their own.
    /// </summary>
    private static readonly string[] Keys =
    {
        "Difficulty_Mode", "Difficulty_Mode_Complete", "Resource_Cash", "Resource_Token", "Boost_damage", "Boost_exp",
        "Shop_unit_Medic", "Save_wave", "Units_exp_need", "Unit_0_health", "Unit_1_type", "weapon_2_firerate",
        "weapon_0_ammo", "ability_1_value_lvl", "ability_0_cooldown", "free_key", "",
    };

    /// <summary>
    /// Infinity and NaN have no JSON number form, so 1e999 replaces them. 1e39 fits a double but
    /// not a float, and the last group also holds values that are no numbers at all.
    /// </summary>
    private static readonly Gen<string> Number = Gen.OneOf(
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "1e999"),
        Gen.OneOf<string>("\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "1e39", "-0", "0.5", "null", "\"7\"", "true", "[]", "{}"));

    /// <summary>
    /// Nothing keeps the keys distinct, so repeated ones can occur, and an empty array gives an
    /// empty object. Escape keeps quotes and control characters in random keys from breaking the
    /// JSON.
    /// </summary>
    private static readonly Gen<string> Entries =
        Gen.Select(Gen.OneOf(Gen.OneOf(Keys), Gen.String[0, 12]), Number, (k, v) => $"\"{Escape(k)}\": {v}")
            .Array[0, 12].Select(a => string.Join(", ", a));

    /// <summary>
    /// Both maps draw on the same Entries, so fractions and huge values land among the ints too.
    /// </summary>
    private static readonly Gen<string> SettingsDocument =
        Gen.Select(Gen.OneOf<string>("1", "2", "\"1\"", "null"), Entries, Entries,
            (version, ints, floats) => $"{{\"version\": {version}, \"ints\": {{{ints}}}, \"floats\": {{{floats}}}}}");

    /// <summary>A document with a few characters replaced, dropped or doubled at random places.</summary>
    private static Gen<string> Mutated(Gen<string> documents) =>
        Gen.Select(documents, Gen.Int[0, 1_000_000].Array[1, 6], Gen.Char.Array[1, 6], (doc, spots, chars) =>
        {
            var s = new System.Text.StringBuilder(doc);
            // Removals can empty the text, and the remainder below would then divide by zero.
            for (int i = 0; i < spots.Length && s.Length > 0; i++)
            {
                // One draw picks both place and kind of damage: 7 in a text of length 5 gives
                // position 2 and, as 7 % 3 is 1, a removal.
                int at = spots[i] % s.Length;
                switch (spots[i] % 3)
                {
                    case 0: s[at] = chars[i % chars.Length]; break;
                    case 1: s.Remove(at, 1); break;
                    default: s.Insert(at, s[at]); break;
                }
            }
            return s.ToString();
        });

    private static string Escape(string s) => System.Text.Json.JsonEncodedText.Encode(s).ToString();

    [Fact]
    public void Any_settings_document_loads_within_range_or_is_moved_aside()
    {
        using var dir = new TempDir();
        string file = dir.File("settings.json");
        Gen.OneOf(SettingsDocument, Mutated(SettingsDocument)).Sample(doc =>
        {
            // Clears the files of the previous iteration, including one that was moved aside.
            foreach (var old in Directory.GetFiles(dir.Path)) File.Delete(old);
            File.WriteAllText(file, doc);

            var store = new SettingsStore(file, new GameLog(null, false), null, SettingsRules.Instance);

            if (store.MovedAsidePath != null)
            {
                Assert.Empty(store.Ints);
                Assert.Empty(store.Floats);
                return;
            }
            // A value the rule returns unchanged was already within its range.
            foreach (var (k, v) in store.Ints)
                Assert.Equal(v, SettingsRules.Instance.CheckInt(k, v));
            foreach (var (k, v) in store.Floats)
            {
                // Checked separately, because Assert.Equal treats two NaNs as equal.
                Assert.True(float.IsFinite(v), $"{k} = {v}");
                Assert.Equal(v, SettingsRules.Instance.CheckFloat(k, v));
            }
        }, iter: ITERATIONS, threads: 1);
    }

    [Theory]
    [InlineData("WeaponData/rifle_trooper.json")]
    [InlineData("AbilityData/rampage.json")]
    [InlineData("UnitData/medic.json")]
    [InlineData("EnemyData/heavy.json")]
    [InlineData("EnemyListData/spawn_table.json")]
    public void Any_mutation_of_a_record_loads_or_fails_naming_the_file_and_a_reason(string rel)
    {
        using var assets = new ScratchAssets();
        // Read once, so damage does not pile up from one iteration to the next.
        string original = assets.Read(rel);
        var numbers = Gen.OneOf(Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture)),
            Gen.OneOf<string>("1e9", "3e38", "1e30", "-1e30", "0", "-1", "1e-30", "2147483648"));
        // Numbers swapped for extreme ones keep the document valid JSON, so the checks of each field are reached.
        var numberSwaps = Gen.Select(numbers.Array[1, 4], Gen.Int[0, 1000].Array[1, 4], (values, spots) =>
        {
            // The capturing group makes Split keep the numbers, so they sit at odd indexes with
            // the text between them at even ones.
            var parts = System.Text.RegularExpressions.Regex.Split(original, @"(-?\d+(?:\.\d+)?(?:[eE][-+]?\d+)?)");
            for (int i = 0; i < spots.Length; i++)
            {
                // With three numbers there are 7 parts, so spot 7 gives 1 + 2 * (7 % 3) = 3, the
                // second number. Without any number, Max avoids a remainder by zero and k = 1
                // fails the check below.
                int k = 1 + 2 * (spots[i] % Math.Max(1, parts.Length / 2));
                if (k < parts.Length) parts[k] = values[i % values.Length].Replace("∞", "1e999");
            }
            return string.Concat(parts);
        });
        Gen.OneOf(numberSwaps, Mutated(Gen.Const(original))).Sample(doc =>
        {
            assets.Write(rel, doc);
            // Loading and a ContentException are both accepted; any other exception escapes and
            // fails the sample.
            try
            {
                var content = assets.Load();
                // float.Epsilon is the smallest positive float, so the range means above zero.
                foreach (var w in content.Weapons.Values)
                    Assert.InRange(w.FireRate, float.Epsilon, ContentLoader.MAX_FIRE_RATE);
                foreach (var e in content.Enemies.Values)
                    Assert.InRange(e.ScaleSize, ContentLoader.MIN_SCALE_SIZE, ContentLoader.MAX_SCALE_SIZE);
            }
            catch (ContentException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.File));
                Assert.False(string.IsNullOrWhiteSpace(e.Reason));
                Assert.Contains(e.File, e.Message);
            }
        }, iter: ITERATIONS / 3, threads: 1);
    }
}
