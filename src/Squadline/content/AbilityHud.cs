using System.Numerics;
using Squadline.Abilities;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The three ability cards in a row at the bottom right of the screen, left to right for the Left,
/// Center and Right units (clear of the squad bar at the bottom centre and of the units above it).
/// Each card is a button in its unit's colour showing the key that also presses it. From the top:
/// the unit's name, the ability's name, the icon, a row of its own for the countdown (so the number never sits on the
/// coloured icon, where yellow on green or white on grey is hard to read), and the level value.
/// </summary>
public static class AbilityHud
{
    /// <summary>The row's top stays under the slot pickers' foot (<see cref="UnitPickHud.BOTTOM"/>), which the shop shows over it.</summary>
    public static readonly Vector2 CARD_SIZE = new(112, 176);
    public const float CARD_GAP = 8;
    public const float MARGIN = 8;
    public static readonly Vector2 ICON_SIZE = new(64, 64);
    /// <summary>How far the icon's centre stands above the card's centre, clear of the countdown row below it.</summary>
    public const float ICON_RAISE = 3;
    public static readonly Rgba ICON_BACK = new(0.2f, 0.2f, 0.22f, 1f);
    public static readonly Rgba FRAME_IDLE = new(0.35f, 0.35f, 0.37f, 1f);

    /// <summary>Builds the cards for the defenders under <paramref name="matchRoot"/> and wires each one to its card.</summary>
    public static void Build(Scene s, SceneObject canvas, SceneObject matchRoot)
    {
        var keysObj = s.CreateObject("AbilityCards", canvas);
        UiBuild.Stretch(keysObj);
        var keys = keysObj.AddComponent<AbilityKeys>();
        var defenders = new List<DefenderController>();
        matchRoot.GetComponentsInChildren(defenders, includeInactive: true);
        foreach (var d in defenders)
        {
            int slot = (int)d.Position;
            var card = BuildCard(s, keysObj, slot, d.UnitData?.Color ?? Rgba.White);
            d._abilityCard = card;
            keys._cards[slot] = card;
        }
    }

    private static AbilityCard BuildCard(Scene s, SceneObject parent, int slot, Rgba unitColor)
    {
        var o = s.CreateObject("AbilityCard_" + (UnitPosition)slot, parent);
        float x = -MARGIN - CARD_SIZE.X / 2 - (2 - slot) * (CARD_SIZE.X + CARD_GAP);
        UiBuild.Rect(o, new Vector2(1f, 0f), new Vector2(x, MARGIN + CARD_SIZE.Y / 2), CARD_SIZE);
        UiBuild.Image(s, o, "Back", UiStyle.PANEL).Panel();
        var strip = s.CreateObject("UnitColour", o);
        UiBuild.Rect(strip, new Vector2(0.5f, 1f), new Vector2(0, -5), new Vector2(CARD_SIZE.X - 12, 4));
        var stripImage = strip.AddComponent<UiImage>();
        stripImage.Color = unitColor;
        stripImage.Bar();

        var unitName = UiBuild.Text(s, o, "Unit", "", UiStyle.FONT_SMALL, new Vector2(0.5f, 1f), new Vector2(0, -17), new Vector2(CARD_SIZE.X - 8, 20));
        unitName.Color = UiStyle.TEXT_DIM;
        var title = UiBuild.Text(s, o, "Title", "", UiStyle.FONT_SMALL, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(CARD_SIZE.X - 4, 20));

        var frame = IconImage(s, o, "Frame", new Vector2(80, 80), Vector2.Zero, FRAME_IDLE);
        frame.FillAmount = 0;
        IconImage(s, o, "IconHole", new Vector2(74, 74), Vector2.Zero, new Rgba(0.05f, 0.05f, 0.06f, 1f));
        var shadow = IconImage(s, o, "IconShadow", ICON_SIZE, new Vector2(3, -3), new Rgba(0f, 0f, 0f, 0.45f));
        var back = IconImage(s, o, "IconBack", ICON_SIZE, Vector2.Zero, ICON_BACK);
        var icon = IconImage(s, o, "Icon", ICON_SIZE, Vector2.Zero, unitColor);
        icon.FillAmount = 0; // not ready before the ability is acquired

        var cooldown = UiBuild.Text(s, o, "Cooldown", "", UiStyle.FONT_BODY, new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(CARD_SIZE.X, 26));
        var value = UiBuild.Text(s, o, "Value", "", UiStyle.FONT_SMALL, new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(CARD_SIZE.X - 40, 24));

        var badge = s.CreateObject("Key", o);
        UiBuild.Rect(badge, new Vector2(0f, 0f), new Vector2(15, 14), new Vector2(22, 22));
        UiBuild.Image(s, badge, "KeyBack", UiStyle.TRACK).Bar();
        var keyText = UiBuild.StretchText(s, badge, "KeyText", AbilityKeys.KEYS[slot], UiStyle.FONT_SMALL);
        keyText.Color = UiStyle.TEXT_DIM;
        Menus.KeyLabel.Add(keyText, AbilityKeys.KEYS[slot]);

        // Until then the card shows what it will hold, dimmed, and how to get it.
        var lockedTitle = UiBuild.Text(s, o, "LockedTitle", "", UiStyle.FONT_SMALL, new Vector2(0.5f, 1f), new Vector2(0, -34),
            new Vector2(CARD_SIZE.X - 4, 20));
        lockedTitle.Color = UiStyle.TEXT_DIM;
        var lockedNote = UiBuild.Text(s, o, "LockedNote", AbilityCard.LOCKED_NOTE, UiStyle.FONT_SMALL, new Vector2(0.5f, 0f),
            new Vector2(0, 30), new Vector2(CARD_SIZE.X - 8, 40));
        lockedNote.Color = UiStyle.TEXT_DIM;
        lockedTitle.Owner.SetActive(false);
        lockedNote.Owner.SetActive(false);

        // The labels stay hidden until the ability is acquired.
        title.Owner.SetActive(false);
        value.Owner.SetActive(false);
        cooldown.Owner.SetActive(false);

        var button = o.AddComponent<UiButton>();
        button.ClickSound = null; // the card sounds itself, for its key as for a click
        var card = o.AddComponent<AbilityCard>();
        card._icon = icon;
        card._iconShadow = shadow;
        card._iconBack = back;
        card._frame = frame;
        card._title = title;
        card._unitName = unitName;
        card._unitStrip = stripImage;
        card._value = value;
        card._cooldown = cooldown;
        card._lockedTitle = lockedTitle;
        card._lockedNote = lockedNote;
        button.Clicked += card.Activate;
        return card;
    }

    private static UiImage IconImage(Scene s, SceneObject parent, string name, Vector2 size, Vector2 offset, Rgba color)
    {
        var o = s.CreateObject(name, parent);
        UiBuild.Rect(o, new Vector2(0.5f, 0.5f), offset + new Vector2(0, ICON_RAISE), size);
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        return img;
    }
}
