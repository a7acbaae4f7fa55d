namespace Squadline.Platform;

/// <summary>
/// The game's log (squadline.log in the data folder). Diagnostic lines (<see cref="Dev"/>) are
/// written only with the dev flag; warnings and info always.
/// </summary>
public sealed class GameLog
{
    private readonly string? _path;
    private readonly IClock? _clock;
    private readonly List<string> _recent = new();

    public GameLog(string? path, bool isDev, IClock? clock = null, bool echoToConsole = false)
    {
        _path = path;
        IsDev = isDev;
        _clock = clock;
        EchoToConsole = echoToConsole;
        if (_path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made never stops the game; each line then fails quietly.
        }
    }

    public bool IsDev { get; }
    public bool EchoToConsole { get; set; }
    /// <summary>The last lines written (kept for tests and the host).</summary>
    public IReadOnlyList<string> Recent => _recent;

    public void Dev(string message)
    {
        if (IsDev) Write("dev", message);
    }

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);

    private void Write(string level, string message)
    {
        string line = _clock == null ? $"[{level}] {message}" : $"{_clock.Now:yyyy-MM-dd HH:mm:ss} [{level}] {message}";
        if (_recent.Count >= 2000) _recent.RemoveRange(0, 1000);
        _recent.Add(message);
        if (EchoToConsole) Console.Error.WriteLine(line);
        if (_path == null) return;
        try
        {
            File.AppendAllText(_path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be written never stops the game.
        }
    }
}
