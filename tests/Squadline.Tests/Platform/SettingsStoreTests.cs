using System.Text.Json;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    private static readonly DateTimeOffset Moment = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "squadline-settings-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new(null, isDev: false);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string PathIn(params string[] parts) => Path.Combine([_dir, .. parts]);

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
        Assert.Equal((3, 0f), (s.GetInt("k"), s.GetFloat("k")));
        s.SetFloat("k", 2.5f);
        Assert.Equal((0, 2.5f), (s.GetInt("k"), s.GetFloat("k")));
        s.SetInt("k", 4);
        Assert.Equal((4, 0f), (s.GetInt("k"), s.GetFloat("k")));

        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
        Assert.Equal((0, 0f), (s.GetInt("k"), s.GetFloat("k")));
        s.DeleteKey("never there");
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
        s.SetFloat("Third", 1f / 3f);
        s.SetFloat("Big", 3.4e38f);
        s.SetFloat("Gone", 5f);
        s.DeleteKey("Gone");
        s.FlushIfDirty();
        s.WaitForWrites();

        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
            Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("Shop_unit_Medic").GetInt32());
        }

        var again = Open(path);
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
        Assert.False(File.Exists(path));
        store.SetInt("a", 1);
        scene.Step(TestScenes.DT);
        store.WaitForWrites();
        Assert.Equal(1, Open(path).GetInt("a"));
        File.Delete(path);
        store.SetInt("a", 1); // the same value: no change
        scene.Step(TestScenes.DT);
        store.WaitForWrites();
        Assert.False(File.Exists(path));
        store.Flush(); // at exit: always
        Assert.True(File.Exists(path));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"version\": 2, \"ints\": {}, \"floats\": {}}")]
    [InlineData("{\"version\": \"1\", \"ints\": {}, \"floats\": {}}")]
    [InlineData("{\"version\": 1, \"ints\": {\"a\": \"x\"}, \"floats\": {}}")]
    [InlineData("{\"version\": 1, \"ints\": {\"a\": 1.5}, \"floats\": {}}")]
    [InlineData("{\"version\": 1, \"ints\": null, \"floats\": {}}")]
    [InlineData("{\"version\": 1, \"ints\": {}, \"floats\": [1, 2]}")]
    [InlineData("{\"version\": 1, \"ints\": {\"a\": 99999999999}, \"floats\": {}}")]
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
        var t = Open(path);
        Assert.NotEqual(aside, t.MovedAsidePath);
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Equal("{", File.ReadAllText(t.MovedAsidePath!));

        t.SetInt("fresh", 1);
        t.FlushIfDirty();
        t.WaitForWrites();
        Assert.Equal(1, Open(path).GetInt("fresh"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_costs_nothing_but_one_log_line()
    {
        Directory.CreateDirectory(_dir);
        var blocker = PathIn("not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "settings.json");
        // Disposed at the end: its writer would try again after the folder is gone, and make it anew.
        using var s = Open(path);
        s.SetInt("a", 5);
        int before = _log.Recent.Count;
        for (int i = 0; i < 5; i++)
        {
            s.FlushIfDirty();
            s.SetInt("a", 5 + i);
        }
        s.Flush();
        Assert.Equal(before + 1, _log.Recent.Count);
        Assert.Contains("Could not write settings", _log.Recent[^1]);
        Assert.Equal(9, s.GetInt("a"));

        var log = new GameLog(Path.Combine(blocker, "squadline.log"), isDev: true);
        log.Warn("still here");
        Assert.Equal("still here", log.Recent[^1]);
    }
}
