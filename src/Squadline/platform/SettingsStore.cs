using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Squadline.Platform;

/// <summary>
/// The player's persistent map of text keys to int or float values. Absent keys read as 0.
/// With a file behind it, changes are written atomically (temporary file, flush, rename) at most
/// once a frame and at exit. A file that cannot be read is moved aside and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    public const int FORMAT_VERSION = 1;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly GameLog? _log;
    private readonly IClock? _clock;
    private bool _dirty;
    private bool _writeFailing;

    /// <summary>An in-memory store (tests, benchmarks).</summary>
    public SettingsStore() { }

    /// <summary>A store backed by <paramref name="path"/>; reads it now.</summary>
    public SettingsStore(string path, GameLog log, IClock clock)
    {
        _path = path;
        _log = log;
        _clock = clock;
        Load();
    }

    public string? FilePath => _path;
    /// <summary>Where an unreadable file was moved to at start-up, if that happened.</summary>
    public string? MovedAsidePath { get; private set; }
    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, float> Floats => _floats;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public float GetFloat(string key, float fallback = 0f) => _floats.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        _floats[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        bool removed = _ints.Remove(key) | _floats.Remove(key);
        if (removed) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count == 0 && _floats.Count == 0) return;
        _ints.Clear();
        _floats.Clear();
        _dirty = true;
    }

    /// <summary>Writes the file when something changed since the last write (end of frame).</summary>
    public void FlushIfDirty()
    {
        if (!_dirty || _path == null) { _dirty = false; return; }
        _dirty = false;
        try
        {
            WriteAtomically(_path, Serialize());
            if (_writeFailing) _log?.Info($"Settings written to {_path} again.");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep playing; the next frame tries again. Said once, not every frame.
            _dirty = true;
            if (!_writeFailing) _log?.Warn($"Could not write settings to {_path}: {e.Message}");
            _writeFailing = true;
        }
    }

    public void Flush()
    {
        _dirty = _dirty || _path != null;
        FlushIfDirty();
    }

    private sealed class FileModel
    {
        [JsonPropertyName("version")] public int Version { get; set; } = FORMAT_VERSION;
        [JsonPropertyName("ints")] public Dictionary<string, int> Ints { get; set; } = new();
        [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = new();
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private string Serialize()
    {
        var model = new FileModel
        {
            Ints = new Dictionary<string, int>(_ints, StringComparer.Ordinal),
            Floats = new Dictionary<string, float>(_floats, StringComparer.Ordinal),
        };
        return JsonSerializer.Serialize(model, JsonOptions);
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var text = File.ReadAllText(_path);
            var model = JsonSerializer.Deserialize<FileModel>(text, JsonOptions)
                        ?? throw new JsonException("the file holds no settings object");
            if (model.Version != FORMAT_VERSION)
                throw new JsonException($"unknown version {model.Version}");
            if (model.Ints == null || model.Floats == null)
                throw new JsonException("\"ints\" and \"floats\" must be objects");
            foreach (var (k, v) in model.Ints) _ints[k] = v;
            foreach (var (k, v) in model.Floats) _floats[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _ints.Clear();
            _floats.Clear();
            MovedAsidePath = MoveAside(_path, "Settings", e.Message, "starting with empty settings", _clock, _log);
        }
    }

    /// <summary>
    /// Moves a file that cannot be read out of the way as "{path}.bad-{time}", so the game starts
    /// afresh and the player's file is kept for a look; says so in the log. Returns where it went,
    /// or null when it could not be moved either.
    /// </summary>
    public static string? MoveAside(string path, string what, string reason, string instead, IClock? clock, GameLog? log)
    {
        string stamp = (clock?.Now ?? default).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.bad-{stamp}";
        try
        {
            if (File.Exists(aside)) aside += "-" + Guid.NewGuid().ToString("N")[..6];
            File.Move(path, aside);
            log?.Warn($"{what} file {path} could not be read ({reason}); moved aside to {aside}, {instead}.");
            return aside;
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"{what} file {path} could not be read ({reason}) nor moved aside ({moveError.Message}); {instead}.");
            return null;
        }
    }

    /// <summary>Temporary file in the same folder, flushed to disk, then renamed over the target.</summary>
    public static void WriteAtomically(string path, string contents)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(contents);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // the old file stays as it was; leave no half-written temporary beside it
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
