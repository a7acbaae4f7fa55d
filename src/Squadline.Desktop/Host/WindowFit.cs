using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>
/// The windowed size the game asks for: the player's preference, no smaller than the game's
/// minimum and no bigger than the screen (a window far past the screen costs gigabytes of
/// pixels and seconds a frame, and shows nothing more).
/// </summary>
public static class WindowFit
{
    /// <summary>Before a window is open the screen may be unknown: no side longer than an 8K screen's.</summary>
    public const int UNKNOWN_SCREEN_WIDTH = 7680;
    public const int UNKNOWN_SCREEN_HEIGHT = 4320;

    /// <param name="screenWidth">The screen's width in pixels; 0 or less where it is not known.</param>
    /// <param name="screenHeight">The screen's height in pixels; 0 or less where it is not known.</param>
    public static (int Width, int Height) Fit(int width, int height, int screenWidth, int screenHeight)
    {
        int maxWidth = screenWidth > 0 ? screenWidth : UNKNOWN_SCREEN_WIDTH;
        int maxHeight = screenHeight > 0 ? screenHeight : UNKNOWN_SCREEN_HEIGHT;
        // A screen smaller than the minimum wins over it: the window must be seen whole.
        return (Math.Min(Math.Max(width, Preferences.MIN_WINDOW_WIDTH), maxWidth),
            Math.Min(Math.Max(height, Preferences.MIN_WINDOW_HEIGHT), maxHeight));
    }
}
