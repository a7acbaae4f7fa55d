namespace Squadline.Platform;

/// <summary>
/// Writes a file from its own thread so that a frame never waits on the disk. The game hands it
/// snapshots; it writes only the newest one (older ones waiting are dropped), atomically. After a
/// failed write it waits longer before each new try (half a second, doubling to half a minute)
/// instead of trying every frame, and says so through <see cref="Failing"/>.
/// </summary>
public sealed class BackgroundWriter : IDisposable
{
    public const int FIRST_BACKOFF_MS = 500;
    public const int MAX_BACKOFF_MS = 30_000;
    /// <summary>
    /// After a write the next waits this long: a run that changes a value at every kill writes a few
    /// times a second instead of once a kill (hundreds a second when played fast), and the newest
    /// state is still on disk a moment later. A wait for the writer (exit, tests) skips it.
    /// </summary>
    public const int PACE_MS = 100;

    private readonly string _path;
    private readonly Func<object, byte[]> _serialize;
    private readonly object _gate = new();
    // The "settings writer" thread, woken when a snapshot is handed over; owned by this writer alone.
    private readonly Worker _worker;
    private object? _pending;
    private bool _busy;
    private bool _stopping;
    private bool _hurry;
    private bool _broken;
    private int _backoffMs;
    private long _lastWriteAt = long.MinValue / 2;
    private volatile bool _failing;
    private volatile string? _lastError;
    private long _written;
    private long _failures;

    /// <param name="serialize">Turns a snapshot into the file's bytes (an <see cref="IOException"/> refuses it); runs on the writer's thread.</param>
    public BackgroundWriter(string path, Func<object, byte[]> serialize)
    {
        _path = path;
        _serialize = serialize;
        _worker = new Worker("settings writer", WriteWhilePending);
        _worker.Start();
    }

    /// <summary>True from a failed write until a write works again.</summary>
    public bool Failing => _failing;
    /// <summary>Why the last write failed (read it while <see cref="Failing"/>).</summary>
    public string? LastError => _lastError;
    /// <summary>Writes that worked and writes that failed so far.</summary>
    public long Written => Interlocked.Read(ref _written);
    public long Failures => Interlocked.Read(ref _failures);

    /// <summary>Whether a snapshot handed earlier is still waiting to be taken up (the caller may hold the next one back).</summary>
    public bool HasPending
    {
        // Read without the lock: the frame asks this every frame while a change waits, and must never
        // queue behind the writer thread for an answer that is only a hint.
        get { return Volatile.Read(ref _pending) != null; }
    }

    /// <summary>Hands over the newest state; one still waiting is replaced by it.</summary>
    public void Submit(object snapshot)
    {
        lock (_gate)
        {
            _pending = snapshot;
            Monitor.PulseAll(_gate);
        }
        _worker.Wake();
    }

    /// <summary>
    /// Waits until nothing is pending or being written, skipping any back-off wait (a last write at
    /// exit is tried at once). Returns false when the time ran out first.
    /// </summary>
    public bool Drain(TimeSpan timeout)
    {
        // Real time, off the simulation: only how long a write at exit may take.
        long until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            _hurry = true;
            Monitor.PulseAll(_gate);
            long attemptsBefore = _written + _failures;
            try
            {
                // Done when all is written, or when a write tried since has failed (a broken disk
                // is not retried in a loop until the time runs out).
                while (!_broken && (_pending != null || _busy) && !(_failing && !_busy && _written + _failures > attemptsBefore))
                {
                    long left = until - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
                }
                return !_broken;
            }
            finally { _hurry = false; }
        }
    }

    public void Dispose()
    {
        Drain(TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _worker.Stop(TimeSpan.FromSeconds(1));
    }

    // One run of the writer's thread: writes until no snapshot is left waiting (a failed one waits
    // for its next try here), or until the writer stops.
    private void WriteWhilePending()
    {
        while (true)
        {
            object? snapshot;
            lock (_gate)
            {
                if (_pending == null || _stopping || _broken) return;
                if (_backoffMs == 0 && !_hurry)
                {
                    // Paced: a newer snapshot arriving meanwhile replaces this one.
                    long until = _lastWriteAt + PACE_MS;
                    while (!_hurry && !_stopping)
                    {
                        long left = until - Environment.TickCount64;
                        if (left <= 0) break;
                        Monitor.Wait(_gate, (int)left);
                    }
                    if (_stopping) return;
                }
                if (_backoffMs > 0 && !_hurry)
                {
                    // After a failure: wait, taking any newer snapshot that arrives meanwhile.
                    long until = Environment.TickCount64 + _backoffMs;
                    while (!_hurry && !_stopping)
                    {
                        long left = until - Environment.TickCount64;
                        if (left <= 0) break;
                        Monitor.Wait(_gate, (int)left);
                    }
                    if (_stopping) return;
                    if (_pending == null) continue;
                }
                snapshot = _pending!;
                _pending = null;
                _hurry = false; // a wait for the writer allows one try at once, not a loop of them
                _busy = true;
            }
            Exception? error = null;
            try
            {
                SettingsStore.WriteAtomically(_path, _serialize(snapshot));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                error = e;
            }
            catch (Exception e)
            {
                // A fault of the game's own, not the disk's: writing ends here, and a wait for it says so at once.
                lock (_gate)
                {
                    _broken = true;
                    _busy = false;
                    _failing = true;
                    _lastError = e.Message;
                    Monitor.PulseAll(_gate);
                }
                throw;
            }
            lock (_gate)
            {
                if (error == null)
                {
                    _backoffMs = 0;
                    _lastWriteAt = Environment.TickCount64;
                    Interlocked.Increment(ref _written);
                }
                else
                {
                    _backoffMs = _backoffMs == 0 ? FIRST_BACKOFF_MS : Math.Min(MAX_BACKOFF_MS, _backoffMs * 2);
                    Interlocked.Increment(ref _failures);
                    // The state is not on disk: keep it for the next try unless a newer one came.
                    _pending ??= snapshot;
                }
                if (error != null) _lastError = error.Message;
                _failing = error != null;
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
