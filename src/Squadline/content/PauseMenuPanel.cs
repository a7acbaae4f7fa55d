using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The pause menu over the match: the field dimmed behind, "Paused", and Resume, Settings, Main menu
/// and Quit in a column, with the warning under them that play since the last rest is lost. Hidden until Escape.
/// Its canvas sorts above the level-up panel, below the settings screen.
/// </summary>
internal static class PauseMenuPanel
{
    public const int SORT_ORDER = 20;
    public const string TITLE = "Paused";
    public const string RESUME = "Resume (Esc)";
    public const string SETTINGS = "Settings";
    public const string MAIN_MENU = "Main menu";
    public const string MAIN_MENU_NOTE = "Main menu and Quit: play since the last rest is not kept";
    public const string QUIT = "Quit";
    /// <summary>From the screen's top to the title's, and between the column's lines.</summary>
    public const float TOP = 112f;
    public const float GAP = 16f;

    public static PauseMenu Build(Scene s)
    {
        var settings = SettingsPanel.Build(s);

        var panel = UiBuild.Overlay(s, "Pause", SORT_ORDER, UiStyle.BACKDROP);
        var canvasObj = panel.Parent!;
        var title = UiBuild.Text(s, panel, "Title", TITLE, UiStyle.FONT_TITLE, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 76));

        var menu = canvasObj.AddComponent<PauseMenu>();
        menu._panel = panel;
        menu._settings = settings;
        menu._resume = Labelled(s, panel, "Resume", RESUME, UiStyle.BUTTON_PRIMARY);
        menu._settingsButton = Labelled(s, panel, "Settings", SETTINGS, UiStyle.BUTTON);
        menu._mainMenu = Labelled(s, panel, "MainMenu", MAIN_MENU, UiStyle.BUTTON);
        var note = UiBuild.Text(s, panel, "MainMenuNote", MAIN_MENU_NOTE, UiStyle.FONT_BODY, new Vector2(0.5f, 1f), Vector2.Zero,
            new Vector2(560, 24));
        note.Color = new Rgba(1f, 0.8f, 0.45f);
        menu._quit = Labelled(s, panel, "Quit", QUIT, new Rgba(0.5f, 0.2f, 0.2f));
        // one column down from the top: the title, the buttons, and under the two that leave the run what they lose
        var column = new[] { title.Owner, menu._resume.Owner, menu._settingsButton.Owner, menu._mainMenu.Owner, menu._quit.Owner, note.Owner };
        UiLayout.Column(column.Select(o => o.GetComponent<UiRect>()!).ToArray(), y: -TOP, align: 0f, gap: GAP);
        return menu;
    }

    private static UiButton Labelled(Scene s, SceneObject panel, string name, string text, Rgba color)
    {
        var (button, label) = SettingsPanel.Button(s, panel, name, Vector2.Zero, color);
        label.Text = text;
        return button;
    }
}
