using System.Numerics;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The between-wave shop over the paused field: a title, the token counter, a row of three weapon
/// cards and the medkit card, and the close control, all in the upper part of the screen. The lower
/// part stays clear for the slot pickers and the raised squad bar.
/// </summary>
public static class ShopHud
{
    public const int WEAPON_CARDS = 3;
    /// <summary>The strip along the bottom the shop leaves to the slot pickers and the squad bar.</summary>
    public const float PICKER_SPACE = 260f;
    public static readonly Vector2 CARD_SIZE = new(270, 232);
    public static readonly Vector2 MEDKIT_SIZE = new(220, 232);
    public const float CARD_GAP = 20f;
    /// <summary>From the top of the screen to the top of the card row.</summary>
    public const float CARDS_TOP = 92f;
    public const string CLOSE_LABEL = "Continue (Enter)";
    public static readonly Vector2 CLOSE_SIZE = new(250, 48);
    /// <summary>The title's left end, right of the level box in the screen's corner.</summary>
    public const float TITLE_LEFT = 140f;

    private static readonly Rgba CARD_BACK = new(0.09f, 0.1f, 0.13f, 0.97f);
    private static readonly Rgba READY = new(1f, 0.92f, 0.25f);
    private static readonly Rgba MEDKIT = new(0.35f, 0.85f, 0.45f);

    /// <summary>
    /// Builds the hidden shop panel on <paramref name="canvas"/> and returns it; the wave cycle shows
    /// it in a rest. <paramref name="slots"/> is the object with the three slot pickers (an empty one
    /// stands in when none is given); <paramref name="previews"/> holds the units' live views, shown while
    /// the shop is open.
    /// </summary>
    public static SceneObject Build(Scene s, SceneObject canvas, UiRect? squadBar, SceneObject? slots = null,
        SceneObject? previews = null)
    {
        var panel = s.CreateObject("Shop", canvas);
        panel.SetActive(false); // authored hidden: opening it is what pauses the game
        UiBuild.Stretch(panel);

        var backdrop = s.CreateObject("Backdrop", panel);
        var br = backdrop.AddComponent<UiRect>();
        // the whole canvas but a strip of PICKER_SPACE units along the bottom, whatever the window's shape
        br.AnchorMin = Vector2.Zero;
        br.AnchorMax = Vector2.One;
        br.Size = new Vector2(0f, -PICKER_SPACE);
        br.AnchoredPosition = new Vector2(0f, PICKER_SPACE / 2);
        backdrop.AddComponent<UiImage>().Color = UiStyle.BACKDROP.WithAlpha(0.82f);
        // covers the field under the cards, so a click beside them reaches nothing below
        backdrop.AddComponent<UiButton>().Interactable = false;

        // Title over hint at the top left, clear of the level box at the corner and the wave panel at the top
        // centre, and ending above a readied card's badge, which stands over the card's top edge.
        var title = UiBuild.Text(s, panel, "Title", "Shop", UiStyle.FONT_LARGE, new Vector2(0f, 1f), new Vector2(TITLE_LEFT, 0), new Vector2(200, 40),
            TextAlign.Left);
        title.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        title.Color = RarityColors.PRICE;
        var hint = UiBuild.Text(s, panel, "Hint", "Click a weapon, then confirm it on a unit of its class", UiStyle.FONT_SMALL,
            new Vector2(0f, 1f), new Vector2(UiLayout.MARGIN, 0), new Vector2(480, 24), TextAlign.Left);
        hint.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        hint.Color = UiStyle.TEXT_DIM;
        UiLayout.Column(new[] { title.Owner.GetComponent<UiRect>()!, hint.Owner.GetComponent<UiRect>()! }, y: -10, align: 0f, gap: 2);

        var counterPanel = s.CreateObject("Tokens", panel);
        UiBuild.Rect(counterPanel, new Vector2(1f, 1f), new Vector2(-UiLayout.MARGIN - 110, -40), new Vector2(220, 52));
        UiBuild.Image(s, counterPanel, "Back", UiStyle.PANEL).Panel();
        UiBuild.Text(s, counterPanel, "Caption", "TOKENS", UiStyle.FONT_SMALL, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(90, 30))
            .Color = UiStyle.TEXT_DIM;
        var count = UiBuild.Text(s, counterPanel, "Count", "0", UiStyle.FONT_LARGE, new Vector2(1f, 0.5f), new Vector2(-64, 0), new Vector2(120, 40),
            TextAlign.Right);
        count.Color = RarityColors.PRICE;

        var cards = s.CreateObject("BuyCards", panel);
        float rowWidth = WEAPON_CARDS * CARD_SIZE.X + MEDKIT_SIZE.X + WEAPON_CARDS * CARD_GAP;
        UiBuild.Rect(cards, new Vector2(0.5f, 1f), new Vector2(0, -CARDS_TOP - CARD_SIZE.Y / 2), new Vector2(rowWidth, CARD_SIZE.Y));
        float x = -rowWidth / 2;
        for (int i = 0; i < WEAPON_CARDS; i++)
        {
            BuildWeaponCard(s, cards, i, x + CARD_SIZE.X / 2);
            x += CARD_SIZE.X + CARD_GAP;
        }
        BuildMedKit(s, cards, x + MEDKIT_SIZE.X / 2);

        var close = s.CreateObject("Continue", panel);
        // at the bottom left, under the pickers, across from the ability cards: the top edge holds the
        // wave panel and the two counters, the middle the cards and the pickers
        UiBuild.Rect(close, Vector2.Zero, new Vector2(UiLayout.MARGIN + CLOSE_SIZE.X / 2, UiLayout.MARGIN + CLOSE_SIZE.Y / 2), CLOSE_SIZE);
        UiBuild.Image(s, close, "Back", UiStyle.BUTTON_PRIMARY).Panel();
        UiBuild.StretchText(s, close, "Label", CLOSE_LABEL, UiStyle.FONT_BODY);
        var closeButton = close.AddComponent<UiButton>();

        slots ??= BuildSlotsPlaceholder(s);

        var shop = panel.AddComponent<ShopInGame>();
        shop._previews = previews;
        shop._hpBar = squadBar;
        shop._slots = slots;
        shop._tokenCount = count;
        shop._buyCards = cards;
        shop._closeButton = closeButton;
        return panel;
    }

    /// <summary>Stands in for the three slot pickers: an empty strip along the bottom, hidden until the shop opens.</summary>
    private static SceneObject BuildSlotsPlaceholder(Scene s)
    {
        var slots = s.CreateObject("Slots");
        slots.SetActive(false);
        UiBuild.Rect(slots, new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(1200, 200), new Vector2(0.5f, 0f));
        return slots;
    }

    private static BuyCard BuildWeaponCard(Scene s, SceneObject parent, int index, float x)
    {
        var o = s.CreateObject("BuyCard_" + index, parent);
        UiBuild.Rect(o, new Vector2(0.5f, 0.5f), new Vector2(x, 0), CARD_SIZE);
        var frame = UiBuild.Image(s, o, "Frame", RarityColors.RARE);
        var back = s.CreateObject("Back", o);
        UiBuild.Stretch(back, 3);
        back.AddComponent<UiImage>().Color = CARD_BACK;

        var title = UiBuild.Text(s, o, "Title", "", UiStyle.FONT_BODY, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(CARD_SIZE.X - 16, 26));

        var shadowObj = s.CreateObject("IconShadow", o);
        UiBuild.Rect(shadowObj, new Vector2(0.5f, 1f), new Vector2(3, -59), new Vector2(46, 46));
        var shadow = shadowObj.AddComponent<UiImage>();
        shadow.Color = new Rgba(0f, 0f, 0f, 0.6f);
        var iconObj = s.CreateObject("Icon", o);
        UiBuild.Rect(iconObj, new Vector2(0.5f, 1f), new Vector2(0, -57), new Vector2(46, 46));
        var icon = iconObj.AddComponent<UiImage>();

        var rarity = s.CreateObject("Rarity", o);
        UiBuild.Rect(rarity, new Vector2(0.5f, 1f), new Vector2(0, -88), new Vector2(196, 8));
        for (int i = 0; i < 4; i++)
        {
            var slot = s.CreateObject("Rarity_" + i, rarity);
            UiBuild.Rect(slot, new Vector2(0.5f, 0.5f), new Vector2(-73 + 48.7f * i, 0), new Vector2(44, 8));
            slot.AddComponent<UiImage>().Color = RarityColors.UNLIT;
            UiBuild.Image(s, slot, "Mark", RarityColors.RARE);
        }

        // Six stat lines fit between the rarity marks and the price strip at this size.
        var description = UiBuild.Text(s, o, "Stats", "", UiStyle.FONT_SMALL, new Vector2(0.5f, 1f), new Vector2(8, -141), new Vector2(CARD_SIZE.X - 56, 96),
            TextAlign.Left);

        var (price, _) = PriceStrip(s, o, CARD_SIZE.X);

        var ready = s.CreateObject("Ready", o);
        UiBuild.Stretch(ready);
        Border(s, ready, READY, 5);
        var badge = s.CreateObject("Badge", ready);
        UiBuild.Rect(badge, new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(200, 26));
        UiBuild.Image(s, badge, "Back", READY);
        UiBuild.StretchText(s, badge, "Label", "READY: confirm on a unit", UiStyle.FONT_SMALL).Color = new Rgba(0.1f, 0.1f, 0.1f);
        ready.SetActive(false);

        Feedback(s, o, CARD_SIZE.X);
        o.AddComponent<UiButton>().ClickSound = SoundNames.CARD;
        var card = o.AddComponent<BuyCard>();
        card._icon = icon;
        card._iconShadow = shadow;
        card._rarity = rarity;
        card._description = description;
        card._price = price;
        card._title = title;
        card._frame = frame;
        card._readyMark = ready;
        return card;
    }

    private static BuyMedKit BuildMedKit(Scene s, SceneObject parent, float x)
    {
        var o = s.CreateObject("MedKit", parent);
        UiBuild.Rect(o, new Vector2(0.5f, 0.5f), new Vector2(x, 0), MEDKIT_SIZE);
        UiBuild.Image(s, o, "Frame", MEDKIT);
        var back = s.CreateObject("Back", o);
        UiBuild.Stretch(back, 3);
        back.AddComponent<UiImage>().Color = CARD_BACK;
        UiBuild.Text(s, o, "Title", "Medkit", UiStyle.FONT_BODY, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(MEDKIT_SIZE.X - 16, 28))
            .Color = MEDKIT;
        var iconObj = s.CreateObject("Icon", o);
        UiBuild.Rect(iconObj, new Vector2(0.5f, 1f), new Vector2(0, -82), new Vector2(80, 80));
        var icon = iconObj.AddComponent<UiImage>();
        icon.Sprite = "icon_empower";
        icon.Color = new Rgba(1f, 0.35f, 0.35f);
        UiBuild.Text(s, o, "Description", "Heals every unit by " + MathUtil.WholeText(BuyMedKit.HEAL), UiStyle.FONT_BODY,
            new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(MEDKIT_SIZE.X - 30, 44)).Color = new Rgba(0.85f, 0.88f, 0.92f);
        var (price, _) = PriceStrip(s, o, MEDKIT_SIZE.X);
        // over the description, which it makes moot
        var wasted = s.CreateObject("Wasted", o);
        UiBuild.Rect(wasted, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(MEDKIT_SIZE.X - 16, 44));
        UiBuild.Image(s, wasted, "Back", CARD_BACK);
        UiBuild.StretchText(s, wasted, "Label", BuyMedKit.WASTED_NOTE, UiStyle.FONT_BODY).Color = RarityColors.TOO_DEAR;
        wasted.SetActive(false);
        Feedback(s, o, MEDKIT_SIZE.X);
        o.AddComponent<UiButton>();
        var medKit = o.AddComponent<BuyMedKit>();
        medKit._price = price;
        medKit._wasted = wasted;
        return medKit;
    }

    /// <summary>
    /// A card's answer to a press: the "Not enough tokens" strip across its middle and the flash over it
    /// (drawn over the rest, so built after it).
    /// </summary>
    internal static CardFeedback Feedback(Scene s, SceneObject card, float width)
    {
        var flash = UiBuild.Image(s, card, "Flash", new Rgba(1f, 1f, 0.85f, 0f));
        var note = s.CreateObject("NotEnough", card);
        UiBuild.Rect(note, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(width - 16, 40));
        UiBuild.Image(s, note, "Back", new Rgba(0.12f, 0.03f, 0.03f, 0.92f)).Bar();
        var text = UiBuild.StretchText(s, note, "Label", CardFeedback.NOT_ENOUGH, UiStyle.FONT_BODY);
        text.Color = RarityColors.TOO_DEAR;
        var feedback = card.AddComponent<CardFeedback>();
        feedback._note = text;
        feedback._notePanel = note;
        note.SetActive(false);
        feedback._flash = flash;
        return feedback;
    }

    /// <summary>"PRICE" and the number along the bottom of a card.</summary>
    private static (UiText Price, SceneObject Strip) PriceStrip(Scene s, SceneObject card, float width)
    {
        var strip = s.CreateObject("PriceStrip", card);
        UiBuild.Rect(strip, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(width - 16, 36));
        UiBuild.Image(s, strip, "Back", new Rgba(0f, 0f, 0f, 0.4f)).Bar();
        UiBuild.Text(s, strip, "Caption", "PRICE", UiStyle.FONT_SMALL, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(70, 30))
            .Color = UiStyle.TEXT_DIM;
        var price = UiBuild.Text(s, strip, "Price", "", UiStyle.FONT_LARGE, new Vector2(1f, 0.5f), new Vector2(-60, 0), new Vector2(100, 36),
            TextAlign.Right);
        price.Color = RarityColors.PRICE;
        return (price, strip);
    }

    /// <summary>A frame of four bars just inside the parent's edges.</summary>
    private static void Border(Scene s, SceneObject parent, Rgba color, float thickness)
    {
        void Bar(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pivot)
        {
            var o = s.CreateObject(name, parent);
            var r = o.AddComponent<UiRect>();
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.Size = size;
            r.Pivot = pivot;
            o.AddComponent<UiImage>().Color = color;
        }
        Bar("Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, thickness), new Vector2(0.5f, 1f));
        Bar("Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, thickness), new Vector2(0.5f, 0f));
        Bar("Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(thickness, 0), new Vector2(0f, 0.5f));
        Bar("Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(thickness, 0), new Vector2(1f, 0.5f));
    }
}
