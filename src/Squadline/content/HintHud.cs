using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The first-run hints' box and arrow on a canvas of their own, over the level-up's cards and under
/// the pause menu. The box takes the clicks on itself, so closing it presses nothing behind it.
/// </summary>
internal static class HintHud
{
    public const int SORT_ORDER = 15;
    public static readonly Vector2 BOX_SIZE = new(420, 96);
    /// <summary>The arrow's square: it stands in the gap between the box and what it points at (<see cref="FirstRunHints.GAP"/>).</summary>
    public const float ARROW = 28;
    public const string CLOSE_LINE = "Click or press any key to close";

    public static FirstRunHints Build(Scene s)
    {
        var canvasObj = s.CreateObject("HintCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.ScreenSpace;
        canvas.SortOrder = SORT_ORDER;
        var root = s.CreateObject("Hints", canvasObj);
        UiBuild.Stretch(root);
        var hints = root.AddComponent<FirstRunHints>();

        var box = s.CreateObject("HintBox", root);
        var rect = UiBuild.Rect(box, new Vector2(0f, 1f), Vector2.Zero, BOX_SIZE, new Vector2(0f, 1f));
        UiBuild.Image(s, box, "Back", UiStyle.PANEL_RAISED).Panel();
        box.AddComponent<UiButton>().Interactable = false;
        var edge = UiBuild.Image(s, box, "Edge", UiStyle.ACCENT, stretch: false);
        UiBuild.Rect(edge.Owner, new Vector2(0f, 0.5f), new Vector2(3, 0), new Vector2(6, BOX_SIZE.Y - 12));
        var text = UiBuild.Text(s, box, "Text", "", UiStyle.FONT_BODY, new Vector2(0.5f, 1f), new Vector2(4, -34),
            new Vector2(BOX_SIZE.X - 36, 56));
        text.Color = UiStyle.TEXT;
        UiBuild.Text(s, box, "Close", CLOSE_LINE, UiStyle.FONT_SMALL, new Vector2(0.5f, 0f), new Vector2(4, 14),
            new Vector2(BOX_SIZE.X - 36, 20)).Color = UiStyle.TEXT_DIM;

        var arrow = UiBuild.Text(s, root, "HintArrow", "▼", UiStyle.FONT_LARGE, new Vector2(0f, 1f), Vector2.Zero, new Vector2(ARROW, ARROW));
        arrow.Color = UiStyle.ACCENT;
        arrow.Owner.SetActive(false);

        hints._box = box;
        hints._boxRect = rect;
        hints._text = text;
        hints._arrow = arrow;
        hints._arrowRect = arrow.Owner.GetComponent<UiRect>();
        return hints;
    }
}
