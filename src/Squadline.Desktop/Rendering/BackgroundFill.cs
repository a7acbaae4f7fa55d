namespace Squadline.Desktop.Rendering;

/// <summary>
/// One piece of a frame's mesh filling run on a thread of its own while the window's thread gets
/// on with the rest: <see cref="Begin"/> wakes it, <see cref="End"/> waits for it. The work touches
/// only memory the window's thread leaves alone until <see cref="End"/>.
/// </summary>
internal sealed class BackgroundFill : IDisposable
{
    private readonly Action _work;
    private readonly string _name;
    private readonly SemaphoreSlim _start = new(0);
    private readonly ManualResetEventSlim _done = new(true);
    private Thread? _thread;
    private volatile bool _stopping;
    private volatile Exception? _failure;

    public BackgroundFill(string name, Action work)
    {
        _name = name;
        _work = work;
    }

    public void Begin()
    {
        if (!_done.IsSet) throw new InvalidOperationException("a fill is already running");
        if (_thread == null)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = _name };
            _thread.Start();
        }
        _failure = null;
        _done.Reset();
        _start.Release();
    }

    public void End()
    {
        _done.Wait();
        if (_failure != null) throw new InvalidOperationException(_name + " failed", _failure);
    }

    /// <summary>Waits for the work, then throws what it threw, as it threw it.</summary>
    public void EndAsThrown()
    {
        _done.Wait();
        var failure = _failure;
        _failure = null;
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    private void Run()
    {
        while (true)
        {
            _start.Wait();
            if (_stopping) return;
            try
            {
                _work();
            }
            catch (Exception e)
            {
                _failure = e;
            }
            _done.Set();
        }
    }

    public void Dispose()
    {
        _done.Wait();
        _stopping = true;
        _start.Release();
        _thread?.Join();
        _start.Dispose();
        _done.Dispose();
    }
}
