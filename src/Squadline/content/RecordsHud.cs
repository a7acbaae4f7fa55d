/*
 * Builds the records screen on its own overlay canvas and hands the finished widgets to a
 * RecordsPanel component. Build only lays out and wires: the level rows, run rows and empty notice
 * start with blank text. MenuHud calls Build once per menu and hooks the returned panel's Toggle
 * to its Records button.
 */
using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The hidden records panel over the menu: the title, the levels' best waves and wins on the left,
/// the last ten runs on the right, the chosen run's chart under them and "Back".
/// </summary>
internal static class RecordsHud
{
    public const int SORT_ORDER = 25;
    public static readonly Vector2 RUN_ROW = new(640, 32);
    /// <summary>
    /// 1160 is the width of the two panels above, 480 + 680, which leaves 60 at each side of a 1280
    /// wide canvas.
    /// </summary>
    public static readonly Vector2 CHART_SIZE = new(1160, 230);

    public static RecordsPanel Build(Scene s)
    {
        var panel = UiBuild.Overlay(s, "Records", SORT_ORDER, UiStyle.BACKDROP.WithAlpha(0.94f));
        // The component sits on the canvas, the panel's parent, so deactivating the panel does not
        // deactivate the component with it.
        var records = panel.Parent!.AddComponent<RecordsPanel>();
        records._panel = panel;
        UiBuild.Text(s, panel, "Title", "Records", UiStyle.FONT_LARGE, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(600, 56));

        var levels = s.CreateObject("Levels", panel);
        // Offsets reach the panel's centre: margin 60 plus half of 480 across, 80 plus half of 310
        // down.
        UiBuild.Rect(levels, new Vector2(0f, 1f), new Vector2(60 + 240, -80 - 155), new Vector2(480, 310));
        UiBuild.Image(s, levels, "Back", UiStyle.PANEL).Panel();
        UiBuild.Text(s, levels, "Heading", "Best wave and wins by level", UiStyle.FONT_BODY, new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(440, 28)).Color = UiStyle.ACCENT;
        for (int i = 0; i < RecordsPanel.LEVEL_ROWS; i++)
        {
            var row = UiBuild.Text(s, levels, "Level" + i, "", UiStyle.FONT_SMALL, new Vector2(0f, 1f), new Vector2(20, -62 - i * 34), new Vector2(440, 26), TextAlign.Left);
            // With the pivot at the left edge, x = 20 is where the text begins, not its middle.
            row.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            row.Color = UiStyle.TEXT;
            records._levelRows.Add(row);
        }

        var runs = s.CreateObject("LastRuns", panel);
        UiBuild.Rect(runs, new Vector2(1f, 1f), new Vector2(-60 - 340, -80 - 155), new Vector2(680, 310));
        UiBuild.Image(s, runs, "Back", UiStyle.PANEL).Panel();
        UiBuild.Text(s, runs, "Heading", "Last runs (click one for its chart)", UiStyle.FONT_BODY, new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(640, 28)).Color = UiStyle.ACCENT;
        for (int i = 0; i < RecordsPanel.LAST_RUNS; i++)
        {
            var o = s.CreateObject("Run" + i, runs);
            // Rows step by 25 and are 23 high, leaving a gap of 2; row 9 is centred at -281,
            // inside the 310 high panel.
            UiBuild.Rect(o, new Vector2(0.5f, 1f), new Vector2(0, -56 - i * 25), new Vector2(RUN_ROW.X, 23));
            var rowBack = UiBuild.Image(s, o, "Back", UiStyle.BUTTON).Bar();
            var label = UiBuild.StretchText(s, o, "Label", "", UiStyle.FONT_SMALL);
            label.Align = TextAlign.Left;
            // On a stretched rect, -20 means 20 narrower than the row.
            label.Owner.GetComponent<UiRect>()!.Size = new Vector2(-20, 0);
            records._runRows.Add((o.AddComponent<UiButton>(), rowBack, label));
            o.SetActive(false);
        }
        records._empty = UiBuild.Text(s, runs, "Empty", "", UiStyle.FONT_BODY, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 30));
        records._empty.Color = UiStyle.TEXT_DIM;

        // Half the height is added to 96, so the chart's bottom edge stays at 96, above the Back
        // button.
        records._chart = RunChartHud.Build(s, panel, new Vector2(0.5f, 0f), new Vector2(0, 96 + CHART_SIZE.Y / 2), CHART_SIZE);
        var (back, backLabel) = SettingsPanel.Button(s, panel, "Back", new Vector2(0, -720 + 46), UiStyle.BUTTON_PRIMARY);
        var backRect = back.Owner.GetComponent<UiRect>()!;
        // Moves the button's anchor to the bottom edge; the position set next replaces the offset
        // passed at creation.
        backRect.AnchorMin = backRect.AnchorMax = new Vector2(0.5f, 0f);
        backRect.AnchoredPosition = new Vector2(0, 48);
        backLabel.Text = "Back (Esc)";
        records._back = back;
        return records;
    }
}
