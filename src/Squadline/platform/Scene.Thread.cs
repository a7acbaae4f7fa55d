using System.Diagnostics;

namespace Squadline.Platform;

/// <summary>A scene changed from a thread other than the one running it.</summary>
public sealed class SceneThreadException(string message) : InvalidOperationException(message);

public sealed partial class Scene
{
    // The thread allowed to change and step the scene: the one that made it, until it is handed on.
    private Thread _runner = Thread.CurrentThread;

    /// <summary>The one thread that may change and step the scene now.</summary>
    public Thread Runner => Volatile.Read(ref _runner);

    /// <summary>
    /// Hands the scene to <paramref name="runner"/>, which alone may change and step it from now on.
    /// Called by the thread running it before it stops touching it (the window's thread as it wakes
    /// the game step's), or by the next runner once it has waited for the last to finish (the window's
    /// thread after the step, or after the scene's build on the side).
    /// </summary>
    public void HandTo(Thread runner) => Volatile.Write(ref _runner, runner);

    /// <summary>
    /// In a debug build, throws unless the calling thread runs the scene; the scene's changes
    /// (objects made and removed, switched on and off, moved, given components) and its step call it.
    /// </summary>
    [Conditional("DEBUG")]
    internal void CheckRunner()
    {
        var runner = Volatile.Read(ref _runner);
        if (Thread.CurrentThread != runner)
            throw new SceneThreadException(
                $"the scene is run by thread '{runner.Name ?? runner.ManagedThreadId.ToString()}', not by '{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString()}'");
    }
}
