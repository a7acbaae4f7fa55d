using System.Numerics;
using Squadline.Data;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>What <see cref="CataloguePanel.Build"/> makes: the panel, its strip, the cards in order, the preview stages.</summary>
public sealed record CatalogueParts(SceneObject Panel, ScrollUnits Strip, IReadOnlyList<UnitSelectCard> Cards, SceneObject Stages,
    UiText? Cash = null);

/// <summary>
/// The unit catalogue: a panel across the top of the screen holding the strip of unit cards, one per
/// unit record, with the selection frame in the middle and the select and pay controls at the foot of
/// the framed card (the pay control over the select control, so a locked choice is paid before it can
/// be confirmed). Each card has a live preview drawn on a stage of its own, far off the field.
/// The panel closes itself once it wakes; a slot picker's press opens it.
/// </summary>
/// <remarks>
/// A card's children: 0 back, 1 title, 2 preview, 3 ability panel (0 the slots, 1 the description),
/// 4 lock overlay. An ability slot's: 0 back, 1 frame (a bar in the unit's colour under the chosen
/// one), 2 icon shadow, 3 icon, 4 taken marker.
/// </remarks>
public static class CataloguePanel
{
    public static readonly Vector2 CARD_SIZE = new(300, 330);
    public const float PANEL_HEIGHT = 344;
    /// <summary>The bar over the strip: the panel's title and the cash the pay control spends.</summary>
    public const float BAR_HEIGHT = 36;
    public static readonly Vector2 PREVIEW_SIZE = new(130, 130);
    public const float SLOT_SIZE = 52;
    public const float SLOT_GAP = 8;
    public static readonly Vector2 CONTROL_SIZE = new(180, 36);

    /// <summary>Where the first card's stage stands, clear of the slot pickers' stages; each further card 20 units on.</summary>
    public static readonly Vector3 STAGE_ORIGIN = new(700, 0, 0);
    public const float STAGE_STEP = 20;
    public const string TEXTURE_PREFIX = "catalogue_";

    public const string TITLE = "Choose a unit and its ability";
    public static readonly Rgba BACKDROP = new(0.06f, 0.07f, 0.1f, 1f);
    public static readonly Rgba CARD = new(0.16f, 0.18f, 0.23f, 1f);
    public static readonly Rgba SLOT = new(0.09f, 0.1f, 0.13f, 1f);
    public static readonly Rgba LOCKED_ICON = new(0.32f, 0.34f, 0.38f, 1f);
    public static readonly Rgba FRAME = new(1f, 0.86f, 0.35f, 1f);

    /// <summary>Builds the catalogue on <paramref name="canvas"/> with one card per record of <paramref name="units"/>.</summary>
    public static CatalogueParts Build(Scene s, SceneObject canvas, IEnumerable<UnitData> units)
    {
        var panel = s.CreateObject("Catalogue", canvas);
        // across the whole width, whatever the window's shape
        var panelRect = UiBuild.Rect(panel, new Vector2(0.5f, 1f), new Vector2(0, -(PANEL_HEIGHT + BAR_HEIGHT) / 2),
            new Vector2(0, PANEL_HEIGHT + BAR_HEIGHT));
        panelRect.AnchorMin = new Vector2(0f, 1f);
        panelRect.AnchorMax = new Vector2(1f, 1f);
        // the panel takes every click inside it: nothing under it is pressed through it
        UiBuild.Image(s, panel, "Back", BACKDROP).Owner.GetComponent<UiRect>()!.BlocksPointer = true;

        var strip = s.CreateObject("Units", panel);
        var stripRect = UiBuild.Stretch(strip);
        stripRect.Pivot = new Vector2(0.5f, 0f);
        stripRect.Size = new Vector2(0, -BAR_HEIGHT); // under the bar
        var scroll = strip.AddComponent<UiScrollView>();

        // Under the content, a little larger than a card: its rim shows round the framed card.
        var frame = s.CreateObject("SelectedFrame", strip);
        UiBuild.Rect(frame, new Vector2(0.5f, 0.5f), Vector2.Zero, CARD_SIZE + new Vector2(10, 10));
        frame.AddComponent<UiImage>().Color = FRAME;

        var contentObj = s.CreateObject("Content", strip);
        var content = UiBuild.Rect(contentObj, new Vector2(0.5f, 0.5f), Vector2.Zero, CARD_SIZE);
        scroll.Content = content;

        var stages = s.CreateObject("CatalogueStages");
        var cards = new List<UnitSelectCard>();
        int i = 0;
        foreach (var unit in units)
        {
            var stage = UnitPickHud.BuildStage(s, stages, "CardStage_" + unit.Name,
                STAGE_ORIGIN + new Vector3(i * STAGE_STEP, 0, 0), TEXTURE_PREFIX + unit.Name);
            cards.Add(BuildCard(s, contentObj, unit, i, stage));
            i++;
        }
        stages.SetActive(false);

        var select = Control(s, strip, "Select", UiStyle.BUTTON_PRIMARY);
        UiBuild.StretchText(s, select, "Label", "Select", UiStyle.FONT_BODY);
        var pay = Control(s, strip, "Pay", new Rgba(0.85f, 0.62f, 0.12f));
        // The price comes first among the labels: the strip writes it there.
        var price = UiBuild.Text(s, pay, "Price", "", UiStyle.FONT_BODY, new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(70, 30));
        price.Color = new Rgba(0.1f, 0.08f, 0.02f);
        var caption = UiBuild.Text(s, pay, "Caption", "Unlock", UiStyle.FONT_BODY, new Vector2(0f, 0.5f), new Vector2(58, 0), new Vector2(100, 30));
        caption.Color = new Rgba(0.1f, 0.08f, 0.02f);
        select.SetActive(false);
        pay.SetActive(false);

        // The cash the pay control spends, in the panel's corner, so it shows while paying.
        var title = UiBuild.Text(s, panel, "Title", TITLE, UiStyle.FONT_BODY, new Vector2(0f, 1f), new Vector2(UiLayout.MARGIN + 130, -BAR_HEIGHT / 2 - 4),
            new Vector2(260, 28), TextAlign.Left);
        title.Color = UiStyle.TEXT_DIM;
        var cashObj = s.CreateObject("Cash", panel);
        UiBuild.Rect(cashObj, new Vector2(1f, 1f), new Vector2(-UiLayout.MARGIN, -6), new Vector2(160, 28), new Vector2(1f, 1f));
        UiBuild.Image(s, cashObj, "Back", UiStyle.PANEL_RAISED).Panel();
        var cash = UiBuild.StretchText(s, cashObj, "Count", "", UiStyle.FONT_BODY);
        cash.Color = UiStyle.CASH;

        // Added last: it wakes after the cards exist, whichever way the panel is built.
        var units_ = strip.AddComponent<ScrollUnits>();
        units_._selectedFrame = frame;
        units_._button = select;
        units_._buttonPay = pay;
        units_._scrollRect = scroll;
        units_._previewStages = stages;
        select.GetComponent<UiButton>()!.Clicked += units_.Select;
        pay.GetComponent<UiButton>()!.Clicked += units_.Pay;
        return new CatalogueParts(panel, units_, cards, stages, cash);
    }

    private static SceneObject Control(Scene s, SceneObject strip, string name, Rgba color)
    {
        var o = s.CreateObject(name, strip);
        UiBuild.Rect(o, new Vector2(0.5f, 0.5f), new Vector2(0, -CARD_SIZE.Y / 2 + 26), CONTROL_SIZE);
        UiBuild.Image(s, o, "Back", color).Panel();
        o.AddComponent<UiButton>();
        return o;
    }

    private static UnitSelectCard BuildCard(Scene s, SceneObject content, UnitData unit, int index, UnitPreview stage)
    {
        var o = s.CreateObject("Card_" + unit.Name, content);
        UiBuild.Rect(o, new Vector2(0.5f, 0.5f), new Vector2(index * (CARD_SIZE.X + ScrollUnits.CARD_GAP), 0), CARD_SIZE);
        UiBuild.Image(s, o, "Back", CARD).Panel(); // 0
        var title = UiBuild.Text(s, o, "Title", "", UiStyle.FONT_BODY, new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(280, 30)); // 1

        var previewObj = s.CreateObject("Preview", o); // 2
        UiBuild.Rect(previewObj, new Vector2(0.5f, 1f), new Vector2(0, -34 - PREVIEW_SIZE.Y / 2), PREVIEW_SIZE);
        var preview = previewObj.AddComponent<UiRawImage>();

        var abilityPanel = s.CreateObject("AbilityPanel", o); // 3
        UiBuild.Rect(abilityPanel, new Vector2(0.5f, 1f), new Vector2(0, -170 - 55), new Vector2(CARD_SIZE.X, 110));
        int slots = unit.AbilityVariants.Count;
        var slotParent = s.CreateObject("Slots", abilityPanel);
        float rowWidth = slots * SLOT_SIZE + Math.Max(0, slots - 1) * SLOT_GAP;
        UiBuild.Rect(slotParent, new Vector2(0.5f, 1f), new Vector2(0, -SLOT_SIZE / 2), new Vector2(rowWidth, SLOT_SIZE));
        var abilitySlots = new List<UnitSelectCard.AbilitySlot>();
        for (int j = 0; j < slots; j++) abilitySlots.Add(BuildSlot(s, slotParent, j));
        var description = UiBuild.Text(s, abilityPanel, "Description", "", UiStyle.FONT_SMALL, new Vector2(0.5f, 0f), new Vector2(0, 25),
            new Vector2(CARD_SIZE.X - 16, 48));

        var lockObj = s.CreateObject("Lock", o); // 4
        UiBuild.Rect(lockObj, new Vector2(0.5f, 1f), new Vector2(0, -34 - PREVIEW_SIZE.Y / 2), PREVIEW_SIZE);
        lockObj.AddComponent<UiImage>().Color = new Rgba(0f, 0f, 0f, 0.55f);
        UiBuild.StretchText(s, lockObj, "Label", "LOCKED", UiStyle.FONT_BODY);

        var card = o.AddComponent<UnitSelectCard>();
        card._unitData = unit;
        card._lock = lockObj;
        card._title = title;
        card._description = description;
        card._previewTemplate = stage.Owner;
        card._previewCamera = stage._camera;
        card._previewAnimator = stage._animator;
        card._previewTexure = stage.TextureName;
        card._previewImage = preview;
        card._abilityParent = slotParent;
        card._abilitySlots.AddRange(abilitySlots);
        return card;
    }

    private static UnitSelectCard.AbilitySlot BuildSlot(Scene s, SceneObject parent, int j)
    {
        var slot = s.CreateObject("Slot" + j, parent);
        UiBuild.Rect(slot, new Vector2(0f, 0.5f), new Vector2(SLOT_SIZE / 2 + j * (SLOT_SIZE + SLOT_GAP), 0), new Vector2(SLOT_SIZE, SLOT_SIZE));
        UiBuild.Image(s, slot, "Back", SLOT).Panel(); // 0
        var frame = s.CreateObject("Frame", slot); // 1
        UiBuild.Rect(frame, new Vector2(0.5f, 0f), new Vector2(0, -5), new Vector2(SLOT_SIZE, 5));
        var frameImage = frame.AddComponent<UiImage>();
        frame.SetActive(false);
        var shadow = s.CreateObject("Shadow", slot); // 2
        UiBuild.Rect(shadow, new Vector2(0.5f, 0.5f), new Vector2(2, -2), new Vector2(40, 40));
        var shadowImage = shadow.AddComponent<UiImage>();
        shadowImage.Color = new Rgba(0f, 0f, 0f, 0.5f);
        var icon = s.CreateObject("Icon", slot); // 3
        UiBuild.Rect(icon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var iconImage = icon.AddComponent<UiImage>();
        iconImage.Color = LOCKED_ICON;
        var taken = s.CreateObject("Taken", slot); // 4
        UiBuild.Stretch(taken);
        taken.AddComponent<UiImage>().Color = new Rgba(0f, 0f, 0f, 0.6f);
        UiBuild.StretchText(s, taken, "Label", "IN SQUAD", UiStyle.FONT_SMALL);
        taken.SetActive(false);
        slot.AddComponent<UiButton>();
        return new UnitSelectCard.AbilitySlot(slot, frameImage, shadowImage, iconImage, taken);
    }
}
