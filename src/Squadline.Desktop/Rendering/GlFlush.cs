namespace Squadline.Desktop.Rendering;

/// <summary>
/// glFlush, through the function pointer the library loaded for itself (where its native build
/// exports it; elsewhere a flush does nothing). A software driver collects the triangles it is sent
/// and only draws them into pixels, on all its threads, when flushed (at the latest when the frame
/// is presented); flushing after each big pass lets its threads draw that pass while this thread
/// gets the next one ready.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = (delegate* unmanaged<void>)GlFunctions.Find("glad_glFlush");

    /// <summary>Needs the window (the GL context) to exist.</summary>
    public static void Now()
    {
        GlThread.Check();
        if (Flush != null) Flush();
    }
}
