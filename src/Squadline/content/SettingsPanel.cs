using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;

namespace Squadline.Content;

/// <summary>
/// The hidden settings screen: a dimmed backdrop that takes the clicks, a title, one button a
/// setting in a column (its label shows the value) and "Back". Its own canvas sorts above the pause
/// menu, so it covers whatever opened it.
/// </summary>
internal static class SettingsPanel
{
    public const int SORT_ORDER = 30;
    public const string TITLE = "Settings";
    public const string BACK_LABEL = "Back (Esc)";
    public static readonly Vector2 ROW_SIZE = new(460, 46);
    public const float ROW_STEP = 54f;

    public static SettingsScreen Build(Scene s)
    {
        var panel = UiBuild.Overlay(s, "Settings", SORT_ORDER, UiStyle.BACKDROP.WithAlpha(0.88f));
        var canvasObj = panel.Parent!;
        UiBuild.Text(s, panel, "Title", TITLE, UiStyle.FONT_LARGE, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(600, 64));

        var screen = canvasObj.AddComponent<SettingsScreen>();
        screen._panel = panel;
        var rows = Enum.GetValues<SettingsRow>();
        float top = -150f;
        float step = RowStep(rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var (button, label) = Button(s, panel, rows[i].ToString(), new Vector2(0, top - i * step), UiStyle.BUTTON);
            screen._buttons[i] = button;
            screen._labels[i] = label;
        }
        var (back, backLabel) = Button(s, panel, "Back", new Vector2(0, top - rows.Length * step - 16), UiStyle.BUTTON_PRIMARY);
        backLabel.Text = BACK_LABEL;
        screen._back = back;
        return screen;
    }

    /// <summary>
    /// The rows close up when there are more than fit the column at the full step, never so far that
    /// two buttons overlap (eleven rows and "Back" still end inside a 720-high screen).
    /// </summary>
    internal static float RowStep(int rows) => MathF.Max(ROW_SIZE.Y + 2f, MathF.Min(ROW_STEP, 530f / Math.Max(1, rows)));

    internal static (UiButton Button, UiText Label) Button(Scene s, SceneObject parent, string name, Vector2 fromTop, Rgba color)
    {
        var o = s.CreateObject(name, parent);
        UiBuild.Rect(o, new Vector2(0.5f, 1f), fromTop, ROW_SIZE);
        UiBuild.Image(s, o, "Back", color).Panel();
        var label = UiBuild.StretchText(s, o, "Label", "", UiStyle.FONT_BODY);
        return (o.AddComponent<UiButton>(), label);
    }
}
