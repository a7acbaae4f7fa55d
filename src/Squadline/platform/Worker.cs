using System.Runtime.ExceptionServices;

namespace Squadline.Platform;

/// <summary>
/// A named thread of its own that runs one piece of work each time it is woken, for the one object
/// that made it (its owner wakes it, waits for it and stops it). The frame's helpers are woken with
/// <see cref="Begin"/> and waited for with <see cref="End"/>; a writer that only needs to be told
/// there is more to do calls <see cref="Wake"/>, and wakes while it runs make one more run after it.
/// Every wait blocks (the events it waits on spin a few hundred cycles first, which a hand-over
/// within a frame mostly ends in); none polls. The thread starts on <see cref="Start"/> or the first wake.
/// </summary>
public sealed class Worker : IDisposable
{
    private readonly Action _work;
    private readonly Thread _thread;
    private readonly object _gate = new();
    // Released once per run asked for; never above one, since a run asked for while one is waiting is the same run.
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly ManualResetEventSlim _idle = new(true);
    private bool _started;
    private bool _requested;
    private bool _running;
    private bool _stopping;
    private Exception? _failure;

    public Worker(string name, Action work)
    {
        _work = work;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    public string Name => _thread.Name!;

    /// <summary>The worker's thread (made with the worker, started on its first wake): a scene or a buffer may be handed to it.</summary>
    public Thread Thread => _thread;

    /// <summary>True when no run is asked for or running.</summary>
    public bool IsIdle => _idle.IsSet;

    /// <summary>Starts the thread ahead of the first run (else the first wake starts it), so that wake costs no thread's start.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_started || _stopping) return;
            _started = true;
            _thread.Start();
        }
    }

    /// <summary>
    /// Asks for one run; one asked for while another runs follows it, and many asked for meanwhile
    /// are one. False, asking nothing, once the worker is stopping.
    /// </summary>
    public bool Wake()
    {
        lock (_gate)
        {
            if (_stopping) return false;
            if (!_started)
            {
                _started = true;
                _thread.Start();
            }
            _idle.Reset();
            if (_requested) return true;
            _requested = true;
            if (!_running) _wake.Release();
            return true;
        }
    }

    /// <summary>Starts one run; the last one must have been waited for (<see cref="End"/>).</summary>
    public void Begin()
    {
        if (!_idle.IsSet) throw new InvalidOperationException(Name + " is still running");
        if (!Wake()) throw new ObjectDisposedException(Name);
    }

    /// <summary>Waits until no run is asked for or running, then throws what a run threw, as it threw it.</summary>
    public void End()
    {
        _idle.Wait();
        Exception? failure;
        lock (_gate)
        {
            failure = _failure;
            _failure = null;
        }
        if (failure != null) ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>
    /// Lets the run under way end, drops one asked for and not begun, and ends the thread; false when
    /// it has not ended within <paramref name="timeout"/> (it is a background thread: it never holds the process).
    /// </summary>
    public bool Stop(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (_stopping) return !_started || !_thread.IsAlive || _thread.Join(TimeSpan.Zero);
            _stopping = true;
            if (!_started) return true;
            if (!_requested)
            {
                _requested = true;
                if (!_running) _wake.Release();
            }
        }
        return _thread.Join(timeout);
    }

    /// <summary>Waits for the run asked for, then stops the thread and waits for it.</summary>
    public void Dispose()
    {
        _idle.Wait();
        if (Stop(Timeout.InfiniteTimeSpan))
        {
            _wake.Dispose();
            _idle.Dispose();
        }
    }

    private void Run()
    {
        while (true)
        {
            _wake.Wait();
            lock (_gate)
            {
                _requested = false;
                if (_stopping)
                {
                    _idle.Set();
                    return;
                }
                _running = true;
            }
            Exception? failure = null;
            try
            {
                _work();
            }
            catch (Exception e)
            {
                failure = e;
            }
            lock (_gate)
            {
                _running = false;
                if (failure != null) _failure = failure;
                if (_requested) _wake.Release();
                else _idle.Set();
            }
        }
    }
}
