using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>
/// The one folder that holds what the player's machine keeps: settings.json, analytics.jsonl and
/// squadline.log. <c>--data-dir</c> names it; otherwise it is "squadline" in the per-user
/// application data folder. While the game runs it holds a lock on the folder's squadline.lock, so
/// a second copy of the game cannot write over the first one's progress; the system lets go of
/// the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string FOLDER_NAME = "squadline";
    public const string SETTINGS_FILE = "settings.json";
    public const string ANALYTICS_FILE = "analytics.jsonl";
    public const string LOG_FILE = "squadline.log";
    public const string LOCK_FILE = "squadline.lock";

    private readonly FileStream? _lock;

    private DataFolder(string path, FileStream? lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    public string Path { get; }
    public string SettingsPath => System.IO.Path.Combine(Path, SETTINGS_FILE);
    public string AnalyticsPath => System.IO.Path.Combine(Path, ANALYTICS_FILE);
    public string RunsPath => System.IO.Path.Combine(Path, Squadline.Match.RunRecord.FILE_NAME);
    public string LogPath => System.IO.Path.Combine(Path, LOG_FILE);
    public string LockPath => System.IO.Path.Combine(Path, LOCK_FILE);
    /// <summary>Whether this process holds the folder's lock (not when the folder cannot be written and has no lock file).</summary>
    public bool Locked => _lock != null;
    /// <summary>Why the folder could not be locked, when it was not (it is then used without a lock).</summary>
    public string? LockProblem { get; private init; }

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

    /// <summary>
    /// Chooses the folder, creates it and locks it; <see cref="FolderInUseException"/> when another
    /// process holds it. Temporary files left by a game that was killed mid-write are removed.
    /// </summary>
    public static DataFolder Open(string? dataDir)
    {
        string path = ChoosePath(dataDir, DefaultBase(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));
        Directory.CreateDirectory(path);
        string lockPath = System.IO.Path.Combine(path, LOCK_FILE);
        FileStream? held = null;
        string? problem = null;
        try
        {
            held = TakeLock(lockPath);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new FolderInUseException(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written keeps nothing either way; one where locks do not work is used as before.
            problem = e.Message;
        }
        var folder = new DataFolder(path, held) { LockProblem = problem };
        if (held != null) folder.RemoveLeftTemporaries();
        return folder;
    }

    // Exclusive for this process: on Linux and macOS the runtime takes an flock on it, on Windows the sharing mode holds it.
    private static FileStream TakeLock(string lockPath)
    {
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(lockPath))
        {
            // a folder made read-only after a run: its lock file can still be locked for reading
            return new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    // EWOULDBLOCK from the lock (Linux 11, macOS 35), or Windows' sharing and lock violations.
    private static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33);

    private void RemoveLeftTemporaries()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path, ".*.tmp"))
            {
                string name = System.IO.Path.GetFileName(file);
                if (SettingsStore.IsTempOf(name, SETTINGS_FILE) || SettingsStore.IsTempOf(name, Preferences.FILE_NAME))
                    File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // left for the next start
        }
    }

    /// <summary>Lets go of the lock (the system does too when the process ends).</summary>
    public void Dispose() => _lock?.Dispose();
}

/// <summary>Another process (a second copy of the game) holds the data folder.</summary>
public sealed class FolderInUseException(string path)
    : IOException($"the data folder {path} is in use by another copy of the game")
{
    public string FolderPath { get; } = path;
}
