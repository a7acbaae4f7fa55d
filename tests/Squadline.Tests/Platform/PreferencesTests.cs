/*
 * Checks how preferences and key bindings are saved, read back and repaired when the file holds
 * something unusable. Each test works in a temporary directory of its own, writes a file by hand
 * or through the setters, and calls Open to play the part of the next game start. Damage is
 * handled at two levels: a bad entry loses just its own value, while a file that is not a JSON
 * object is moved aside and the defaults are used. The log is part of what is checked, since the
 * tests look for its lines.
 */
using System.Text.Json;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// The name of a file moved aside is built from this time, so changing it means changing the
    /// suffix expected in that test.
    /// </summary>
    private static readonly DateTimeOffset Moment = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name keeps cases
    /// from seeing one another's file, and Dispose removes it after each.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "squadline-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new(null, isDev: false);

    public PreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, Preferences.FILE_NAME);
    /// <summary>
    /// Each call reads the file afresh, so a second Open sees only what reached the disk, not the
    /// state of the first object.
    /// </summary>
    private Preferences Open() => new(FilePath, _log, new FixedClock(Moment));

    [Fact]
    public void Changes_are_written_whole_and_read_back_at_the_next_start()
    {
        var p = Open();
        Assert.False(File.Exists(FilePath)); // nothing changed, nothing written
        p.MasterVolume = 0.3f;
        p.EffectsVolume = 0.5f;
        p.DisplayMode = DisplayMode.Borderless;
        p.UiScale = 1.25f;
        p.FpsCap = 0;
        p.Vsync = true;
        p.ShowFps = true;
        p.SetWindowSize(1600, 900);
        // The changes above must leave one finished file and no temporary one beside it.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
        Assert.Single(Directory.GetFiles(_dir));

        var q = Open();
        // The floats are compared exactly, so 0.3 and 1.25 must survive the trip through JSON text
        // without losing a bit.
        Assert.Equal((0.3f, 0.5f, DisplayMode.Borderless, 1.25f, 0, true, true, 1600, 900),
            (q.MasterVolume, q.EffectsVolume, q.DisplayMode, q.UiScale, q.FpsCap, q.Vsync, q.ShowFps, q.WindowWidth, q.WindowHeight));
        Assert.Equal("borderless", JsonDocument.Parse(File.ReadAllText(FilePath)).RootElement.GetProperty("display_mode").GetString());
        Assert.DoesNotContain(_log.Recent, l => l.Contains("Preferences"));
    }

    /// <summary>
    /// Values are raw JSON. They cover the wrong type, numbers out of range, names or steps that
    /// are not offered, a fraction where a whole number is needed, null, and 1e12, which is too
    /// large for an int.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "master_volume", "\"loud\"" },
        { "master_volume", "1.5" },
        { "effects_volume", "-0.1" },
        { "ambient_volume", "2" },
        { "display_mode", "\"maximised\"" },
        { "display_mode", "2" },
        { "ui_scale", "3" },
        { "fps_cap", "75" },
        { "fps_cap", "60.5" },
        { "vsync", "\"yes\"" },
        { "show_fps", "1" },
        { "window_width", "100" },
        { "window_height", "null" },
        { "window_width", "1e12" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_falls_back_to_its_default_alone_with_a_log_line(string field, string json)
    {
        // every other value is set away from its default and must survive
        var good = new Dictionary<string, string>
        {
            ["version"] = "1", ["master_volume"] = "0.2", ["effects_volume"] = "0.4", ["display_mode"] = "\"fullscreen\"",
            ["ui_scale"] = "1.5", ["fps_cap"] = "30", ["vsync"] = "true", ["show_fps"] = "true",
            ["window_width"] = "1920", ["window_height"] = "1080",
        };
        // Replaces one good entry with the bad one. For ambient_volume, which the set above leaves
        // out, it adds an entry instead, so all nine compared values must then survive.
        good[field] = json;
        File.WriteAllText(FilePath, "{" + string.Join(",", good.Select(kv => $"\"{kv.Key}\":{kv.Value}")) + "}");

        var p = Open();
        var fresh = new Preferences();
        // The order here must match names below, since the two are compared index by index.
        object?[] Values(Preferences x) => new object?[]
        {
            x.MasterVolume, x.EffectsVolume, x.DisplayMode, x.UiScale, x.FpsCap, x.Vsync, x.ShowFps, x.WindowWidth, x.WindowHeight,
        };
        string[] names = { "master_volume", "effects_volume", "display_mode", "ui_scale", "fps_cap", "vsync", "show_fps", "window_width", "window_height" };
        var got = Values(p);
        var defaults = Values(fresh);
        for (int i = 0; i < names.Length; i++)
        {
            // The other branch works only while each value in good differs from its default; if a
            // default is changed to match one, choose another value there.
            if (names[i] == field) Assert.Equal(defaults[i], got[i]);
            else Assert.NotEqual(defaults[i], got[i]);
        }
        // Exactly one line must name the field, so a value reported twice fails too.
        Assert.Single(_log.Recent, l => l.Contains($"\"{field}\""));
        Assert.True(File.Exists(FilePath)); // a bad value is no reason to move the file aside
        Assert.Null(p.MovedAsidePath);
    }

    [Fact]
    public void A_name_given_twice_keeps_its_last_value_with_a_log_line()
    {
        File.WriteAllText(FilePath, "{\"fps_cap\": 30, \"vsync\": true, \"fps_cap\": 120, \"fps_cap\": 0}");
        var p = Open();
        Assert.Equal((0, true), (p.FpsCap, p.Vsync));
        // fps_cap occurs three times, with 0 last, but gets one log line in all, not one for each
        // repeat.
        Assert.Single(_log.Recent, l => l.Contains("\"fps_cap\"") && l.Contains("more than once"));
        Assert.Null(p.MovedAsidePath);
    }

    /// <summary>
    /// The three texts are broken JSON, valid JSON whose root is an array, and an empty file; all
    /// count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_and_the_defaults_used(string text)
    {
        File.WriteAllText(FilePath, text);
        var p = Open();
        Assert.Equal(Preferences.DEFAULT_FPS_CAP, p.FpsCap);
        // The suffix is the fixed clock's time, 2026-01-02 03:04:05, written as date and time
        // without separators.
        string aside = FilePath + ".bad-20260102-030405";
        Assert.Equal(aside, p.MovedAsidePath);
        // The player's text must be kept unaltered under the new name, so it can still be looked
        // at or mended.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(_log.Recent, l => l.Contains("moved aside"));
    }

    [Fact]
    public void Setters_refuse_values_the_game_cannot_use()
    {
        // Made without a path, so no file is involved. The setters do not throw: afterwards 7
        // reads as 1, 75 as 60, 2.2 as 1 and 10 by 10 as 1280 by 720.
        var p = new Preferences();
        p.MasterVolume = 7f;
        p.FpsCap = 75;
        p.UiScale = 2.2f;
        p.SetWindowSize(10, 10);
        Assert.Equal((1f, 60, 1f, 1280, 720), (p.MasterVolume, p.FpsCap, p.UiScale, p.WindowWidth, p.WindowHeight));
    }
}

public sealed class KeyPreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "squadline-keys-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new(null, isDev: false);

    public KeyPreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, Preferences.FILE_NAME);
    private Preferences Open() => new(FilePath, _log, new FixedClock(DateTimeOffset.UnixEpoch));
    /// <summary>
    /// Lists the keys in the order of KeyBindings.ACTIONS, which is also the order of the expected
    /// arrays below; a new or moved action means changing them all.
    /// </summary>
    private static string[] KeysOf(Preferences p) => KeyBindings.ACTIONS.Select((_, i) => p.Keys.KeyOf(i)).ToArray();

    [Fact]
    public void A_binding_is_written_under_keys_at_once_and_read_back()
    {
        var p = Open();
        p.Keys.Bind(KeyBindings.IndexOf("ability_1"), "Q");
        var keys = JsonDocument.Parse(File.ReadAllText(FilePath)).RootElement.GetProperty("keys");
        Assert.Equal("Q", keys.GetProperty("ability_1").GetString());
        // One changed binding writes the keys of all actions, not just the one that differs from
        // its default.
        Assert.Equal(KeyBindings.ACTIONS.Length, keys.EnumerateObject().Count());
        Assert.Equal(KeysOf(p), KeysOf(Open()));
    }

    /// <summary>
    /// The first three places in each array are the abilities and the fourth is back, as the entry
    /// with "P" shows. Keys that are not an object at all give the full set of defaults.
    /// </summary>
    public static TheoryData<string, string[]> HandEdited => new()
    {
        // unknown action, unknown key, not a string: that entry alone is dropped
        { """{"ability_1":"Q","jump":"Space"}""", ["Q", "2", "3", "Escape", "Enter", "Left", "Right", "Tab", "F11"] },
        { """{"ability_1":"Shift","ability_2":"W"}""", ["1", "W", "3", "Escape", "Enter", "Left", "Right", "Tab", "F11"] },
        { """{"ability_1":5,"back":"P"}""", ["1", "2", "3", "P", "Enter", "Left", "Right", "Tab", "F11"] },
        // one key written for two actions: the later takes it and the earlier gets the later's default, so none is doubled
        { """{"ability_1":"Q","ability_2":"Q"}""", ["2", "Q", "3", "Escape", "Enter", "Left", "Right", "Tab", "F11"] },
        // a key that is another action's default: that action takes this one's default
        { """{"ability_1":"2"}""", ["2", "1", "3", "Escape", "Enter", "Left", "Right", "Tab", "F11"] },
        { "[1,2]", ["1", "2", "3", "Escape", "Enter", "Left", "Right", "Tab", "F11"] },
    };

    [Theory]
    [MemberData(nameof(HandEdited))]
    public void Hand_edited_keys_keep_every_action_one_key_of_its_own(string keysJson, string[] expected)
    {
        File.WriteAllText(FilePath, "{\"version\":1,\"master_volume\":0.5,\"keys\":" + keysJson + "}");
        var p = Open();
        Assert.Equal(expected, KeysOf(p));
        Assert.Equal(0.5f, p.MasterVolume); // the rest of the file is kept
        // Checks the table itself: as the loaded keys equal expected, no repeats here means no two
        // actions share a key.
        Assert.Equal(expected.Length, expected.Distinct().Count());
    }
}
