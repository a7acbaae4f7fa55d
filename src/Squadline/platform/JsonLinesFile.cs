using System.Text;

namespace Squadline.Platform;

/// <summary>
/// A file of one JSON object a line that only grows at its end: each line is written whole in one
/// write and flushed to the disk, so a killed game leaves every earlier line intact. A line left
/// torn by a crash is ended before the next is added, so it never runs into it; readers skip it.
/// Past <see cref="MaxLines"/> lines the oldest go (the file is then written anew through a
/// temporary file and a rename). Without a path the lines are kept in memory.
/// </summary>
public sealed class JsonLinesFile
{
    /// <summary>A file bigger than this is not read (it was not made by the game).</summary>
    public const long READ_LIMIT = 512L * 1024 * 1024;

    private readonly string? _path;
    private readonly GameLog? _log;
    private readonly List<string> _memory = new();

    public JsonLinesFile(string? path, int maxLines, GameLog? log = null)
    {
        _path = path;
        MaxLines = maxLines;
        _log = log;
    }

    public string? FilePath => _path;
    public int MaxLines { get; }

    /// <summary>Adds <paramref name="line"/> (one line, no line break in it) at the end; false when it could not be written.</summary>
    public bool Append(string line)
    {
        if (line.Contains('\n')) throw new ArgumentException("a line holds no line break", nameof(line));
        if (_path == null)
        {
            _memory.Add(line);
            if (_memory.Count > MaxLines) _memory.RemoveRange(0, _memory.Count - MaxLines);
            return true;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            int lines;
            using (var stream = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read))
            {
                bool torn = false;
                if (stream.Length > 0)
                {
                    stream.Seek(-1, SeekOrigin.End);
                    torn = stream.ReadByte() != '\n';
                }
                stream.Seek(0, SeekOrigin.End);
                var bytes = Encoding.UTF8.GetBytes((torn ? "\n" : "") + line + "\n");
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                lines = CountLines(stream);
            }
            if (lines > MaxLines) Trim();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"Could not add a line to {_path}: {e.Message}");
            return false;
        }
    }

    private static int CountLines(FileStream stream)
    {
        stream.Seek(0, SeekOrigin.Begin);
        var buffer = new byte[1 << 16];
        int count = 0;
        for (int n = stream.Read(buffer); n > 0; n = stream.Read(buffer))
            count += buffer.AsSpan(0, n).Count((byte)'\n');
        return count;
    }

    /// <summary>Keeps the newest <see cref="MaxLines"/> whole lines.</summary>
    private void Trim()
    {
        var lines = ReadLines();
        int drop = lines.Count - MaxLines;
        if (drop <= 0) return;
        var text = new StringBuilder();
        for (int i = drop; i < lines.Count; i++) text.Append(lines[i]).Append('\n');
        SettingsStore.WriteAtomically(_path!, text.ToString());
    }

    /// <summary>
    /// The whole lines, oldest first: a last line without its line break (being written, or cut
    /// short) is left out, and so are blank ones. A file that cannot be read gives none, with a log line.
    /// </summary>
    public List<string> ReadLines()
    {
        if (_path == null) return new List<string>(_memory);
        var lines = new List<string>();
        if (!File.Exists(_path)) return lines;
        string text;
        try
        {
            text = SafeFile.ReadText(_path, READ_LIMIT);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"Could not read {_path}: {e.Message}");
            return lines;
        }
        int start = 0;
        for (int end = text.IndexOf('\n'); end >= 0; start = end + 1, end = text.IndexOf('\n', start))
        {
            var line = text.AsSpan(start, end - start).Trim();
            if (!line.IsEmpty) lines.Add(line.ToString());
        }
        return lines;
    }
}
