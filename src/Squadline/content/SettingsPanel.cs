using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The hidden settings screen: a dimmed backdrop that takes the clicks, a title, one control a
/// setting in the left column (its label shows the value; the volumes are sliders), one a key in
/// the right with "Reset keys to defaults" under them, and "Back". Its own canvas sorts above the pause
/// menu, so it covers whatever opened it.
/// </summary>
internal static class SettingsPanel
{
    public const int SORT_ORDER = 30;
    public const string TITLE = "Settings";
    public const string BACK_LABEL = "Back (Esc)";
    public static readonly Vector2 ROW_SIZE = new(460, 46);
    public const float ROW_STEP = 54f;

    /// <summary>The two columns' centres: the settings on the left, the keys on the right.</summary>
    public const float COLUMN_X = 245f;
    public const string RESET_KEYS_LABEL = "Reset keys to defaults";
    /// <summary>From the screen's top to the title's and to the rows', and from the taller column's foot to Back.</summary>
    public const float TITLE_TOP = 38f;
    public const float ROWS_TOP = 128f;
    public const float BACK_GAP = 20f;
    public static readonly Vector2 TRACK_SIZE = new(190, 10);

    public static SettingsScreen Build(Scene s)
    {
        var panel = UiBuild.Overlay(s, "Settings", SORT_ORDER, UiStyle.BACKDROP.WithAlpha(0.88f));
        var canvasObj = panel.Parent!;
        var title = UiBuild.Text(s, panel, "Title", TITLE, UiStyle.FONT_LARGE, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(600, 64));

        var screen = canvasObj.AddComponent<SettingsScreen>();
        canvasObj.AddComponent<FullScreenKey>()._settings = screen;
        screen._panel = panel;
        var rows = Enum.GetValues<SettingsRow>();
        int tallest = Math.Max(rows.Length, KeyBindings.ACTIONS.Length + 1);
        float step = RowStep(tallest);
        for (int i = 0; i < rows.Length; i++)
        {
            var (button, label) = Button(s, panel, rows[i].ToString(), Vector2.Zero, UiStyle.BUTTON);
            screen._buttons[i] = button;
            screen._labels[i] = label;
            if (SettingsScreen.IsSlider(rows[i])) screen._sliders[rows[i]] = Slider(s, button.Owner, label);
        }
        for (int i = 0; i < KeyBindings.ACTIONS.Length; i++)
        {
            var (button, label) = Button(s, panel, "Key_" + KeyBindings.ACTIONS[i].Id, Vector2.Zero, UiStyle.BUTTON);
            screen._keyButtons[i] = button;
            screen._keyLabels[i] = label;
        }
        var (reset, resetLabel) = Button(s, panel, "ResetKeys", Vector2.Zero, UiStyle.BUTTON);
        resetLabel.Text = RESET_KEYS_LABEL;
        screen._resetKeys = reset;
        // rows closed up past their height are made thinner, so they never overlap
        float height = MathF.Min(ROW_SIZE.Y, step - 4);
        foreach (var b in screen._buttons.Concat(screen._keyButtons).Append(reset))
            if (b != null) b.Owner.GetComponent<UiRect>()!.Size = new Vector2(ROW_SIZE.X, height);
        var (back, backLabel) = Button(s, panel, "Back", Vector2.Zero, UiStyle.BUTTON_PRIMARY);
        backLabel.Text = BACK_LABEL;
        screen._back = back;

        // the settings down the left, the keys with their reset down the right, Back under the taller
        UiRect RectOf(UiButton? b) => b!.Owner.GetComponent<UiRect>()!;
        var left = screen._buttons.Select(RectOf).ToArray();
        var right = screen._keyButtons.Append(reset).Select(RectOf).ToArray();
        UiLayout.Row(new[] { left[0], right[0] }, gap: 2 * COLUMN_X - ROW_SIZE.X);
        foreach (var r in left) r.AnchoredPosition = new Vector2(left[0].AnchoredPosition.X, 0);
        foreach (var r in right) r.AnchoredPosition = new Vector2(right[0].AnchoredPosition.X, 0);
        float top = -ROWS_TOP;
        UiLayout.Column(left, y: top, align: 0f, gap: step - height);
        UiLayout.Column(right, y: top, align: 0f, gap: step - height);
        var titleRect = title.Owner.GetComponent<UiRect>()!;
        UiLayout.Column(new[] { titleRect }, y: -TITLE_TOP, align: 0f);
        UiLayout.Column(new[] { RectOf(back) }, y: top - (tallest * step - (step - height)) - BACK_GAP, align: 0f);
        return screen;
    }

    /// <summary>A volume row: its label on the left half, the track with its fill and knob on the right.</summary>
    private static (UiRect, UiImage, UiRect, UiImage) Slider(Scene s, SceneObject row, UiText label)
    {
        var labelRect = label.Owner.GetComponent<UiRect>()!;
        labelRect.AnchorMax = new Vector2(0.5f, 1f);
        labelRect.Size = new Vector2(-24, 0);
        label.Align = TextAlign.Left;
        var track = s.CreateObject("Track", row);
        var trackRect = UiBuild.Rect(track, new Vector2(1f, 0.5f), new Vector2(-28 - TRACK_SIZE.X / 2, 0), TRACK_SIZE);
        UiBuild.Image(s, track, "Back", UiStyle.TRACK).Bar();
        var fill = UiBuild.Image(s, track, "Fill", UiStyle.GOOD).Bar();
        var knob = s.CreateObject("Knob", track);
        var knobRect = UiBuild.Rect(knob, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(14, 26));
        var knobImage = UiBuild.Image(s, knob, "Back", UiStyle.TEXT).Panel();
        return (trackRect, fill, knobRect, knobImage);
    }

    /// <summary>
    /// The rows close up when there are more than fit the column at the full step, never so far that
    /// two buttons overlap.
    /// </summary>
    internal static float RowStep(int rows) => MathF.Max(ROW_SIZE.Y + 2f, MathF.Min(ROW_STEP, 480f / Math.Max(1, rows)));

    internal static (UiButton Button, UiText Label) Button(Scene s, SceneObject parent, string name, Vector2 fromTop, Rgba color)
    {
        var o = s.CreateObject(name, parent);
        UiBuild.Rect(o, new Vector2(0.5f, 1f), fromTop, ROW_SIZE);
        UiBuild.Image(s, o, "Back", color).Panel();
        var label = UiBuild.StretchText(s, o, "Label", "", UiStyle.FONT_BODY);
        return (o.AddComponent<UiButton>(), label);
    }
}
