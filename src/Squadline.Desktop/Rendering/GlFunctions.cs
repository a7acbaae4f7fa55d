using System.Runtime.InteropServices;
using Raylib_cs;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// GL functions the library loaded for itself but does not wrap, through the function pointers its
/// native build exports (glad's): a null where it exports none, so each caller can do without.
/// </summary>
internal static unsafe class GlFunctions
{
    /// <summary>The function loaded as <paramref name="name"/> (glad's name, such as "glad_glFlush"), or 0.</summary>
    public static IntPtr Find(string name)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return 0;
            if (!NativeLibrary.TryGetExport(lib, name, out var slot)) return 0;
            return *(IntPtr*)slot;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
    }
}
