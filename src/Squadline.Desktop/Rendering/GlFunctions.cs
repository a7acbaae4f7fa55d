using System.Runtime.InteropServices;
using Raylib_cs;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// GL functions the library loaded for itself but does not wrap, through the function pointers its
/// native build exports (glad's): a null where it exports none, so each caller can do without.
/// </summary>
internal static unsafe class GlFunctions
{
    // The library is looked for once: each look tries its names and folders again.
    private static readonly IntPtr _library = LoadLibrary();

    private static IntPtr LoadLibrary()
    {
        try
        {
            return NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) ? lib : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>The function loaded as <paramref name="name"/> (glad's name, such as "glad_glFlush"), or 0.</summary>
    public static IntPtr Find(string name)
    {
        if (_library == 0 || !NativeLibrary.TryGetExport(_library, name, out var slot)) return 0;
        return *(IntPtr*)slot;
    }
}
