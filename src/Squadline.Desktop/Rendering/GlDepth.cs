namespace Squadline.Desktop.Rendering;

/// <summary>
/// glDepthFunc, through the function pointer the library loaded for itself (where its native build
/// exports it). The shadows lie in one plane: drawn with a strict depth test, a pixel one shadow
/// has darkened is not darkened again by another, so overlapping shadows stay one shade.
/// </summary>
internal static unsafe class GlDepth
{
    private const int LESS = 0x0201;
    private const int LEQUAL = 0x0203;
    private static readonly delegate* unmanaged<int, void> DepthFunc = (delegate* unmanaged<int, void>)GlFunctions.Find("glad_glDepthFunc");

    /// <summary>Strict test on or back to the library's own (less or equal). Needs the window.</summary>
    public static void Strict(bool on)
    {
        GlThread.Check();
        if (DepthFunc != null) DepthFunc(on ? LESS : LEQUAL);
    }
}
