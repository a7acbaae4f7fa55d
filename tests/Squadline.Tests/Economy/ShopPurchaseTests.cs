/*
 * Follows purchases in the in-run shop from opening to closing. A weapon takes two moves: pressing
 * a card readies it if the balance covers its price, and SellItem then takes the tokens and hands
 * over the weapon. The medkit is bought by a single press. The balance sits in the settings behind
 * ShopWorld.Tokens, and every opening puts sold offers back. Cards are dealt on opening, so a test
 * that needs an exact price opens first and sets the tokens afterwards.
 */
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Economy;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Economy;

public class ShopPurchaseTests
{
    [Fact]
    public void A_balance_equal_to_a_cards_price_readies_it_and_the_confirmed_purchase_ends_at_zero()
    {
        var f = new ShopWorld();
        var shop = f.Open();
        var card = shop.Cards[1];
        var offered = card.WeaponData!;
        // Exactly the price, the smallest balance that must still be accepted.
        f.Tokens = card.Cost;
        f.Click(card);
        Assert.True(card.IsReadySell);
        Assert.True(card._readyMark!.ActiveSelf);

        card.SellItem(out var bought); // what the picker's confirm control does
        Assert.Same(offered, bought);
        Assert.Equal(0f, f.Tokens);
        Assert.Equal("0", shop.TokenCounter!.Text);
        Assert.False(card.IsOnOffer);
        Assert.False(card.IsReadySell);
        // Weapons, medkits, and both together.
        Assert.Equal((1, 0, 1), (shop.WeaponsBought, shop.MedKitsBought, shop.Purchases));

        shop.Close();
        f.Open();
        // The card object is the same as before; the next opening gave it a new weapon.
        Assert.True(card.IsOnOffer); // back with a new weapon
        Assert.NotSame(offered, card.WeaponData);
    }

    [Fact]
    public void The_medkit_heals_every_unit_by_thirty_up_to_its_maximum_and_is_back_at_the_next_opening()
    {
        // Exactly the medkit's price, so the balance ends at zero.
        var f = new ShopWorld(tokens: 30);
        var units = f.World.Defenders;
        // One loss below the 30 healed, one above it and none at all: what is still missing
        // becomes 0, 20 and 0, so healing stops at the maximum.
        float[] lost = { 10, 50, 0 };
        for (int i = 0; i < 3; i++) units[i].GetDamage(lost[i], false);
        var shop = f.Open();
        var bar = f.Scene.FindFirst<Squadline.Presentation.HealthBar>()!;
        float barBefore = bar.Health;

        f.Click(shop.MedKit!);
        Assert.Equal(new[] { 0f, 20f, 0f }, units.Select(u => u.HealthMax - u.HP));
        Assert.Equal(bar.MaxHealth, bar.Health, 3);
        Assert.True(bar.Health > barBefore);
        Assert.Equal(0f, f.Tokens);
        Assert.False(shop.MedKit!.IsOnOffer);
        Assert.Equal(1, shop.MedKitsBought);

        shop.Close();
        f.Open();
        Assert.True(shop.MedKit.IsOnOffer);
    }

    [Fact]
    public void Too_few_tokens_neither_ready_a_card_nor_buy_the_medkit()
    {
        var f = new ShopWorld();
        var shop = f.Open();
        var card = shop.Cards[0];
        // Half a token under the cheaper of the two prices, so neither can be afforded whatever
        // the card costs.
        f.Tokens = MathF.Min(card.Cost, BuyMedKit.PRICE) - 0.5f;
        float tokens = f.Tokens;
        var unit = f.World.Defenders[0];
        // Without damage a wrongly sold medkit would heal nothing and go unnoticed in the hit
        // points.
        unit.GetDamage(40, false);

        f.Click(card);
        f.Click(shop.MedKit!);
        Assert.False(card.IsReadySell);
        Assert.False(card._readyMark!.ActiveSelf);
        Assert.True(shop.MedKit!.IsOnOffer);
        Assert.Equal(40f, unit.HealthMax - unit.HP);
        Assert.Equal(tokens, f.Tokens);
        Assert.Equal(0, shop.Purchases);
    }

    [Fact]
    public void Only_the_last_readied_card_is_ready_and_one_the_balance_no_longer_covers_is_dropped()
    {
        var f = new ShopWorld(tokens: 10000);
        var shop = f.Open();
        var (first, second) = (shop.Cards[0], shop.Cards[1]);
        f.Click(first);
        // Readying the second card must also take the mark off the first, even though the balance
        // would cover both.
        f.Click(second);
        Assert.Equal(new[] { false, true, false }, shop.Cards.Select(c => c.IsReadySell));
        Assert.Equal(new[] { false, true, false }, shop.Cards.Select(c => c._readyMark!.ActiveSelf));

        // The medkit leaves less than the readied weapon costs: it can no longer be confirmed.
        f.Tokens = second.Cost + BuyMedKit.PRICE - 1;
        // The medkit costs 30, so the balance drops to one token below the card's price.
        f.Click(shop.MedKit!);
        Assert.False(second.IsReadySell);

        shop.Close();
        Assert.All(shop.Cards, c => Assert.False(c.IsReadySell));
    }

    [Fact]
    public void The_counter_shows_the_balance_rounded_down_at_opening_and_as_it_is_after_a_purchase()
    {
        var f = new ShopWorld(tokens: 100.75f);
        var shop = f.Open();
        Assert.Equal("100", shop.TokenCounter!.Text);
        // 100.75 − 30 leaves 70.75, which the label shows unrounded until the next opening writes
        // it as 70.
        f.Click(shop.MedKit!);
        Assert.Equal("70.75", shop.TokenCounter.Text);
        shop.Close();
        f.Open();
        Assert.Equal("70", shop.TokenCounter.Text);
    }

    [Fact]
    public void The_pool_is_the_distinct_weapons_the_units_carried_at_the_first_opening_whatever_they_swap_to()
    {
        var f = new ShopWorld();
        var units = f.World.Defenders;
        // Done before the first opening, because that is when the pool is gathered. Three units
        // with one shared record leave two distinct weapons.
        units[1].UnitData!.WeaponData = units[0].WeaponData!; // two units on one record: pooled once
        var carried = units.Select(u => u.WeaponData!).Distinct().ToArray();
        var shop = f.Open();
        Assert.Equal(2, shop.Weapons.Length);
        Assert.Equal(carried, shop.Weapons);

        // The damage of 999 is a marker: had the swapped weapon joined the pool, a card dealt from
        // it would reach that value.
        var better = TestContent.Weapon("better", damage: 999);
        units[2].SwitchWeapon(better);
        shop.Close();
        f.Open();
        Assert.Equal(carried, shop.Weapons);
        Assert.All(shop.Cards, c => Assert.True(c.WeaponData!.Damage < 999));
        // As each read gives a new array, compare the contents and not the reference.
        Assert.NotSame(shop.Weapons, shop.Weapons); // a new array each time
    }
}
