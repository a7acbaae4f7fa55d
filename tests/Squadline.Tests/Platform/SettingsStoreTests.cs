/*
 * Exercises a settings store that holds int and float values by name and keeps them in a JSON
 * file. Tests change values, bring them to disk through a flush, a scene step or WaitForWrites,
 * then open a second store on the same path to see what a fresh start would read. Others plant a
 * damaged, hand-edited, linked or unreachable file first and check what the store keeps, drops,
 * moves aside or logs. The test framework builds a new instance for each case, so the folder, log
 * and clock below are never shared between cases.
 */
using System.Text.Json;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The store stamps the name of a file it moves aside with this instant, so the name can be
    /// foretold: 2026-01-02 03:04:05 gives the suffix ".bad-20260102-030405".
    /// </summary>
    private static readonly DateTimeOffset Moment = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
    /// <summary>
    /// Only a name is made here. A test that plants a file creates the folder itself, while the
    /// others leave that to the store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "squadline-settings-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new(null, isDev: false);

    /// <summary>
    /// Runs after each case. The check is needed because the purely in-memory test never creates
    /// the folder, and deleting a missing one throws.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string PathIn(params string[] parts) => Path.Combine([_dir, .. parts]);

    /// <summary>
    /// Opening the same path again builds a second store from the disk alone, which is how the
    /// tests tell a saved value from one that is merely in memory.
    /// </summary>
    private SettingsStore Open(string path) => new(path, _log, new FixedClock(Moment));

    [Fact]
    public void Keys_read_zero_when_absent_and_hold_one_type_at_a_time()
    {
        var s = new SettingsStore();
        Assert.Equal(0, s.GetInt("Resource_Cash"));
        Assert.Equal(0f, s.GetFloat("Resource_Cash"));
        Assert.False(s.HasKey("Resource_Cash"));

        s.SetInt("k", 3);
        Assert.True(s.HasKey("k"));
        // A key holds one value under one type, so reading it as the other type gives zero, just
        // as an absent key does.
        Assert.Equal((3, 0f), (s.GetInt("k"), s.GetFloat("k")));
        s.SetFloat("k", 2.5f);
        Assert.Equal((0, 2.5f), (s.GetInt("k"), s.GetFloat("k")));
        s.SetInt("k", 4);
        Assert.Equal((4, 0f), (s.GetInt("k"), s.GetFloat("k")));

        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
        Assert.Equal((0, 0f), (s.GetInt("k"), s.GetFloat("k")));
        s.DeleteKey("never there");
        // The fallback of 7 comes back because "k" was deleted above; a key that is present gives
        // its own value.
        Assert.Equal(7, s.GetInt("k", 7));
        Assert.False(s.HasKey("K")); // keys are case-sensitive
    }

    [Fact]
    public void Values_survive_a_write_and_a_fresh_read_with_no_temporary_left()
    {
        var path = PathIn("nested", "settings.json"); // the folder does not exist yet
        var s = Open(path);
        Assert.Empty(s.Ints);
        s.SetInt("Shop_unit_Medic", 1);
        s.SetInt("Negative", -12);
        s.SetFloat("Resource_Cash", 0.1f);
        // One third has no exact decimal form, so the equality check after reopening passes only
        // if enough digits are written to rebuild the same float.
        s.SetFloat("Third", 1f / 3f);
        s.SetFloat("Big", 3.4e38f);
        s.SetFloat("Gone", 5f);
        s.DeleteKey("Gone");
        s.FlushIfDirty();
        // Writes may still be under way after the flush, so the folder and file are looked at only
        // once this returns.
        s.WaitForWrites();

        // The whole listing is compared, so a leftover temporary file beside the settings would
        // fail here.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
            Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("Shop_unit_Medic").GetInt32());
        }

        var again = Open(path);
        // Both sides are sorted by key because the order of entries is no part of what the store
        // promises.
        Assert.Equal(s.Ints.OrderBy(p => p.Key), again.Ints.OrderBy(p => p.Key));
        Assert.Equal(s.Floats.OrderBy(p => p.Key), again.Floats.OrderBy(p => p.Key));
        Assert.Equal(1f / 3f, again.GetFloat("Third"));
        Assert.False(again.HasKey("Gone"));
        Assert.Null(again.MovedAsidePath);
    }

    [Fact]
    public void The_scene_writes_at_the_end_of_a_frame_that_changed_something()
    {
        var path = PathIn("settings.json");
        var store = Open(path);
        var scene = TestScenes.Build(_ => { }, settings: store);
        scene.Step(TestScenes.DT);
        // Nothing has been set yet, so the first frame must leave the disk alone.
        Assert.False(File.Exists(path));
        store.SetInt("a", 1);
        scene.Step(TestScenes.DT);
        store.WaitForWrites();
        Assert.Equal(1, Open(path).GetInt("a"));
        // With the file gone, any later write shows itself by making it again. Setting 1 over 1
        // must not.
        File.Delete(path);
        store.SetInt("a", 1); // the same value: no change
        scene.Step(TestScenes.DT);
        store.WaitForWrites();
        Assert.False(File.Exists(path));
        // Flush writes even with no change pending, and the file must be there when it returns, as
        // nothing waits before the next check.
        store.Flush(); // at exit: always
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Each case spoils the file as a whole: broken syntax, no content, a root that is no object, a
    /// version other than the number 1, or a section that is no object. One bad value inside a
    /// sound section is handled more gently, as a later test shows.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"version\": 2, \"ints\": {}, \"floats\": {}}")]
    [InlineData("{\"version\": \"1\", \"ints\": {}, \"floats\": {}}")]
    [InlineData("{\"version\": 1, \"ints\": null, \"floats\": {}}")]
    [InlineData("{\"version\": 1, \"ints\": {}, \"floats\": [1, 2]}")]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(string contents)
    {
        var path = PathIn("settings.json");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(path, contents);
        var s = Open(path);
        Assert.Empty(s.Ints);
        Assert.Empty(s.Floats);
        var aside = path + ".bad-20260102-030405";
        Assert.Equal(aside, s.MovedAsidePath);
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.False(File.Exists(path));
        Assert.Contains(_log.Recent, l => l.Contains("moved aside") && l.Contains(aside));

        // a second bad file in the same second does not overwrite the first one kept aside
        File.WriteAllText(path, "{");
        // The clock stands still, so this second file would get the very same stamped name, and
        // the store has to find another.
        var t = Open(path);
        Assert.NotEqual(aside, t.MovedAsidePath);
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Equal("{", File.ReadAllText(t.MovedAsidePath!));

        // Moving the bad file away leaves the path free, so the store must still save there as
        // usual.
        t.SetInt("fresh", 1);
        t.FlushIfDirty();
        t.WaitForWrites();
        Assert.Equal(1, Open(path).GetInt("fresh"));
    }

    // A value of the wrong type, beside values that must survive it.
    [Theory]
    [InlineData("floats", "Resource_Cash", "\"1000\"")]
    [InlineData("ints", "Shop_unit_Medic", "1.5")]
    [InlineData("ints", "Shop_unit_Medic", "\"1\"")]
    [InlineData("ints", "Shop_unit_Medic", "99999999999")]
    [InlineData("floats", "Resource_Cash", "true")]
    [InlineData("floats", "Resource_Cash", "null")]
    [InlineData("floats", "Resource_Cash", "{}")]
    public void A_value_of_the_wrong_type_is_dropped_alone_with_a_log_line(string section, string key, string json)
    {
        var path = PathIn("settings.json");
        Directory.CreateDirectory(_dir);
        // The bad entry joins the section named by the case, behind a good one. For ("ints",
        // "Shop_unit_Medic", "1.5") this gives "Shop_unit_Scout": 1, "Shop_unit_Medic": 1.5, while
        // floats keeps its good entry alone. The case 99999999999 is a whole number but lies
        // beyond the int maximum of 2147483647.
        string ints = "\"Shop_unit_Scout\": 1" + (section == "ints" ? $", \"{key}\": {json}" : "");
        string floats = "\"Resource_Coin\": 50" + (section == "floats" ? $", \"{key}\": {json}" : "");
        File.WriteAllText(path, $"{{\"version\": 1, \"ints\": {{{ints}}}, \"floats\": {{{floats}}}}}");

        var s = new SettingsStore(path, _log, new FixedClock(Moment), Squadline.Data.SettingsRules.Instance);

        Assert.False(s.HasKey(key));
        Assert.Equal((1, 50f), (s.GetInt("Shop_unit_Scout"), s.GetFloat("Resource_Coin")));
        // Exactly one line may name the key, so a value reported twice fails as surely as one
        // dropped in silence.
        Assert.Single(_log.Recent, l => l.Contains($"\"{key}\"") && l.Contains("treated as absent"));
        Assert.Null(s.MovedAsidePath);
        s.WaitForWrites(); // the mended file is written back without the bad value
        Assert.False(Open(path).HasKey(key));
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.bad-*"));
    }

    // Hand edits the game can still read: a name given twice, a value kept under the other type.
    [Theory]
    [InlineData("\"floats\": {\"Resource_Cash\": 10, \"Resource_Cash\": 20}", "Resource_Cash", 0, 20f, "more than once")]
    [InlineData("\"floats\": {\"Save_wave\": 3}", "Save_wave", 3, 0f, "read as int")]
    [InlineData("\"ints\": {\"Resource_Cash\": 1000}", "Resource_Cash", 0, 1000f, "read as float")]
    [InlineData("\"floats\": {\"Save_wave\": 2.5}", "Save_wave", 0, 0f, "treated as absent")]
    [InlineData("\"ints\": {\"Save_wave\": 4}, \"floats\": {\"Save_wave\": 9}", "Save_wave", 4, 0f, "treated as absent")]
    public void A_repeated_or_retyped_value_is_read_as_the_game_keeps_it(string sections, string key, int asInt, float asFloat, string logged)
    {
        var path = PathIn("settings.json");
        Directory.CreateDirectory(_dir);
        // Some cases leave a whole section out. That is allowed, and the file must not be moved
        // aside for it.
        File.WriteAllText(path, $"{{\"version\": 1, {sections}}}");

        var s = new SettingsStore(path, _log, new FixedClock(Moment), Squadline.Data.SettingsRules.Instance);

        // The rules passed to the store settle the type of a key, whichever section it stands in.
        // Save_wave is an int: 3 under floats becomes 3, 2.5 cannot and is dropped, and with 4
        // under ints and 9 under floats the 4 wins. Of two Resource_Cash entries, 10 then 20, the
        // later one counts.
        Assert.Equal((asInt, asFloat), (s.GetInt(key), s.GetFloat(key)));
        Assert.Single(_log.Recent, l => l.Contains($"\"{key}\"") && l.Contains(logged));
        Assert.Null(s.MovedAsidePath);
    }

    [Fact]
    public void The_file_is_written_compact_and_a_state_too_big_to_read_back_is_refused_keeping_the_last_file()
    {
        var path = PathIn("settings.json");
        var notices = new StringWriter();
        var s = new SettingsStore(path, _log, new FixedClock(Moment), null, sizeLimit: 4096) { Notices = notices };
        s.SetFloat("Resource_Cash", 3185f);
        s.SetInt("Shop_unit_Medic", 1);
        s.WaitForWrites();
        string written = File.ReadAllText(path);
        Assert.DoesNotContain('\n', written);
        Assert.DoesNotContain("  ", written);

        // Each entry adds at least 11 bytes ("junk_0":0 and a comma), so the 4096 byte limit is
        // passed long before the loop's own bound, which only keeps a store that never refuses
        // from looping for ever.
        for (int i = 0; s.SaveFailing == false && i < 4096; i++)
        {
            s.SetFloat("junk_" + i, i); // a file grown by hand or by a fault, a little more each write
            s.WaitForWrites();
        }

        Assert.True(s.SaveFailing);
        Assert.Contains(notices.ToString().Split('\n'), l => l.Contains("progress is not being saved") && l.Contains("more than the 4096"));
        // The refused state must not have touched the file: what is there is the last one that
        // fitted, and a store with the same limit can read it.
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        var again = new SettingsStore(path, _log, new FixedClock(Moment), null, sizeLimit: 4096);
        Assert.Null(again.MovedAsidePath);
        Assert.Equal((3185f, 1), (again.GetFloat("Resource_Cash"), again.GetInt("Shop_unit_Medic")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Writing_through_a_link_replaces_the_file_it_leads_to_and_keeps_the_link(bool relative)
    {
        Directory.CreateDirectory(PathIn("real"));
        var target = PathIn("real", "settings.json");
        File.WriteAllText(target, "{\"version\": 1, \"floats\": {\"Resource_Cash\": 5}}");
        var link = PathIn("settings.json");
        // A relative link is resolved from the folder the link lies in, not from the working
        // directory, so the store has to follow both forms to the same target.
        File.CreateSymbolicLink(link, relative ? Path.Combine("real", "settings.json") : target);

        var s = Open(link);
        Assert.Equal(5f, s.GetFloat("Resource_Cash"));
        s.SetFloat("Resource_Cash", 7f);
        s.WaitForWrites();

        // LinkTarget is null for an ordinary file, so this fails if the write put a new file in
        // the link's place.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(7f, Open(target).GetFloat("Resource_Cash"));
        // The search goes through both folders, since a temporary could be left beside the link or
        // beside its target.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_costs_nothing_but_one_log_line()
    {
        Directory.CreateDirectory(_dir);
        // A plain file standing where the folder is needed makes creating that folder fail,
        // without relying on access rights.
        var blocker = PathIn("not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "settings.json");
        // Disposed at the end: its writer would try again after the folder is gone, and make it anew.
        using var s = Open(path);
        s.SetInt("a", 5);
        // Counted after opening, so that only lines from the write attempts are measured: five
        // conditional flushes and a final one may add a single line between them.
        int before = _log.Recent.Count;
        for (int i = 0; i < 5; i++)
        {
            s.FlushIfDirty();
            s.SetInt("a", 5 + i);
        }
        s.Flush();
        Assert.Equal(before + 1, _log.Recent.Count);
        Assert.Contains("Could not write settings", _log.Recent[^1]);
        // The last pass sets 5 + 4 = 9, and failed writes must not cost the value in memory.
        Assert.Equal(9, s.GetInt("a"));

        // The log's own file lies under the same blocker, yet its recent lines must still be kept
        // in memory.
        var log = new GameLog(Path.Combine(blocker, "squadline.log"), isDev: true);
        log.Warn("still here");
        Assert.Equal("still here", log.Recent[^1]);
    }
}
