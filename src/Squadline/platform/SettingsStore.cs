using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Squadline.Platform;

/// <summary>
/// The player's persistent map of text keys to int or float values. Absent keys read as 0.
/// With a file behind it, changes are written atomically (temporary file, flush, rename) by a
/// background writer, at most once a frame and at exit; a failing disk is retried less and less
/// often and reported once. The file is written compact and never past the size it may be read
/// at: a state that would not fit is refused, with a warning, and the last file stays. A file that
/// cannot be read (or is not a regular file, or too big) is moved aside and the store starts empty;
/// a value of the wrong type is dropped alone; a file this user may not read is left as it is and
/// nothing is written over it.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const int FORMAT_VERSION = 1;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly GameLog? _log;
    private readonly IClock? _clock;
    private readonly ISettingsRules? _rules;
    private BackgroundWriter? _writer;
    private bool _dirty;
    private bool _writeFailing;
    private readonly long _sizeLimit = SafeFile.SETTINGS_LIMIT;
    private string? _readRefused;
    private bool _refusalTold;

    /// <summary>An in-memory store (tests, benchmarks).</summary>
    public SettingsStore() { }

    /// <summary>A store backed by <paramref name="path"/>; reads it now.</summary>
    public SettingsStore(string path, GameLog log, IClock? clock) : this(path, log, clock, null) { }

    /// <summary>A store backed by <paramref name="path"/> whose values are checked by <paramref name="rules"/> as the file is read.</summary>
    public SettingsStore(string path, GameLog log, IClock? clock, ISettingsRules? rules)
        : this(path, log, clock, rules, SafeFile.SETTINGS_LIMIT) { }

    /// <summary>A store whose file may be at most <paramref name="sizeLimit"/> bytes, read or written (tests use a small one).</summary>
    internal SettingsStore(string path, GameLog log, IClock? clock, ISettingsRules? rules, long sizeLimit)
    {
        _sizeLimit = sizeLimit;
        _path = path;
        _log = log;
        _clock = clock;
        _rules = rules;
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

    /// <summary>
    /// True while the file cannot be written: the player's progress is then kept only in memory.
    /// Read it on the thread that runs the scene; it follows the writer's last result.
    /// </summary>
    public bool SaveFailing => _writeFailing || _readRefused != null;

    /// <summary>True when the file could not be read for want of permission: it is left as it is and never written.</summary>
    public bool ReadRefused => _readRefused != null;

    /// <summary>
    /// Waits for the writer, then tells whether every value is on disk: false while writing fails,
    /// when the file could not be read and is left alone, or for a store with no file.
    /// </summary>
    public bool ProgressOnDisk()
    {
        WaitForWrites();
        return _path != null && !SaveFailing && !_dirty;
    }

    /// <summary>Where the one "progress is not being saved" line goes besides the log (the desktop's stderr).</summary>
    public TextWriter? Notices { get; set; }

    /// <summary>
    /// At the end of a frame: when something changed, hands a copy of the values to the writer
    /// thread, which writes the newest copy it has. While the writer has not taken up the copy
    /// before, the change waits for a later frame, so a slow disk costs no frame more than one copy.
    /// </summary>
    public void FlushIfDirty()
    {
        if (_path == null || Refused()) { _dirty = false; return; }
        if (_writer != null) NoteWriteResult();
        if (!_dirty) return;
        _writer ??= NewWriter();
        if (_writer.HasPending) return;
        _writer.Submit(TakeSnapshot());
        _dirty = false;
    }

    /// <summary>Hands over the current values and waits (a few seconds at most) until they are on disk or the write failed: at exit.</summary>
    public void Flush()
    {
        if (_path == null || Refused()) { _dirty = false; return; }
        _writer ??= NewWriter();
        _writer.Submit(TakeSnapshot());
        _dirty = false;
        _writer.Drain(TimeSpan.FromSeconds(5));
        NoteWriteResult();
    }

    /// <summary>
    /// Stops the "settings writer" thread, which the store started with its first write, once what
    /// was handed to it is written (a few seconds at most) or has failed: the host's last call at
    /// exit (a store that keeps failing would otherwise try again for as long as the process lives).
    /// </summary>
    public void Dispose() => _writer?.Dispose();

    /// <summary>
    /// Waits until every change made so far is written (or its write failed), as the writer does
    /// a moment after a frame by itself: for tests and tools that read the file next.
    /// </summary>
    public void WaitForWrites()
    {
        if (_writer == null && !_dirty) return;
        if (Refused()) { _dirty = false; return; }
        // Long enough for any disk that still answers: a test that reads the file next must find it written.
        _writer?.Drain(TimeSpan.FromMinutes(1));
        FlushIfDirty();
        _writer?.Drain(TimeSpan.FromMinutes(1));
        if (_writer != null) NoteWriteResult();
    }

    /// <summary>
    /// From another thread at a signal: waits a moment for the copy already handed over, without
    /// touching the values the scene's thread may be changing.
    /// </summary>
    public void DrainFromAnyThread(TimeSpan timeout) => _writer?.Drain(timeout);


    /// <summary>Writes that worked and that failed so far (diagnostics and tests).</summary>
    public long WritesDone => _writer?.Written ?? 0;
    public long WritesFailed => _writer?.Failures ?? 0;

    private BackgroundWriter NewWriter()
    {
        long limit = _sizeLimit;
        string path = _path!;
        return new BackgroundWriter(path, snapshot => Serialize((Snapshot)snapshot, path, limit));
    }

    /// <summary>True when the file was not ours to read: nothing is written. Says so once on the notices.</summary>
    private bool Refused()
    {
        if (_readRefused == null) return false;
        if (!_refusalTold)
        {
            _refusalTold = true;
            Notices?.WriteLine($"warning: progress is not being saved: cannot read {_path} ({_readRefused}); it is left as it is");
        }
        return true;
    }

    // Logs on the scene's thread only (the one flushing): said once when writing starts to fail, once when it works again.
    private void NoteWriteResult()
    {
        bool failing = _writer!.Failing;
        if (failing == _writeFailing) return;
        _writeFailing = failing;
        if (failing)
        {
            string reason = _writer.LastError ?? "unknown error";
            _log?.Warn($"Could not write settings to {_path}: {reason}");
            Notices?.WriteLine($"warning: progress is not being saved: cannot write {_path}: {reason}");
        }
        else
        {
            _log?.Info($"Settings written to {_path} again.");
            Notices?.WriteLine($"Progress is being saved again to {_path}.");
        }
    }

    private readonly record struct Snapshot(Dictionary<string, int> Ints, Dictionary<string, float> Floats);

    private Snapshot TakeSnapshot() => new(
        new Dictionary<string, int>(_ints, StringComparer.Ordinal),
        new Dictionary<string, float>(_floats, StringComparer.Ordinal));

    internal sealed class FileModel
    {
        [JsonPropertyName("version")] public int Version { get; set; } = FORMAT_VERSION;
        [JsonPropertyName("ints")] public Dictionary<string, int> Ints { get; set; } = new();
        [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = new();
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // Compact: the file is read back only up to its size limit, and indenting would add a fifth.
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = GameJsonContext.Default,
    };

    /// <summary>The file's bytes; a state too big to be read back is refused (the file on disk stays as it was).</summary>
    private static byte[] Serialize(Snapshot snapshot, string path, long limit)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new FileModel { Ints = snapshot.Ints, Floats = snapshot.Floats }, FileInfo);
        if (bytes.LongLength > limit)
            throw new IOException($"the settings would take {bytes.LongLength} bytes, more than the {limit} the game reads back; the last file written is kept");
        return bytes;
    }

    // Through the generated type information, so the natively compiled game needs no reflection here.
    private static readonly JsonTypeInfo<FileModel> FileInfo = (JsonTypeInfo<FileModel>)JsonOptions.GetTypeInfo(typeof(FileModel));

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            ReadValues(SafeFile.ReadText(_path, _sizeLimit));
            CheckRanges();
        }
        catch (UnauthorizedAccessException e)
        {
            // Not damaged, only closed to this user: moving it aside or writing over it would lose it.
            _readRefused = e.Message;
            _log?.Warn($"Settings file {_path} cannot be read ({e.Message}); it is left as it is and nothing is saved this time.");
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            _ints.Clear();
            _floats.Clear();
            MovedAsidePath = MoveAside(_path, "Settings", e.Message, "starting with empty settings", _clock, _log);
        }
    }

    /// <summary>
    /// Reads the file's values one by one: a wrong shape of the whole (no object, an unknown version,
    /// "ints" or "floats" not objects) is an error; a value of the wrong type is dropped alone with a
    /// log line; a name given twice keeps its last value.
    /// </summary>
    private void ReadValues(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no settings object");
        var root = JsonFields.Of(doc.RootElement, Repeated);
        if (root.TryGetValue("version", out var version)
            && !(version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int v) && v == FORMAT_VERSION))
            throw new JsonException($"unknown version {version.GetRawText()}");
        foreach (var (key, value) in Section(root, "ints"))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i)) _ints[key] = i;
            else Drop(key, value.GetRawText(), "not a whole number an int can hold");
        }
        foreach (var (key, value) in Section(root, "floats"))
        {
            if (ReadFloat(value) is float f) _floats[key] = f;
            else Drop(key, value.GetRawText(), "not a number");
        }
        if (_rules != null) MoveToOwnType();
    }

    private Dictionary<string, JsonElement> Section(Dictionary<string, JsonElement> root, string name)
    {
        if (!root.TryGetValue(name, out var section)) return new();
        if (section.ValueKind != JsonValueKind.Object) throw new JsonException("\"ints\" and \"floats\" must be objects");
        return JsonFields.Of(section, Repeated);
    }

    private void Repeated(string name) => _log?.Warn($"Settings {_path}: \"{name}\" is given more than once; the last one is used.");

    /// <summary>A number, or one of the names the writer gives a float that is not finite (the range check drops those).</summary>
    private static float? ReadFloat(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number when value.TryGetDouble(out double d) => (float)d,
        JsonValueKind.Number => float.PositiveInfinity, // past any double: out of range
        JsonValueKind.String => value.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        },
        _ => null,
    };

    /// <summary>
    /// A known key kept under the other type (a hand edit) is read as its own type when the number
    /// allows it (a float key from an int; an int key from a whole float), else dropped; a key given
    /// under both keeps the one of its own type. One log line each.
    /// </summary>
    private void MoveToOwnType()
    {
        foreach (var (key, value) in _ints.ToList())
        {
            if (_rules!.HoldsInt(key) != false) continue;
            _ints.Remove(key);
            if (_floats.ContainsKey(key)) Drop(key, value.ToString(CultureInfo.InvariantCulture), "an int where a float is kept, and the float is there too");
            else { _floats[key] = value; Retyped(key, "int", "float"); }
        }
        foreach (var (key, value) in _floats.ToList())
        {
            if (_rules!.HoldsInt(key) != true) continue;
            _floats.Remove(key);
            string was = value.ToString(CultureInfo.InvariantCulture);
            if (_ints.ContainsKey(key)) Drop(key, was, "a float where an int is kept, and the int is there too");
            else if (float.IsFinite(value) && value == MathF.Floor(value) && value >= int.MinValue && value < 2147483648f)
            { _ints[key] = (int)value; Retyped(key, "float", "int"); }
            else Drop(key, was, "a float where a whole number is kept");
        }
    }

    private void Drop(string key, string was, string why)
    {
        _dirty = true;
        _log?.Warn($"Settings {_path}: \"{key}\" is {was}, {why}; treated as absent.");
    }

    private void Retyped(string key, string was, string now)
    {
        _dirty = true;
        _log?.Warn($"Settings {_path}: \"{key}\" is kept as {was} but read as {now}; it is written back as {now}.");
    }

    /// <summary>
    /// Brings every value read from the file into the range the game accepts: one log line for
    /// each value changed or dropped, and the file is written again with the mended values.
    /// </summary>
    private void CheckRanges()
    {
        if (_rules == null) return;
        foreach (var (key, value) in _ints.ToList())
        {
            int? usable = _rules.CheckInt(key, value);
            if (usable == value) continue;
            Mend(key, value.ToString(CultureInfo.InvariantCulture), usable?.ToString(CultureInfo.InvariantCulture));
            if (usable is int v) _ints[key] = v; else _ints.Remove(key);
        }
        foreach (var (key, value) in _floats.ToList())
        {
            float? usable = _rules.CheckFloat(key, value);
            if (usable is float same && same.Equals(value)) continue;
            Mend(key, value.ToString(CultureInfo.InvariantCulture), usable?.ToString(CultureInfo.InvariantCulture));
            if (usable is float v) _floats[key] = v; else _floats.Remove(key);
        }
    }

    private void Mend(string key, string was, string? now)
    {
        _dirty = true;
        _log?.Warn(now == null
            ? $"Settings {_path}: \"{key}\" is {was}, out of range; treated as absent."
            : $"Settings {_path}: \"{key}\" is {was}, out of range; using {now}.");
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
    public static void WriteAtomically(string path, string contents) =>
        WriteAtomically(path, new System.Text.UTF8Encoding(false).GetBytes(contents));

    /// <summary>
    /// Temporary file of its own name (no other writer shares it) in the target's folder, flushed to
    /// disk, then renamed over the target. A link is followed: the file it leads to is replaced, and
    /// the link stays.
    /// </summary>
    public static void WriteAtomically(string path, byte[] contents)
    {
        string target = Path.GetFullPath(path);
        if (new FileInfo(target).LinkTarget != null && File.ResolveLinkTarget(target, returnFinalTarget: true) is { } final)
            target = final.FullName;
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, TempName(Path.GetFileName(target)));
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(contents);
                fs.Flush(true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            // the old file stays as it was; leave no half-written temporary beside it
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>".NAME.PID-RANDOM.tmp": hidden, and never the same for two writers.</summary>
    public static string TempName(string fileName) =>
        $".{fileName}.{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}.tmp";

    /// <summary>Whether <paramref name="fileName"/> is a temporary <see cref="WriteAtomically(string, byte[])"/> left for <paramref name="of"/> (by a killed game).</summary>
    public static bool IsTempOf(string fileName, string of) =>
        fileName.StartsWith("." + of + ".", StringComparison.Ordinal) && fileName.EndsWith(".tmp", StringComparison.Ordinal);
}
