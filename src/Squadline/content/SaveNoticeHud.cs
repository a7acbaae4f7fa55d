using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>The "progress is not being saved" notice: a dark strip near the bottom of the screen, over the menu and the match.</summary>
public static class SaveNoticeHud
{
    public static readonly Vector2 SIZE = new(760, 44);
    public static readonly Vector2 POSITION = new(0, 70);
    public static readonly Rgba TEXT_COLOR = new(1f, 0.55f, 0.45f);

    public static SaveNotice Build(Scene s, SceneObject canvas)
    {
        var holder = s.CreateObject("SaveNotice", canvas);
        UiBuild.Stretch(holder);
        var panel = s.CreateObject("Panel", holder);
        UiBuild.Rect(panel, new Vector2(0.5f, 0f), POSITION, SIZE);
        UiBuild.Image(s, panel, "Back", UiStyle.PANEL).Panel();
        // a file the player may not read is known from the start and is never written
        string says = s.Settings.ReadRefused ? SaveNotice.TEXT_UNREADABLE : SaveNotice.TEXT;
        var text = UiBuild.StretchText(s, panel, "Text", says, UiStyle.FONT_BODY);
        text.Color = TEXT_COLOR;
        panel.SetActive(false);
        var notice = holder.AddComponent<SaveNotice>();
        notice._panel = panel;
        return notice;
    }
}
