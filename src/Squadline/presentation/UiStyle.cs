using Squadline.Platform;

namespace Squadline.Presentation;

/// <summary>
/// The interface's one look: every panel, card, bar, counter and menu takes its colours, corners,
/// borders and text sizes from here, so the screens read as one game.
/// </summary>
public static class UiStyle
{
    // Text sizes, in canvas units (the canvas is 1280x720 at a 16:9 window; it scales with the window).
    /// <summary>Screen titles: the game's name, "Victory"/"Defeat".</summary>
    public const float FONT_TITLE = 64;
    /// <summary>Headings, counters and big numbers.</summary>
    public const float FONT_LARGE = 28;
    /// <summary>Buttons and ordinary labels.</summary>
    public const float FONT_BODY = 20;
    /// <summary>Small print: hints, card details, bar labels. The smallest size used anywhere.</summary>
    public const float FONT_SMALL = 15;

    /// <summary>Corners of panels, cards and buttons.</summary>
    public const float RADIUS = 8;
    /// <summary>Corners of thin bars.</summary>
    public const float BAR_RADIUS = 4;
    public const float BORDER = 2;

    /// <summary>Panel and card face: a dark slate, a little see-through over the field.</summary>
    public static readonly Rgba PANEL = new(0.09f, 0.11f, 0.15f, 0.88f);
    /// <summary>A panel inside a panel.</summary>
    public static readonly Rgba PANEL_RAISED = new(0.15f, 0.18f, 0.24f, 0.95f);
    public static readonly Rgba BORDER_COLOR = new(0.36f, 0.42f, 0.52f, 1f);
    /// <summary>Buttons' face.</summary>
    public static readonly Rgba BUTTON = new(0.2f, 0.25f, 0.33f, 1f);
    /// <summary>The button that goes on (Start, Continue, Next wave).</summary>
    public static readonly Rgba BUTTON_PRIMARY = new(0.18f, 0.5f, 0.3f, 1f);
    /// <summary>The dark track behind a bar's fill.</summary>
    public static readonly Rgba TRACK = new(0.04f, 0.05f, 0.07f, 0.8f);
    /// <summary>Dims the field behind a screen that takes over.</summary>
    public static readonly Rgba BACKDROP = new(0.02f, 0.03f, 0.05f, 0.72f);

    public static readonly Rgba TEXT = new(0.93f, 0.94f, 0.96f, 1f);
    public static readonly Rgba TEXT_DIM = new(0.68f, 0.72f, 0.78f, 1f);
    /// <summary>Titles, prices and the wave timer.</summary>
    public static readonly Rgba ACCENT = new(1f, 0.85f, 0.3f, 1f);
    /// <summary>Cash (yellow) and coins (blue), wherever they are shown.</summary>
    public static readonly Rgba CASH = new(1f, 0.87f, 0.35f, 1f);
    public static readonly Rgba COINS = new(0.5f, 0.85f, 1f, 1f);
    public static readonly Rgba GOOD = new(0.3f, 0.8f, 0.4f, 1f);
    public static readonly Rgba BAD = new(1f, 0.36f, 0.32f, 1f);

    /// <summary>Gives an image the panel look: rounded, with the border.</summary>
    public static UiImage Panel(this UiImage image, bool border = true)
    {
        image.CornerRadius = RADIUS;
        if (border)
        {
            image.BorderWidth = BORDER;
            image.BorderColor = BORDER_COLOR;
        }
        return image;
    }

    /// <summary>Gives an image the bar look: slightly rounded, no border.</summary>
    public static UiImage Bar(this UiImage image)
    {
        image.CornerRadius = BAR_RADIUS;
        return image;
    }
}
