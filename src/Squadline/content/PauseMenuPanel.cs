using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The pause menu over the match: the field dimmed behind, "Paused", and Resume, Settings, Main menu
/// (with the warning that play since the last rest is lost) and Quit in a column. Hidden until Escape.
/// Its canvas sorts above the level-up panel, below the settings screen.
/// </summary>
internal static class PauseMenuPanel
{
    public const int SORT_ORDER = 20;
    public const string TITLE = "Paused";
    public const string RESUME = "Resume (Esc)";
    public const string SETTINGS = "Settings";
    public const string MAIN_MENU = "Main menu";
    public const string MAIN_MENU_NOTE = "Play since the last rest is not kept";
    public const string QUIT = "Quit";

    public static PauseMenu Build(Scene s)
    {
        var settings = SettingsPanel.Build(s);

        var panel = UiBuild.Overlay(s, "Pause", SORT_ORDER, UiStyle.BACKDROP);
        var canvasObj = panel.Parent!;
        UiBuild.Text(s, panel, "Title", TITLE, UiStyle.FONT_TITLE, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(600, 76));

        var menu = canvasObj.AddComponent<PauseMenu>();
        menu._panel = panel;
        menu._settings = settings;
        const float top = -250f;
        menu._resume = Labelled(s, panel, "Resume", RESUME, top, UiStyle.BUTTON_PRIMARY);
        menu._settingsButton = Labelled(s, panel, "Settings", SETTINGS, top - 64, UiStyle.BUTTON);
        menu._mainMenu = Labelled(s, panel, "MainMenu", MAIN_MENU, top - 128, UiStyle.BUTTON);
        var note = UiBuild.Text(s, panel, "MainMenuNote", MAIN_MENU_NOTE, UiStyle.FONT_BODY, new Vector2(0.5f, 1f), new Vector2(0, top - 128 - 36),
            new Vector2(460, 24));
        note.Color = new Rgba(1f, 0.8f, 0.45f);
        menu._quit = Labelled(s, panel, "Quit", QUIT, top - 212, new Rgba(0.5f, 0.2f, 0.2f));
        return menu;
    }

    private static UiButton Labelled(Scene s, SceneObject panel, string name, string text, float fromTop, Rgba color)
    {
        var (button, label) = SettingsPanel.Button(s, panel, name, new Vector2(0, fromTop), color);
        label.Text = text;
        return button;
    }
}
