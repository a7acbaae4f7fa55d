using System.Numerics;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The experience bar along the top edge with the level beside it, and the level-up panel: a dimmed
/// field, a title and three upgrade cards (left, centre, right) that answer a click or the keys 1, 2, 3.
/// The panel has a screen canvas of its own, sorted above the others, so it covers the whole screen.
/// </summary>
internal static class UpgradeHud
{
    public const int PANEL_SORT_ORDER = 10;
    public static readonly Vector2 CARD_SIZE = new(300, 380);
    public const float CARD_GAP = 40f;
    /// <summary>The column's middle above the screen's: under the wave panel, with room under the cards for a hint.</summary>
    public const float COLUMN_RAISE = 17f;

    public static void Build(Scene s, SceneObject canvas, LevelUpgradeController controller)
    {
        var bar = s.CreateObject("ExpBar", canvas);
        var r = UiBuild.Rect(bar, new Vector2(0.5f, 1f), new Vector2(0, -5), new Vector2(1280, 10));
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(1f, 1f);
        r.Size = new Vector2(0, 10);
        UiBuild.Image(s, bar, "Back", UiStyle.TRACK).Bar();
        var fill = UiBuild.Image(s, bar, "Exp", new Rgba(0.35f, 0.75f, 1f));
        fill.FillAmount = 0f;
        var levelBox = s.CreateObject("LevelBox", canvas);
        UiBuild.Rect(levelBox, new Vector2(0f, 1f), new Vector2(62, -30), new Vector2(112, 32));
        UiBuild.Image(s, levelBox, "Back", UiStyle.PANEL).Panel();
        var level = UiBuild.StretchText(s, levelBox, "Level", "", UiStyle.FONT_BODY);
        level.Color = new Rgba(0.75f, 0.9f, 1f);

        // shown only during a level-up, over everything else
        var panel = UiBuild.Overlay(s, "Upgrade", PANEL_SORT_ORDER, UiStyle.BACKDROP);
        var title = UiBuild.Text(s, panel, "Title", "Level up!", UiStyle.FONT_TITLE, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 64));
        title.Color = UiStyle.ACCENT;
        var hint = UiBuild.Text(s, panel, "Hint", "Choose an upgrade: click a card or press 1, 2, 3", UiStyle.FONT_BODY, new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(800, 30));
        hint.Color = UiStyle.TEXT_DIM;

        controller._expBar = fill;
        controller._levelText = level;
        controller._upgradePanel = panel;
        controller._cardLeft = BuildCard(s, panel, UnitPosition.Left);
        controller._cardCenter = BuildCard(s, panel, UnitPosition.Center);
        controller._cardRight = BuildCard(s, panel, UnitPosition.Right);
        // the title over the hint over the cards, the whole column about the screen's middle; the cards side by side
        var cards = new[] { controller._cardLeft, controller._cardCenter, controller._cardRight }.Select(c => c.Owner.GetComponent<UiRect>()!).ToArray();
        UiLayout.Row(cards, gap: CARD_GAP);
        UiLayout.Column(new[] { title.Owner.GetComponent<UiRect>()!, hint.Owner.GetComponent<UiRect>()!, cards[1] }, y: COLUMN_RAISE, gap: 8);
        foreach (var c in cards) c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, cards[1].AnchoredPosition.Y);
    }

    private static UpgradeCard BuildCard(Scene s, SceneObject panel, UnitPosition position)
    {
        int i = (int)position;
        var o = s.CreateObject("Card_" + position, panel);
        o.SetActive(false); // cards start hidden
        UiBuild.Rect(o, new Vector2(0.5f, 0.5f), Vector2.Zero, CARD_SIZE); // placed in a row with the others
        var frame = UiBuild.Image(s, o, "Frame", Rgba.White);
        frame.CornerRadius = UiStyle.RADIUS + 4; // the frame's corners round the face's, 4 units out
        var back = s.CreateObject("Back", o);
        UiBuild.Stretch(back, 6);
        var face = back.AddComponent<UiImage>();
        face.Color = UiStyle.PANEL.WithAlpha(0.97f);
        face.CornerRadius = UiStyle.RADIUS;

        var shadow = s.CreateObject("IconShadow", o);
        UiBuild.Rect(shadow, new Vector2(0.5f, 1f), new Vector2(5, -85), new Vector2(100, 100));
        var iconShadow = shadow.AddComponent<UiImage>();
        iconShadow.Color = new Rgba(0f, 0f, 0f, 0.55f);
        var iconObj = s.CreateObject("Icon", o);
        UiBuild.Rect(iconObj, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(100, 100));
        var icon = iconObj.AddComponent<UiImage>();

        var title = UiBuild.Text(s, o, "Title", "", UiStyle.FONT_LARGE, new Vector2(0.5f, 1f), new Vector2(0, -165), new Vector2(280, 42));
        var description = UiBuild.Text(s, o, "Description", "", UiStyle.FONT_BODY, new Vector2(0.5f, 1f), new Vector2(0, -250),
            new Vector2(264, 120));

        var key = s.CreateObject("Key", o);
        UiBuild.Rect(key, new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(48, 48));
        UiBuild.Image(s, key, "Back", UiStyle.PANEL_RAISED).Panel();
        Menus.KeyLabel.Add(UiBuild.StretchText(s, key, "Label", LevelUpgradeController.CARD_KEYS[i], UiStyle.FONT_LARGE), LevelUpgradeController.CARD_KEYS[i]);

        o.AddComponent<UiButton>().ClickSound = null; // the card sounds itself, for its key as for a click
        var card = o.AddComponent<UpgradeCard>();
        card._frame = frame;
        card._icon = icon;
        card._iconShadow = iconShadow;
        card._title = title;
        card._description = description;
        return card;
    }
}
