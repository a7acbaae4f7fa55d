using System.Numerics;
using Squadline.Data;
using Squadline.Match;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The end-of-run screen: the field dimmed behind one card holding "Victory" or "Defeat", the wave and the
/// kills, each unit's damage as a bar in its colour, the run's chart by wave, what the run paid, and
/// the "Continue" button.
/// </summary>
public static class EndHud
{
    public static readonly Vector2 CARD_SIZE = new(700, 680);
    public static readonly Vector2 BUTTON_SIZE = new(240, 52);
    /// <summary>The run's chart, under the damage rows.</summary>
    public static readonly Vector2 CHART_SIZE = new(620, 200);
    /// <summary>From the card's top edge to its first line, and between the lines down the card.</summary>
    public const float PADDING = 16;
    public const float LINE_GAP = 8;

    /// <param name="hideAtEnd">Parts of the match screen the card replaces (the squad bar).</param>
    public static Animator Build(Scene s, SceneObject canvas, params SceneObject[] hideAtEnd)
    {
        var panel = s.CreateObject("EndMenu", canvas);
        panel.SetActive(false);
        UiBuild.Stretch(panel);
        // The backdrop fades in (EndPanel); it takes the clicks beside the card, so the field under it is not pressed.
        var backdrop = UiBuild.Image(s, panel, "Backdrop", UiStyle.BACKDROP.WithAlpha(0f));
        backdrop.Owner.AddComponent<UiButton>().Interactable = false;

        var card = s.CreateObject("Card", panel);
        UiBuild.Rect(card, new Vector2(0.5f, 0.5f), Vector2.Zero, CARD_SIZE);
        UiBuild.Image(s, card, "Back", UiStyle.PANEL.WithAlpha(0.96f)).Panel();

        var title = UiBuild.Text(s, card, "Title", "", UiStyle.FONT_TITLE, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 80));
        var summary = UiBuild.Text(s, card, "Summary", "", UiStyle.FONT_LARGE, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 36));
        summary.Color = UiStyle.TEXT;
        var heading = UiBuild.Text(s, card, "DamageHeading", "Damage", UiStyle.FONT_SMALL, new Vector2(0f, 1f), new Vector2(40 + 100, 0),
            new Vector2(200, 22), TextAlign.Left);
        heading.Color = UiStyle.TEXT_DIM;

        var view = panel.AddComponent<EndPanel>();
        var column = new List<UiRect> { Rect(title), Rect(summary), Rect(heading) };
        // each unit's damage as a bar, the slots from left to right
        for (int i = 0; i < 3; i++)
        {
            var row = s.CreateObject("Damage_" + (UnitPosition)i, card);
            column.Add(UiBuild.Rect(row, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CARD_SIZE.X - 80, 34)));
            UiBuild.Image(s, row, "RowBack", UiStyle.PANEL_RAISED).Bar();
            var name = UiBuild.Text(s, row, "Unit", "", UiStyle.FONT_BODY, new Vector2(0f, 0.5f), new Vector2(72, 0), new Vector2(124, 30), TextAlign.Left);
            name.Color = UiStyle.TEXT;
            var track = s.CreateObject("Track", row);
            UiBuild.Rect(track, new Vector2(0f, 0.5f), new Vector2(290, 0), new Vector2(260, 16));
            UiBuild.Image(s, track, "Back", UiStyle.TRACK).Bar();
            var bar = UiBuild.Image(s, track, "Bar", Rgba.White).Bar();
            var value = UiBuild.Text(s, row, "Value", "", UiStyle.FONT_SMALL, new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(124, 30), TextAlign.Right);
            value.Color = UiStyle.TEXT_DIM;
            view._rows.Add((name, bar, value));
        }
        view._chart = RunChartHud.Build(s, card, new Vector2(0.5f, 1f), Vector2.Zero, CHART_SIZE);
        var earned = UiBuild.Text(s, card, "Earned", "", UiStyle.FONT_LARGE, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 36));
        // its place is kept while it is hidden, so the button does not move with it
        var opened = UiBuild.Text(s, card, "LevelOpened", "", UiStyle.FONT_BODY, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 28));
        opened.Color = UiStyle.GOOD;
        opened.Owner.SetActive(false);

        var button = s.CreateObject("Continue", card);
        UiBuild.Rect(button, new Vector2(0.5f, 1f), Vector2.Zero, BUTTON_SIZE);
        UiBuild.Image(s, button, "Back", UiStyle.BUTTON_PRIMARY).Panel();
        UiBuild.StretchText(s, button, "Label", "Continue", UiStyle.FONT_BODY).Color = UiStyle.TEXT;
        view._continue = button.AddComponent<UiButton>();
        var next = UiBuild.Text(s, card, "Next", "Enter to continue  ·  back to the menu in a moment", UiStyle.FONT_SMALL, new Vector2(0.5f, 1f),
            Vector2.Zero, new Vector2(600, 22));
        next.Color = UiStyle.TEXT_DIM;
        column.AddRange(new[] { view._chart.Owner.GetComponent<UiRect>()!, Rect(earned), Rect(opened), button.GetComponent<UiRect>()!, Rect(next) });
        UiLayout.Column(column, y: -PADDING, align: 0f, gap: LINE_GAP);

        var anim = panel.AddComponent<Animator>();
        view._title = title;
        view._backdrop = backdrop;
        view._summary = summary;
        view._earned = earned;
        view._levelOpened = opened;
        view._levelNames = Menus.LevelLooks.All.Select(l => l.Name).ToArray();
        view._hideAtEnd.AddRange(hideAtEnd);
        return anim;
    }

    private static UiRect Rect(UiText text) => text.Owner.GetComponent<UiRect>()!;
}
