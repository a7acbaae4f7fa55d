/*
 * Checks how a shop card draws a rarity, turns a pooled weapon into an offer and prices it.
 * ShopWorld opens the shop, which deals the cards, and most tests then call GetRandomRarity or
 * GenerateItem directly on the first card to repeat or force a deal. GenerateItem replaces the
 * card's WeaponData, cost and labels, so these are read after each call. The pooled weapon is the
 * base for every deal and must stay unchanged.
 */
using Squadline.Data;
using Squadline.Economy;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Economy;

public class BuyCardTests
{
    /// <summary>
    /// The weights fit 100 − 3 × wave, wave, and 2 × wave − 18. At wave 34 they are −2, 34 and 50,
    /// and the positive ones total 84. The odds match a roll from 0 to 84 held against running
    /// sums: Rare ends at −2 and can't come up, Epic ends at −2 + 34 = 32, and Legendary takes the
    /// remaining 52.
    /// </summary>
    public static TheoryData<int, float[], float, double[]> Odds => new()
    {
        // wave, weights of Rare, Epic, Legendary, total of the positive ones, odds of Rare, Epic, Legendary
        { 2, new[] { 94f, 2f, -14f }, 96f, new[] { 94 / 96.0, 2 / 96.0, 0 } },
        { 9, new[] { 73f, 9f, 0f }, 82f, new[] { 73 / 82.0, 9 / 82.0, 0 } },
        { 10, new[] { 70f, 10f, 2f }, 82f, new[] { 70 / 82.0, 10 / 82.0, 2 / 82.0 } },
        { 34, new[] { -2f, 34f, 50f }, 84f, new[] { 0, 32 / 84.0, 52 / 84.0 } },
    };

    [Theory]
    [MemberData(nameof(Odds))]
    public void The_rarity_odds_follow_the_wave(int wave, float[] weights, float total, double[] odds)
    {
        var f = new ShopWorld();
        var card = f.Open().Cards[0];
        // With this many draws the standard error of a share is at most 0.0025, so the tolerance
        // of 0.01 below is four times that. The world's fixed seed keeps the result the same from
        // run to run.
        const int draws = 40000;
        var counts = new int[4];
        for (int i = 0; i < draws; i++) counts[(int)card.GetRandomRarity(wave)]++;

        Assert.Equal(weights, card.LastWeights);
        Assert.Equal(total, card.LastWeightTotal);
        Assert.Equal(0, counts[(int)ItemRarity.Common]);
        for (int r = 0; r < 3; r++)
        {
            // The odds start at Rare while the counts are indexed by rarity with Common at 0,
            // hence the shift by one.
            double share = counts[r + 1] / (double)draws;
            if (odds[r] == 0) Assert.Equal(0, counts[r + 1]); // impossible, not merely rare
            else Assert.InRange(share, odds[r] - 0.01, odds[r] + 0.01);
        }
    }

    [Fact]
    public void A_card_lights_one_mark_more_than_its_rarity_also_after_a_rarer_weapon()
    {
        var f = new ShopWorld();
        var card = f.Open().Cards[0];
        var marks = card._rarity!;
        // Starting with the rarest makes the next deal switch marks off: Legendary lights four and
        // Rare must leave two. A card that merely switched marks on would fail here.
        foreach (var rarity in new[] { ItemRarity.Legendary, ItemRarity.Rare, ItemRarity.Epic, ItemRarity.Common })
        {
            card.GenerateItem(rarity);
            var lit = Enumerable.Range(0, marks.ChildCount).Where(i => marks.GetChild(i).GetChild(0).ActiveSelf).ToList();
            Assert.Equal(Enumerable.Range(0, (int)rarity + 1), lit);
            Assert.Equal(rarity, card.WeaponData!.Rarity);
        }
    }

    [Fact]
    public void Generated_stats_round_half_to_even_and_the_price_follows_the_formula()
    {
        // 12.25 and 62.5 are exact in binary, so they are true ties: rounding halves upwards would
        // give 12.3 and 63 instead of 12.2 and 62.
        var f = new ShopWorld(content: ShopWorld.Armed(TestContent.Weapon("gun", damage: 12.25f, fireRate: 62.5f, crit: 12.25f,
            ammo: 7, reload: 2)));
        var card = f.Open().Cards[0];
        card.GenerateItem(ItemRarity.Common); // no bonus: only the rounding acts
        var w = card.WeaponData!;
        Assert.Equal(12.2f, w.Damage);
        Assert.Equal(62f, w.FireRate);
        Assert.Equal(12.2f, w.Crit);
        Assert.Equal(7, w.Ammo);

        var example = TestContent.Weapon("example", damage: 10, fireRate: 600, ammo: 30, reload: 2);
        example.Icon = "icon_rifle";
        Assert.Equal(80f, BuyCard.Price(example)); // (100 + 14.5) × 0.7 = 80.15
        // The content is fixed when the world is made, so a second world is needed to deal the
        // example weapon.
        f = new ShopWorld(content: ShopWorld.Armed(example));
        card = f.Open().Cards[0];
        card.GenerateItem(ItemRarity.Common);
        Assert.Equal(80f, card.Cost);
        Assert.Equal("80", card._price!.Text);
        Assert.Equal(WeaponStatText.Build(card.WeaponData!), card._description!.Text);
        Assert.Equal("icon_rifle", card._icon!.Sprite);
    }

    [Theory]
    [InlineData(ItemRarity.Rare)]
    [InlineData(ItemRarity.Epic)]
    [InlineData(ItemRarity.Legendary)]
    public void Each_stat_gains_between_rarity_minus_one_and_rarity_steps_and_the_rest_stays_as_pooled(ItemRarity rarity)
    {
        // The round base values make the bands easy to read: damage gains 0 to 30 as Rare, 30 to
        // 60 as Epic and 60 to 90 as Legendary. Bonuses that built up over the 200 deals would
        // soon leave the band.
        var pooled = TestContent.Weapon("gun", damage: 100, fireRate: 1000, crit: 100, ammo: 100, reload: 1.5f, range: 13);
        var f = new ShopWorld(content: ShopWorld.Armed(pooled));
        var card = f.Open().Cards[0];
        int r = (int)rarity;
        for (int i = 0; i < 200; i++)
        {
            card.GenerateItem(rarity);
            var w = card.WeaponData!;
            Assert.InRange(w.Damage, 100 + 30 * (r - 1), 100 + 30 * r);
            Assert.InRange(w.FireRate, 1000 + 200 * (r - 1), 1000 + 200 * r);
            Assert.InRange(w.Crit, 100 + 30 * (r - 1), 100 + 30 * r);
            Assert.InRange(w.Ammo, 100 + 30 * (r - 1), 100 + 30 * r);
            Assert.Equal((1.5f, 13f, pooled.Type), (w.Reload, w.Range, w.Type));
            Assert.Equal(BuyCard.Price(w), card.Cost);
        }
        Assert.Equal(100f, pooled.Damage); // the record itself is never changed
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_dev_flag_each_dealt_card_logs_one_line_of_its_odds_numbers_and_price(bool dev)
    {
        var f = new ShopWorld(dev: dev);
        var shop = f.Open();
        var lines = f.World.Log.Recent.Where(l => l.StartsWith("wave ", StringComparison.Ordinal)).ToList();
        if (!dev)
        {
            Assert.Empty(lines);
            return;
        }
        Assert.Equal(shop.Cards.Count, lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            var w = shop.Cards[i].WeaponData!;
            // The dashes between the first three numbers are separators, not minus signs, so the
            // last weight reads as −16. It is left out of the total: 97 + 1 = 98.
            Assert.Equal($"wave 1: 97 - 1 - -16; total 98; {w.Rarity} {w.Type}: damage {w.Damage}, rpm {w.FireRate}, " +
                         $"crit {w.Crit}, ammo {w.Ammo}; price {shop.Cards[i].Cost}", lines[i]);
        }
    }
}
