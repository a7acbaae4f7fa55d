/*
 * Tests how the data folder is chosen and what opening it gives. ChoosePath receives the system's
 * folders as arguments, so its cases can use made-up paths, while Open works on a real temporary
 * folder.
 */
using Squadline.Desktop.Host;

namespace Squadline.Tests.Desktop;

public class DataFolderTests
{
    /// <summary>
    /// A null, empty or blank dataDir counts as not given. A given one is used as it stands,
    /// without "squadline" added to it.
    /// </summary>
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
        // Neither this folder nor its parent exists yet, so Open has to create both levels.
        var dir = Path.Combine(Path.GetTempPath(), "squadline-test-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            var folder = DataFolder.Open(dir);
            Assert.True(Directory.Exists(dir));
            Assert.Equal(Path.Combine(dir, "settings.json"), folder.SettingsPath);
            Assert.Equal(Path.Combine(dir, "analytics.jsonl"), folder.AnalyticsPath);
            Assert.Equal(Path.Combine(dir, "squadline.log"), folder.LogPath);
        }
        finally
        {
            // Deletes the unique parent, which takes "nested" and its contents with it.
            Directory.Delete(Path.GetDirectoryName(dir)!, true);
        }
    }
}
