/*
 * Builds a menu panel in code and wires its clicks. Build first makes the shop, coin counter,
 * description and buy control, then walks OFFERS and has BuildButton make one button per entry, in
 * that order because the buttons are handed the earlier objects. The buttons share one shop, one
 * description label and one buy price, while each has its own value, price and selection frame. A
 * click on a boost runs that button's Select, and a click on the buy control runs the shop's
 * TryBuy. The Parts returned give the caller its handles on the result.
 */
using System.Numerics;
using Squadline.Economy;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The boost panel of the main menu: five permanent boosts in a row, the description of the selected
/// one with its buy control and price, and the coin counter. Built hidden; the menu shows it.
/// </summary>
public static class BoostPanel
{
    /// <summary>
    /// The width must hold the whole row of buttons: five take 5 * 168 + 4 * 12 = 888 of the 940. A
    /// sixth would need 1068, so adding an offer means widening this or narrowing the buttons.
    /// </summary>
    public static readonly Vector2 SIZE = new(940, 430);
    public static readonly Vector2 BUTTON_SIZE = new(168, 150);
    public const float BUTTON_GAP = 12;
    public static readonly Rgba COIN_COLOR = new(1f, 0.8f, 0.25f);
    public static readonly Rgba FRAME_COLOR = new(1f, 0.86f, 0.3f);

    /// <summary>One boost as the panel offers it.</summary>
    public sealed record Offer(string Boost, string Title, string Description, float Step, bool IsPercent);

    /// <summary>
    /// The order here is the order of the buttons from left to right and of Parts.Buttons. Boost is
    /// the key the button keeps and also ends its object's name, so each entry needs a different
    /// one. Step and IsPercent are copied to the button unchanged.
    /// </summary>
    public static readonly Offer[] OFFERS =
    {
        new("health", "Health", "Every unit starts a run with more maximum health: one percent for every three points.", 3f, false),
        new("regen", "Regeneration", "Every unit heals a third of a point of health per point, once a second.", 0.5f, false),
        new("damage", "Damage", "Every hit the squad lands deals more damage.", 2f, true),
        new("exp", "Experience", "The damage the squad deals earns more experience.", 3f, true),
        new("resource", "Income", "More tokens for every kill, and more cash and coins at the end of a run.", 2f, true),
    };

    /// <summary>What the panel is made of.</summary>
    public sealed record Parts(SceneObject Panel, BoostShop Shop, IReadOnlyList<BoostBuyButton> Buttons, UiButton Buy,
        UiText BuyPrice, UiText Description, CoinCounter Coins);

    public static Parts Build(Scene s, SceneObject canvas)
    {
        var panel = s.CreateObject("BoostPanel", canvas);
        UiBuild.Rect(panel, new Vector2(0.5f, 0.5f), new Vector2(0, 20), SIZE);
        // opaque, and it takes every click inside it: nothing under it shows through or is pressed
        var back = UiBuild.Image(s, panel, "Back", UiStyle.PANEL.WithAlpha(1f)).Panel();
        back.Owner.GetComponent<UiRect>()!.BlocksPointer = true;
        UiBuild.Text(s, panel, "Title", "Boosts", UiStyle.FONT_LARGE, new Vector2(0f, 1f), new Vector2(120, -32), new Vector2(220, 44));
        // Made before any control, since both the buy click and each boost button take a reference
        // to it.
        var shop = panel.AddComponent<BoostShop>();

        var coinsObj = s.CreateObject("Coins", panel);
        UiBuild.Rect(coinsObj, new Vector2(1f, 1f), new Vector2(-110, -32), new Vector2(180, 40));
        UiBuild.Image(s, coinsObj, "Back", UiStyle.PANEL_RAISED).Panel();
        var coinText = UiBuild.StretchText(s, coinsObj, "Count", "0", UiStyle.FONT_LARGE);
        coinText.Color = COIN_COLOR;
        var coins = coinsObj.AddComponent<CoinCounter>();
        coins._text = coinText;

        // The description label's parent holds, second, the buy control with its price as fifth child.
        var info = s.CreateObject("Info", panel);
        // 900 wide, shared by two children: the description covers 10 to 650 from the left and the
        // buy bar 690 to 890, so widening either one soon closes the gap of 40.
        UiBuild.Rect(info, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(SIZE.X - 40, 120));
        var description = UiBuild.Text(s, info, "Description", "", UiStyle.FONT_BODY, new Vector2(0f, 0.5f), new Vector2(330, 0),
            new Vector2(640, 110), TextAlign.Left);
        var bar = s.CreateObject("BuyBar", info);
        UiBuild.Rect(bar, new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(200, 70));
        var buy = bar.AddComponent<UiButton>();
        UiBuild.Image(s, bar, "Back", UiStyle.BUTTON_PRIMARY).Panel();
        var edge = s.CreateObject("Edge", bar);
        UiBuild.Rect(edge, new Vector2(0.5f, 1f), new Vector2(0, -2), new Vector2(200, 4));
        edge.AddComponent<UiImage>().Color = new Rgba(0.45f, 0.8f, 0.45f);
        UiBuild.Text(s, bar, "Caption", "Buy", UiStyle.FONT_LARGE, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(90, 40));
        // Placed from the right edge like the price after it: the mark ends 71 from the edge and
        // the price starts 68 from it. An element inserted before the price would change the
        // price's place among the children.
        var mark = s.CreateObject("CoinMark", bar);
        UiBuild.Rect(mark, new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(18, 18));
        mark.AddComponent<UiImage>().Color = COIN_COLOR;
        var buyPrice = UiBuild.Text(s, bar, "Price", "", UiStyle.FONT_LARGE, new Vector2(1f, 0.5f), new Vector2(-38, 0), new Vector2(60, 40));
        buyPrice.Color = COIN_COLOR;
        // The buy control knows nothing of the selected boost. It only calls the shop, which the
        // boost buttons also hold.
        buy.Clicked += shop.TryBuy;

        var row = s.CreateObject("Boosts", panel);
        // There is one gap fewer than there are buttons. The row is sized to fit exactly, so the
        // positions below can be counted from its centre.
        float rowWidth = OFFERS.Length * BUTTON_SIZE.X + (OFFERS.Length - 1) * BUTTON_GAP;
        UiBuild.Rect(row, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(rowWidth, BUTTON_SIZE.Y));
        var buttons = new List<BoostBuyButton>();
        for (int i = 0; i < OFFERS.Length; i++)
        {
            // Gives the button's centre, measured from the middle of the row. With a width of 888
            // the first is at -444 + 84 = -360 and each next one 180 further on, so the third sits
            // at 0 and the fifth at 360.
            float x = -rowWidth / 2 + BUTTON_SIZE.X / 2 + i * (BUTTON_SIZE.X + BUTTON_GAP);
            buttons.Add(BuildButton(s, row, OFFERS[i], x, description, buyPrice, shop));
        }

        panel.SetActive(false);
        return new Parts(panel, shop, buttons, buy, buyPrice, description, coins);
    }

    /// <summary>
    /// Takes the shared description, buyPrice and shop from Build and makes the rest itself. The
    /// price label made here belongs to this button, whereas buyPrice is the one on the buy
    /// control.
    /// </summary>
    private static BoostBuyButton BuildButton(Scene s, SceneObject row, Offer offer, float x, UiText description, UiText buyPrice,
        BoostShop shop)
    {
        var o = s.CreateObject("Boost_" + offer.Boost, row);
        UiBuild.Rect(o, new Vector2(0.5f, 0.5f), new Vector2(x, 0), BUTTON_SIZE);
        var press = o.AddComponent<UiButton>();
        UiBuild.Image(s, o, "Back", UiStyle.PANEL_RAISED).Panel();
        UiBuild.Text(s, o, "Name", offer.Title, UiStyle.FONT_BODY, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(BUTTON_SIZE.X, 32));
        var value = UiBuild.Text(s, o, "Value", "", UiStyle.FONT_LARGE, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(BUTTON_SIZE.X, 44));
        value.Color = new Rgba(0.6f, 0.95f, 0.6f);
        var price = UiBuild.Text(s, o, "Price", "", UiStyle.FONT_BODY, new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(BUTTON_SIZE.X, 32));
        price.Color = COIN_COLOR;

        // The selection frame: four edges, last child of the button, hidden until selected.
        var frame = s.CreateObject("Frame", o);
        UiBuild.Stretch(frame);
        const float w = 4;
        // Top, bottom, left and right in turn. Each edge is stretched along one axis, where its
        // size of 0 adds nothing to the span, and is w thick along the other.
        Edge(s, frame, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, w));
        Edge(s, frame, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, w));
        Edge(s, frame, new Vector2(0, 0), new Vector2(0, 1), new Vector2(w, 0));
        Edge(s, frame, new Vector2(1, 0), new Vector2(1, 1), new Vector2(w, 0));
        frame.SetActive(false);

        // Added once the labels and the frame exist, so every reference can be filled in here.
        // Select is hooked up last, when no field is left unset.
        var boost = o.AddComponent<BoostBuyButton>();
        boost._price = price;
        boost._value = value;
        boost._descriptionInfo = description;
        boost._selectionFrame = frame;
        boost._buyPrice = buyPrice;
        boost._shop = shop;
        boost._boost = offer.Boost;
        boost._description = offer.Description;
        boost._step = offer.Step;
        boost._isPercentValue = offer.IsPercent;
        press.Clicked += boost.Select;
        return boost;
    }

    private static void Edge(Scene s, SceneObject frame, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var e = s.CreateObject("Edge", frame);
        var r = e.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        // On the axis where the anchors meet, the pivot takes the same value, so the thickness
        // grows inwards from the button's rim. The top edge, anchored (0, 1) to (1, 1), gets pivot
        // (0.5, 1) and hangs 4 down inside the button; a pivot of 0.5 there would leave half of it
        // outside.
        r.Pivot = new Vector2(anchorMin.X == anchorMax.X ? anchorMin.X : 0.5f, anchorMin.Y == anchorMax.Y ? anchorMin.Y : 0.5f);
        r.Size = size;
        e.AddComponent<UiImage>().Color = FRAME_COLOR;
    }
}
