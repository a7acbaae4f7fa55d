using System.Diagnostics;
using System.Text.Json;
using Squadline.Data;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Data;
using Squadline.Tests.Desktop;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Platform;

/// <summary>
/// Files that are not what they seem (a pipe, a link to an endless device, a folder, a huge file)
/// and a disk that refuses to be written: the game neither hangs nor fills the memory nor writes
/// without pause, and it says once that progress is not being saved.
/// </summary>
public class HostileFileTests
{
    /// <summary>Makes the hostile thing at <paramref name="path"/>.</summary>
    private static void Make(string what, string path)
    {
        switch (what)
        {
            case "pipe":
                // Opening a pipe to read blocks until someone opens it to write, and here nobody
                // does; mkfifo must have finished before the path is used.
                Process.Start("mkfifo", path).WaitForExit();
                break;
            case "link to /dev/zero":
                // Reading this device never reaches an end, so a reader that takes the whole file
                // would fill the memory.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "too big":
                // One byte over the limit; SetLength gives the file its size without the test
                // having to write the contents.
                using (var f = new FileStream(path, FileMode.Create)) f.SetLength(SafeFile.SETTINGS_LIMIT + 1);
                break;
        }
    }

    // A hang would stop the whole run of tests: give the read a generous while of its own.
    private static T WithinAWhile<T>(Func<T> read)
    {
        var task = Task.Run(read);
        // Wait returns false after 60 seconds and the test fails with this message; the stuck read
        // is not stopped, but pool threads do not keep the process alive.
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the read hung");
        return task.Result;
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to /dev/urandom")]
    [InlineData("too big")]
    public void Settings_that_are_no_regular_file_are_moved_aside_and_the_store_starts_empty(string what)
    {
        using var dir = new TempDir();
        string file = dir.File("settings.json");
        Make(what, file);
        var log = new GameLog(null, false);

        using var store = WithinAWhile(() => new SettingsStore(file, log, null, SettingsRules.Instance));

        Assert.Empty(store.Ints);
        Assert.Empty(store.Floats);
        Assert.NotNull(store.MovedAsidePath);
        Assert.Contains(log.Recent, l => l.Contains("moved aside"));
        store.SetInt("Shop_unit_Medic", 1);
        store.WaitForWrites(); // the write itself, however long the disk takes
        Assert.Equal(1, new SettingsStore(file, new GameLog(null, false), null).GetInt("Shop_unit_Medic"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    public void Preferences_that_are_no_regular_file_give_the_defaults(string what)
    {
        using var dir = new TempDir();
        string file = dir.File(Preferences.FILE_NAME);
        Make(what, file);

        var prefs = WithinAWhile(() => new Preferences(file, new GameLog(null, false), null!));

        Assert.Equal(Preferences.DEFAULT_FPS_CAP, prefs.FpsCap);
        Assert.NotNull(prefs.MovedAsidePath);
    }

    [Theory]
    [InlineData("pipe", "not a regular file")]
    [InlineData("link to /dev/zero", "not a regular file")]
    [InlineData("too big", "bytes, more than")]
    public void A_record_that_is_no_regular_file_is_a_load_error(string what, string reason)
    {
        using var assets = new ScratchAssets();
        const string rel = "EnemyData/grunt.json";
        // The pipe or link needs a free path, as neither can be made over an existing file.
        File.Delete(assets.PathOf(rel));
        // Records have a limit of their own, so the oversized file is made here and not by Make,
        // which goes by the settings limit.
        if (what == "too big")
            using (var f = new FileStream(assets.PathOf(rel), FileMode.Create)) f.SetLength(SafeFile.RECORD_LIMIT + 1);
        else
            Make(what, assets.PathOf(rel));

        // The exception is caught inside the task and handed back as its result; thrown out of the
        // task, it would reach the test wrapped in an AggregateException.
        var e = WithinAWhile(() => Assert.Throws<ContentException>(() => assets.Load()));

        Assert.Equal(rel, e.File);
        Assert.Contains("cannot be read", e.Reason);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void A_folder_in_place_of_the_settings_file_is_tried_seldom_and_reported_once_on_screen_and_in_the_notices()
    {
        using var dir = new TempDir();
        string file = dir.File("settings.json");
        Directory.CreateDirectory(file);
        var log = new GameLog(null, false);
        var notices = new StringWriter();
        // Disposed at the end: its writer would try again after the folder is gone, and make it anew.
        using var store = new SettingsStore(file, log, null, SettingsRules.Instance) { Notices = notices };
        var w = new TestWorld(settings: store);
        var notice = w.Scene.FindFirst<SaveNotice>(includeInactive: true)!;

        bool seen = false;
        for (int frame = 0; frame < 600; frame++)
        {
            store.SetFloat(SettingsKeys.Resource(ResourceType.Token), frame); // a kill's token, every frame
            w.Step();
            if (frame == 10) store.WaitForWrites(); // returns once a write has been tried and failed
            seen |= notice.IsShown;
        }

        // One try, then waits of half a second doubling to half a minute: far fewer tries than frames
        // however long the frames take (a tenth of them would take the writer some twenty minutes).
        Assert.InRange(store.WritesFailed, 1, 60);
        Assert.True(store.SaveFailing);
        Assert.True(seen);
        Assert.Single(log.Recent, l => l.Contains("Could not write settings"));
        Assert.Single(notices.ToString().Split('\n'), l => l.Contains("progress is not being saved"));
        Assert.Equal(599f, store.GetFloat(SettingsKeys.Resource(ResourceType.Token))); // play goes on in memory
    }

    [Fact]
    public void A_huge_settings_file_is_written_far_less_often_than_frames_and_the_last_state_reaches_the_disk()
    {
        using var dir = new TempDir();
        string file = dir.File("settings.json");
        using var big = new SettingsStore(file, new GameLog(null, false), null);
        for (int i = 0; i < 200_000; i++) big.SetFloat("junk_" + i, i);
        big.WaitForWrites();
        using var store = new SettingsStore(file, new GameLog(null, false), null, SettingsRules.Instance);
        long before = store.WritesDone;

        const int FRAMES = 300;
        for (int frame = 1; frame <= FRAMES; frame++)
        {
            store.SetFloat(SettingsKeys.Resource(ResourceType.Token), frame);
            store.FlushIfDirty(); // the end of a frame
        }
        store.WaitForWrites();

        Assert.InRange(store.WritesDone - before, 1, FRAMES / 4);
        var onDisk = new SettingsStore(file, new GameLog(null, false), null);
        Assert.Equal(FRAMES, onDisk.GetFloat(SettingsKeys.Resource(ResourceType.Token)));
        Assert.Equal(199_999f, onDisk.GetFloat("junk_199999"));
    }

    /// <summary>
    /// Runs the built game as a user who may not read files closed to others. Root reads anything, so
    /// under root it runs in a user namespace of its own (as "nobody"); where that is not allowed
    /// the case cannot be shown and is skipped.
    /// </summary>
    private static DesktopProcess.Result GameAsUnprivileged(params string[] args)
    {
        if (!Environment.IsPrivilegedProcess) return DesktopProcess.Game(args);
        bool namespaces;
        try { namespaces = DesktopProcess.Run("unshare", new[] { "-U", "true" }, timeoutSeconds: 30).ExitCode == 0; }
        catch (System.ComponentModel.Win32Exception) { namespaces = false; }
        Skip.IfNot(namespaces, "running as root without unshare -U: a file root may not read cannot be made");
        return DesktopProcess.Run("unshare", new[] { "-U", DesktopProcess.DotnetHost, DesktopProcess.DllPath }.Concat(args));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // file modes are the case itself
    public void Files_the_player_may_not_read_are_left_as_they_are_and_the_summary_says_nothing_was_saved()
    {
        using var dir = new TempDir();
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0b111_111_111); // the game may write beside the files
        const string progress = "{\"version\":1,\"ints\":{},\"floats\":{\"Resource_Cash\":3185}}";
        const string choices = "{\"fps_cap\": 30}";
        string settings = dir.File("settings.json"), preferences = dir.File(Preferences.FILE_NAME);
        File.WriteAllText(settings, progress);
        File.WriteAllText(preferences, choices);
        File.SetUnixFileMode(settings, UnixFileMode.None);
        File.SetUnixFileMode(preferences, UnixFileMode.None);

        var r = GameAsUnprivileged("--headless", "--frames", "30", "--difficulty", "0", "--summary", "--data-dir", dir.Path);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.False(JsonDocument.Parse(r.Stdout.Trim()).RootElement.GetProperty("progress_saved").GetBoolean());
        Assert.Contains("progress is not being saved: cannot read", r.Stderr);
        File.SetUnixFileMode(settings, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.SetUnixFileMode(preferences, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(progress, File.ReadAllText(settings));
        Assert.Equal(choices, File.ReadAllText(preferences));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
        Assert.Contains("cannot be read", File.ReadAllText(dir.File("squadline.log")));
    }

    /// <summary>A disk with room for <paramref name="room"/> more bytes: a write past it puts in what fits, then fails.</summary>
    private sealed class FillingDisk(int room) : MemoryStream
    {
        public int Room { get; set; } = room;

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            int fits = Math.Min(Room, count);
            base.Write(buffer, offset, fits);
            Room -= fits;
            if (fits < count) throw new IOException("No space left on device");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]  // part of the line was written before the disk filled
    public void An_analytics_line_the_disk_has_no_room_for_leaves_no_part_of_itself(int room)
    {
        byte[] first = "{\"event\":\"game_finished\",\"level\":\"Wave_1\"}\n"u8.ToArray();
        byte[] second = "{\"event\":\"game_finished\",\"level\":\"Wave_2\"}\n"u8.ToArray();
        using var disk = new FillingDisk(first.Length + room);
        WholeLines.Append(disk, first);

        Assert.Throws<IOException>(() => WholeLines.Append(disk, second));
        Assert.Equal(first, disk.ToArray());

        disk.Room = 1000; // room again: the next line follows the last whole one
        WholeLines.Append(disk, second);
        Assert.Equal(first.Concat(second), disk.ToArray());
    }

    [Fact]
    public void A_line_left_broken_by_an_older_crash_does_not_swallow_the_next_one()
    {
        using var dir = new TempDir();
        string file = dir.File("analytics.jsonl");
        File.WriteAllText(file, "{\"event\":\"game_finished\",\"completed\":true}\n{\"event\":\"game_fin");

        new JsonlAnalytics(file, new FixedClock(default), new GameLog(null, false)).GameFinished(false, 1f, "Wave_3");

        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        Assert.Equal("Wave_3", JsonDocument.Parse(lines[2]).RootElement.GetProperty("level").GetString());
    }

    [Fact]
    public void A_summary_with_numbers_that_are_not_finite_writes_them_as_null()
    {
        var summary = new RunSummary
        {
            Tokens = double.NaN,
            Cash = double.PositiveInfinity,
            Coins = double.NegativeInfinity,
            Damage = new() { ["Left:Trooper"] = double.PositiveInfinity, ["Center:Medic"] = 12.5 },
        };

        var json = JsonDocument.Parse(summary.ToJson()).RootElement;

        // GetProperty throws on a missing name, so the value has to be written as null and not
        // left out.
        Assert.Equal(JsonValueKind.Null, json.GetProperty("tokens").ValueKind);
        Assert.Equal(JsonValueKind.Null, json.GetProperty("cash").ValueKind);
        Assert.Equal(JsonValueKind.Null, json.GetProperty("coins").ValueKind);
        Assert.Equal(JsonValueKind.Null, json.GetProperty("damage").GetProperty("Left:Trooper").ValueKind);
        // A finite number beside an infinite one in the same table keeps its value.
        Assert.Equal(12.5, json.GetProperty("damage").GetProperty("Center:Medic").GetDouble());
    }
}
