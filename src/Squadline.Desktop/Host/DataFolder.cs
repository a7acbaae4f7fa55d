namespace Squadline.Desktop.Host;

/// <summary>
/// The one folder that holds what the player's machine keeps: settings.json, analytics.jsonl and
/// squadline.log. <c>--data-dir</c> names it; otherwise it is "squadline" in the per-user
/// application data folder.
/// </summary>
public sealed class DataFolder
{
    public const string FOLDER_NAME = "squadline";
    public const string SETTINGS_FILE = "settings.json";
    public const string ANALYTICS_FILE = "analytics.jsonl";
    public const string LOG_FILE = "squadline.log";

    private DataFolder(string path) => Path = path;

    public string Path { get; }
    public string SettingsPath => System.IO.Path.Combine(Path, SETTINGS_FILE);
    public string AnalyticsPath => System.IO.Path.Combine(Path, ANALYTICS_FILE);
    public string RunsPath => System.IO.Path.Combine(Path, Squadline.Match.RunRecord.FILE_NAME);
    public string LogPath => System.IO.Path.Combine(Path, LOG_FILE);

    /// <summary>
    /// The folder's full path: <paramref name="dataDir"/> when given, else "squadline" under
    /// <paramref name="localAppData"/>. An empty application data folder (the platform knows none)
    /// falls back to the home folder's ".local/share", then to the working folder.
    /// </summary>
    public static string ChoosePath(string? dataDir, string localAppData, string home)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return System.IO.Path.GetFullPath(dataDir);
        string baseDir = localAppData;
        if (string.IsNullOrWhiteSpace(baseDir) && !string.IsNullOrWhiteSpace(home))
            baseDir = System.IO.Path.Combine(home, ".local", "share");
        if (string.IsNullOrWhiteSpace(baseDir)) baseDir = Environment.CurrentDirectory;
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(baseDir, FOLDER_NAME));
    }

    /// <summary>The default per-user base folder. DoNotVerify: the folder may not exist yet.</summary>
    public static string DefaultBase() =>
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);

    /// <summary>Chooses the folder and creates it.</summary>
    public static DataFolder Open(string? dataDir)
    {
        string path = ChoosePath(dataDir, DefaultBase(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));
        Directory.CreateDirectory(path);
        return new DataFolder(path);
    }
}
