using System.Diagnostics;

namespace Squadline.Platform;

public sealed partial class Scene
{
    // The thread inside Step, while one is; the drawing's reads in progress.
    private Thread? _stepThread;
    private int _drawReads;

    /// <summary>
    /// The drawing reads the scene from here to <see cref="EndDrawRead"/>, on any thread and with
    /// helpers of its own: nothing may change it meanwhile.
    /// </summary>
    public void BeginDrawRead() => Interlocked.Increment(ref _drawReads);

    public void EndDrawRead() => Interlocked.Decrement(ref _drawReads);

    /// <summary>
    /// In a debug build, fails a change of the scene's objects made from a thread other than the one
    /// stepping it, or while the drawing reads it: the scene belongs to one thread at a time.
    /// </summary>
    [Conditional("DEBUG")]
    internal void AssertMayChange()
    {
        var stepping = _stepThread;
        if (stepping != null && stepping != Thread.CurrentThread)
            throw new InvalidOperationException($"the scene is being stepped on the thread \"{stepping.Name}\"; \"{Thread.CurrentThread.Name}\" may not change it");
        if (Volatile.Read(ref _drawReads) > 0)
            throw new InvalidOperationException("the scene is being read for drawing; nothing may change it meanwhile");
    }
}
