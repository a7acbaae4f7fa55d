using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>
/// The "game step" thread and the scene's hand-over to it. The window's thread runs the scene
/// between steps (it feeds the input, and draws a frame that could not be got ready on the side);
/// <see cref="Begin"/> hands the scene to the step's thread and wakes it to step the next frame and
/// get it ready, while the window's thread draws the last; <see cref="End"/> waits for it and takes
/// the scene back. Owned by the window loop that made it, on the window's thread.
/// </summary>
internal sealed class StepThread : IDisposable
{
    private readonly Scene _scene;
    private readonly Worker _worker;
    private readonly Thread _window = Thread.CurrentThread;

    public StepThread(Scene scene, Action stepAndPrepare)
    {
        _scene = scene;
        _worker = new Worker("game step", stepAndPrepare);
    }

    /// <summary>Hands the scene over and starts the step; the window's thread leaves the scene alone until <see cref="End"/>.</summary>
    public void Begin()
    {
        _scene.HandTo(_worker.Thread);
        _worker.Begin();
    }

    /// <summary>Whether the step begun has ended (<see cref="End"/> would not wait); on the window's thread.</summary>
    public bool IsDone => _worker.IsIdle;

    /// <summary>Waits for the step (throwing what it threw) and takes the scene back.</summary>
    public void End()
    {
        try
        {
            _worker.End();
        }
        finally
        {
            _scene.HandTo(_window);
        }
    }

    public void Dispose() => _worker.Dispose();
}
