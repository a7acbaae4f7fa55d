/*
 * Drives the boost shop mostly through pointer clicks and checks prices, stored levels, coins and
 * labels against each other. BoostMenu puts the boost panel alone on a canvas, seeds a settings
 * store and steps once so the buttons start; the tests then select, buy and read the results from
 * the controls and the store. Coins and boost levels live in that store, which outlasts a scene
 * reload, while a button's price is worked out again from the level.
 */
using Squadline.Content;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Economy;

/// <summary>The boost panel on a bare menu screen, pressed through the pointer.</summary>
public sealed class BoostMenu
{
    /// <summary>
    /// The coins argument counts only when no store is passed; a caller with its own store must put
    /// the balance there.
    /// </summary>
    public BoostMenu(float coins = 0, SettingsStore? settings = null)
    {
        var store = settings ?? new SettingsStore();
        if (settings == null) store.SetFloat(SettingsKeys.Resource(ResourceType.Coin), coins);
        World = new TestWorld(builder: s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Parts = BoostPanel.Build(s, canvas);
            Parts.Panel.SetActive(true);
        }, settings: store);
        World.Step(); // the buttons start
    }

    public TestWorld World { get; }
    /// <summary>
    /// Assigned by the builder callback, hence the null start; read it again after Reload instead
    /// of keeping a button from before the load.
    /// </summary>
    public BoostPanel.Parts Parts { get; private set; } = null!;
    public SettingsStore Settings => World.Settings;
    public float Coins => Settings.GetFloat(SettingsKeys.Resource(ResourceType.Coin));

    public BoostBuyButton Button(string boost) => Parts.Buttons.Single(b => b.BoostName == boost);
    public UiText ValueLabel(string boost) => Button(boost).Owner.FindChild("Value")!.GetComponent<UiText>()!;
    public UiText PriceLabel(string boost) => Button(boost).Owner.FindChild("Price")!.GetComponent<UiText>()!;

    /// <summary>Presses and releases the pointer over a control's centre.</summary>
    public void Click(Component control) => World.Click(control.Owner);

    /// <summary>Selects the boost and presses buy <paramref name="times"/> times.</summary>
    public void Buy(string boost, int times = 1)
    {
        Click(Button(boost));
        for (int i = 0; i < times; i++) Click(Parts.Buy);
    }

    /// <summary>Loads the menu scene again, as coming back from a run does.</summary>
    public void Reload()
    {
        // The settings store is kept, so levels and coins carry over; the step after the load lets
        // the buttons start from them.
        World.Scene.LoadScene(0);
        World.Step();
    }
}

public class BoostPanelTests
{
    [Fact]
    public void Successive_purchases_cost_the_growing_rounded_prices_and_show_the_level()
    {
        // Each price is the one before times 1.2, rounded: 14 gives 16.8, so 17, and 17 gives
        // 20.4, so 20. The thirteen add up to 471, within the 1000 coins.
        float[] prices = { 10, 12, 14, 17, 20, 24, 29, 35, 42, 50, 60, 72, 86 };
        var m = new BoostMenu(coins: 1000);
        float coins = 1000;
        for (int i = 0; i < prices.Length; i++)
        {
            Assert.Equal(prices[i], m.Button("exp").Cost);
            m.Buy("exp");
            coins -= prices[i];
            Assert.Equal(coins, m.Coins, 3);
            Assert.Equal("+" + (3 * (i + 1)) + "%", m.ValueLabel("exp").Text);
        }
        Assert.Equal("103", m.PriceLabel("exp").Text);
        Assert.Equal("103", m.Parts.BuyPrice.Text);
        // Thirteen purchases at 3 points each: the store holds the level in percent, not a
        // purchase count.
        Assert.Equal(39f, m.Settings.GetFloat("Boost_exp"));
        Assert.Equal((long)Math.Floor(coins), m.Parts.Coins.Shown);
    }

    [Theory]
    [InlineData(5, 24, 25)] // five rounded steps against five unrounded ones (24.88)
    [InlineData(4, 20, 21)]
    public void The_price_worked_out_again_at_the_next_load_can_differ_by_a_coin(int purchases, float afterBuying, float afterReload)
    {
        var m = new BoostMenu(coins: 500);
        m.Buy("health", purchases);
        Assert.Equal(afterBuying, m.Button("health").Cost);
        // While buying, the rounded price itself grows: 10, 12, 14, 17, 20, 24. The reload starts
        // from the stored level instead and rounds once: 10 × 1.2^5 = 24.88, so 25.
        m.Reload();
        Assert.Equal(afterReload, m.Button("health").Cost);
        Assert.Equal(afterReload.ToString(), m.PriceLabel("health").Text);
    }

    [Theory]
    [InlineData("exp", 4f, "+4%", "14")] // two growth steps: 14.4
    [InlineData("exp", 0f, "+0%", "10")] // never bought: the base price
    [InlineData("health", 0f, "+0", "10")]
    [InlineData("regen", 1.5f, "+1.5", "17")] // three steps of 0.5: 17.28
    [InlineData("damage", 1f, "+1%", "12")] // a part step counts as a whole one
    public void At_start_each_button_shows_its_stored_level_and_the_price_it_stands_for(string boost, float level, string value, string price)
    {
        var s = new SettingsStore();
        // Stored before the menu is built, because the price is derived at the start: level over
        // step, rounded up, gives the growth steps. For exp, 4 / 3 becomes 2, and 10 × 1.2 × 1.2 =
        // 14.4 shows as 14.
        s.SetFloat(SettingsKeys.Boost(boost), level);
        var m = new BoostMenu(settings: s);
        Assert.Equal(value, m.ValueLabel(boost).Text);
        Assert.Equal(price, m.PriceLabel(boost).Text);
    }

    [Theory]
    [InlineData(10f, true, 0f)] // exactly the price: bought, nothing left
    [InlineData(9.99f, false, 9.99f)] // too few coins: nothing changes
    public void A_purchase_needs_the_whole_price(float coins, bool bought, float left)
    {
        var m = new BoostMenu(coins);
        m.Buy("resource");
        Assert.Equal(left, m.Coins, 4);
        Assert.Equal(bought ? 2f : 0f, m.Settings.GetFloat("Boost_resource"));
        Assert.Equal(bought ? "12" : "10", m.PriceLabel("resource").Text);
        Assert.Equal(bought ? "+2%" : "+0%", m.ValueLabel("resource").Text);
        Assert.Equal(bought ? "12" : "10", m.Parts.BuyPrice.Text);
        Assert.Equal((long)Math.Floor(left), m.Parts.Coins.Shown);
    }

    [Fact]
    public void Buying_with_nothing_selected_does_nothing()
    {
        var m = new BoostMenu(coins: 100);
        m.Parts.Panel.SetActive(false);
        // A second shop on its own object, where no button has selected itself. The 100 coins
        // would cover a base price of 10, so a lack of money cannot be what stops the purchase.
        var shop = m.World.Scene.CreateObject("Other").AddComponent<BoostShop>();
        shop.TryBuy();
        Assert.Null(shop.Selected);
        Assert.Equal(100f, m.Coins);
        Assert.All(BoostPanel.OFFERS, o => Assert.False(m.Settings.HasKey(SettingsKeys.Boost(o.Boost))));
    }

    [Fact]
    public void The_first_button_starts_selected_and_a_press_moves_the_frame_the_description_and_the_buy_price()
    {
        var s = new SettingsStore();
        s.SetFloat(SettingsKeys.Resource(ResourceType.Coin), 20.9f);
        s.SetFloat("Boost_damage", 4);
        var m = new BoostMenu(settings: s);
        Assert.Equal(20, m.Parts.Coins.Shown);
        Assert.Equal("20", m.Parts.Coins.Owner.GetComponentInChildren<UiText>()!.Text);
        AssertSelected(m, "health");

        m.Click(m.Button("damage"));
        AssertSelected(m, "damage");
        Assert.Equal("14", m.Parts.BuyPrice.Text);
        Assert.Equal("+4%", m.ValueLabel("damage").Text);

        // Pressing a boost again and again never changes its price.
        m.Click(m.Button("damage"));
        m.Click(m.Button("damage"));
        Assert.Equal(14f, m.Button("damage").Cost);
        m.Click(m.Parts.Buy);
        Assert.Equal(6f, m.Settings.GetFloat("Boost_damage"));
        Assert.Equal("17", m.Parts.BuyPrice.Text);
        // 20.9 − 14 = 6.9: the fraction stays in the store although the counter shows only 6.
        Assert.Equal(6.9f, m.Coins, 4);
        Assert.Equal("6", m.Parts.Coins.Owner.GetComponentInChildren<UiText>()!.Text);
    }

    private static void AssertSelected(BoostMenu m, string boost)
    {
        // Checks the unselected buttons too, so a frame left lit on the previous choice fails.
        foreach (var b in m.Parts.Buttons)
            Assert.Equal(b.BoostName == boost, b.SelectionFrame.ActiveSelf);
        Assert.Same(m.Button(boost), m.Parts.Shop.Selected);
        Assert.Equal(BoostPanel.OFFERS.Single(o => o.Boost == boost).Description, m.Parts.Description.Text);
        Assert.Equal(m.PriceLabel(boost).Text, m.Parts.BuyPrice.Text);
    }
}
