/*
 * Checks how the game picks its data folder, opens it and keeps it to one running copy. The path
 * cases call ChoosePath with made-up folders; the others open real temporary folders, and two of
 * them start the game as a separate process to see the hold work between processes. A hold begins
 * with DataFolder.Open and ends when the folder is disposed or its process dies, so the order of
 * opening, disposing and killing is what these tests depend on.
 */
using Squadline.Desktop.Host;
using Squadline.Platform;

namespace Squadline.Tests.Desktop;

public class DataFolderTests
{
    [Theory]
    [InlineData("/tmp/given", "/home/p/.local/share", "/home/p", "/tmp/given")]
    [InlineData(null, "/home/p/.local/share", "/home/p", "/home/p/.local/share/squadline")]
    [InlineData("", "/home/p/.local/share", "/home/p", "/home/p/.local/share/squadline")]
    [InlineData("  ", "/var/appdata", "/home/p", "/var/appdata/squadline")]
    // The platform may know no application data folder: the home folder's share folder stands in.
    [InlineData(null, "", "/home/p", "/home/p/.local/share/squadline")]
    public void The_data_folder_is_the_given_one_else_squadline_in_the_application_data_folder(
        string? dataDir, string localAppData, string home, string expected)
    {
        Assert.Equal(expected, DataFolder.ChoosePath(dataDir, localAppData, home));
    }

    [Fact]
    public void A_relative_data_dir_is_taken_from_the_working_folder()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataFolder.ChoosePath("saves", "/x", "/y"));
    }

    [Fact]
    public void Opening_creates_the_folder_and_names_its_three_files()
    {
        // The unique parent does not exist yet either, so Open has to create two levels.
        var dir = Path.Combine(Path.GetTempPath(), "squadline-test-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            // Declared inside the try, the folder is disposed before the finally block deletes it
            // from disk.
            using var folder = DataFolder.Open(dir);
            Assert.True(Directory.Exists(dir));
            Assert.Equal(Path.Combine(dir, "settings.json"), folder.SettingsPath);
            Assert.Equal(Path.Combine(dir, "analytics.jsonl"), folder.AnalyticsPath);
            Assert.Equal(Path.Combine(dir, "squadline.log"), folder.LogPath);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, true);
        }
    }

    [Fact]
    public void The_folder_is_held_until_let_go_and_temporaries_left_by_a_killed_writer_are_removed()
    {
        using var dir = new TempDir();
        string left = dir.File(SettingsStore.TempName(DataFolder.SETTINGS_FILE));
        // Also ends in .tmp but is not the settings file's temporary name, so a cleanup that went
        // by the ending alone would fail the test.
        string other = dir.File(".notes.tmp");
        File.WriteAllText(left, "{\"half");
        File.WriteAllText(other, "the player's own");

        using (var first = DataFolder.Open(dir.Path))
        {
            Assert.True(first.Locked);
            // The hold counts within one process too: a second Open throws instead of sharing the
            // folder.
            var e = Assert.Throws<FolderInUseException>(() => DataFolder.Open(dir.Path));
            Assert.Contains("in use by another copy of the game", e.Message);
        }
        using var again = DataFolder.Open(dir.Path);

        Assert.True(again.Locked);
        Assert.False(File.Exists(left));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_second_copy_of_the_game_on_a_held_folder_says_so_exits_1_and_leaves_the_progress_alone()
    {
        using var dir = new TempDir();
        // Compared later as exact text, so even a rewrite with the same values would be noticed.
        const string progress = "{\"version\":1,\"ints\":{},\"floats\":{\"Resource_Cash\":3185}}";
        File.WriteAllText(dir.File("settings.json"), progress);

        using (DataFolder.Open(dir.Path))
        {
            var r = DesktopProcess.Game(new[] { "--headless", "--frames", "30", "--difficulty", "0", "--data-dir", dir.Path });
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("in use by another copy of the game", r.Stderr);
        }

        Assert.Equal(progress, File.ReadAllText(dir.File("settings.json")));
        Assert.False(File.Exists(dir.File("squadline.log"))); // it stopped before touching anything
    }

    [Fact]
    public void A_killed_game_lets_go_of_its_folder()
    {
        using var dir = new TempDir();
        // The huge frame count keeps the game running until it is killed.
        using (var game = DesktopProcess.StartGame(new[] { "--headless", "--frames", "100000000", "--data-dir", dir.Path }))
        {
            try
            {
                // The start is logged once the folder is held.
                var until = DateTime.UtcNow.AddSeconds(120);
                while (!LogSays(dir.File("squadline.log"), "Squadline starting"))
                {
                    // Without this check, a game that failed at the start would be waited for
                    // until the time limit.
                    Assert.False(game.HasExited, "the game ended before it started");
                    Assert.True(DateTime.UtcNow < until, "the game did not start");
                    Thread.Sleep(20);
                }
                Assert.Throws<FolderInUseException>(() => DataFolder.Open(dir.Path));
            }
            finally
            {
                // Killing in the finally block leaves no game running when an assertion above
                // fails.
                game.Kill(); // SIGKILL: the game lets go of nothing itself
                // Kill only asks for the end; the folder may still be held until the process is
                // really gone, so reopening has to wait.
                game.WaitForExit();
            }
        }
        using var after = DataFolder.Open(dir.Path);
        Assert.True(after.Locked);
    }

    private static bool LogSays(string path, string what)
    {
        try
        {
            return File.Exists(path) && File.ReadAllText(path).Contains(what);
        }
        catch (IOException)
        {
            // A read that collides with the game's writing counts as "not yet", and the caller's
            // loop looks again 20 ms later.
            return false;
        }
    }
}
