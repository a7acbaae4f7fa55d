using Raylib_cs;
using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>
/// What makes the window the game's own on the desktop: the icon it shows in the task bar and the
/// title bar (drawn in code, <see cref="WindowIcon"/>), and the pointing hand over anything that can
/// be pressed, in the menu and in the match.
/// </summary>
public sealed unsafe class WindowLook
{
    private CursorShape _shown = CursorShape.Arrow;

    /// <summary>Sets the icon from <see cref="WindowIcon.Pixels"/> at <see cref="WindowIcon.SIZE"/>; called once the window is open.</summary>
    public static void SetIcon(byte[] pixels)
    {
        const int SIZE = WindowIcon.SIZE;
        var image = new Image
        {
            Width = SIZE,
            Height = SIZE,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Data = Raylib.MemAlloc((uint)pixels.Length),
        };
        fixed (byte* src = pixels) Buffer.MemoryCopy(src, image.Data, pixels.Length, pixels.Length);
        Raylib.SetWindowIcon(image); // the window system keeps its own copy
        Raylib.UnloadImage(image);
    }

    /// <summary>Called after each step: follows the control under the pointer, changing the cursor only when the shape changes.</summary>
    public void FollowPointer(Scene scene)
    {
        var wanted = PointerCursor.For(scene);
        if (wanted == _shown) return;
        _shown = wanted;
        Raylib.SetMouseCursor(wanted == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
