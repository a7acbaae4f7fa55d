/*
 * Works through the money rules at three levels: the pure formulas of DefenderController.Earned
 * and BoostPrice, a short fight in an Arena that ends in a loss, and a token label in a full
 * TestWorld. Balances, boosts and difficulty all pass through the SettingsStore, so a test writes
 * them there and reads the payout back from the same keys. The label follows the store on a step,
 * not at the moment of writing.
 */
using System.Numerics;
using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Economy;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Economy;

/// <summary>The end-of-run payout, the permanent boosts' prices and the match's token counter.</summary>
public class RewardTests
{
    /// <summary>
    /// A point of cash takes 400 damage and a coin 200. A boost of 10 multiplies by 1.1 and
    /// difficulty 1 by 1.5, so 800 damage gives 2 × 1.1 × 1.5 = 3.3 cash. Difficulty 2 doubles the
    /// sum.
    /// </summary>
    [Theory]
    [InlineData(800f, 0f, 0f, 2f, 4f)]
    [InlineData(800f, 10f, 1f, 3.3f, 6.6f)]
    [InlineData(400f, 0f, 2f, 2f, 4f)]
    [InlineData(0f, 10f, 3f, 0f, 0f)] // a unit that dealt no damage earns nothing
    public void Damage_turns_into_cash_and_coins_raised_by_the_resource_boost_then_the_difficulty(
        float damage, float boost, float difficulty, float cash, float coins)
    {
        Assert.Equal(cash, DefenderController.Earned(damage / DefenderController.CASH_DAMAGE, boost, difficulty), 5);
        Assert.Equal(coins, DefenderController.Earned(damage / DefenderController.COIN_DAMAGE, boost, difficulty), 5);
    }

    [Fact]
    public void At_the_run_end_each_unit_pays_its_own_share_onto_the_balances_and_stops()
    {
        var s = new SettingsStore();
        // Balances that don't start at zero show that the payout is added and doesn't overwrite
        // them.
        s.SetFloat(SettingsKeys.Resource(ResourceType.Cash), 5);
        s.SetFloat(SettingsKeys.Resource(ResourceType.Coin), 7.25f);
        s.SetFloat(SettingsKeys.BOOST_RESOURCE, 10);
        s.SetFloat(SettingsKeys.DIFFICULTY_MODE, 1);
        var a = new Arena(s);
        var shooter = a.AddDefender(TestContent.Weapon("rifle", damage: 25, range: 20), new Vector3(0, 0, 0), position: UnitPosition.Left);
        // With a range of 1 this unit can't reach the target about 10 away, so the whole payout
        // must come from the shooter.
        var idle = a.AddDefender(TestContent.Weapon("short", range: 1), new Vector3(3, 0, 0), position: UnitPosition.Right);
        // The huge hit points keep the target alive, so the shooter has something to hit for the
        // full three seconds.
        a.AddEnemy(TestContent.Enemy("target", hp: 1e7f), new Vector3(0, 0, 10));
        a.World.StepSeconds(3);
        // Taken before the loss, so that it serves both as the basis of the payout and as the mark
        // that must not move afterwards.
        float dealt = shooter.DamageTotal;
        Assert.True(dealt > 0);
        Assert.Equal(0f, idle.DamageTotal);

        a.Level.Lose();
        Assert.True(shooter.IsEnd && idle.IsEnd);
        Assert.Equal(5f + dealt / 400f * 1.1f * 1.5f, s.GetFloat(SettingsKeys.Resource(ResourceType.Cash)), 3);
        Assert.Equal(7.25f + dealt / 200f * 1.1f * 1.5f, s.GetFloat(SettingsKeys.Resource(ResourceType.Coin)), 3);
        a.World.StepSeconds(1);
        Assert.Equal(dealt, shooter.DamageTotal); // nothing more is dealt or counted after the end
    }

    [Fact]
    public void Each_purchase_grows_the_price_by_a_fifth_and_rounds_it()
    {
        // Every price is fed back in already rounded, so rounding carries forward: the sixth is 20
        // × 1.2 = 24, not 24.88.
        var prices = new List<float> { BoostPrice.AtStart(0) };
        while (prices.Count < 13) prices.Add(BoostPrice.AfterPurchase(prices[^1]));
        Assert.Equal(new[] { 10f, 12, 14, 17, 20, 24, 29, 35, 42, 50, 60, 72, 86 }, prices);
    }

    /// <summary>
    /// These cases fit steps of 3 with a part step rounded up: level 4 is 1.33 steps, counted as 2,
    /// so 10 × 1.2 × 1.2 = 14.4 and the price is 14.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]   // never bought: the base price
    [InlineData(3f, 12f)]
    [InlineData(4f, 14f)]   // a part step counts whole: two steps, 14.4
    [InlineData(12f, 21f)]  // four purchases cost 20 next, but reopened: 20.736
    [InlineData(15f, 25f)]  // five purchases cost 24 next, but reopened: 24.88
    public void A_reopened_panel_prices_a_boost_from_its_level_without_rounding_between_steps(float level, float price)
    {
        Assert.Equal(price, BoostPrice.AtStart(level));
    }

    /// <summary>
    /// The two ties go opposite ways, 12.5 down and 13.5 up, so neither rounding halves up nor
    /// cutting them off would pass.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12f)]
    [InlineData(13.5f, 14f)]
    [InlineData(14.4f, 14f)]
    [InlineData(24.88f, 25f)]
    public void Prices_round_halves_to_the_even_neighbour(float value, float rounded)
    {
        Assert.Equal(rounded, BoostPrice.Round(value));
    }

    [Fact]
    public void The_token_counter_shows_the_balance_rounded_down()
    {
        var w = new TestWorld();
        var counter = w.Scene.FindFirst<TokenCounter>()!;
        var label = counter.Owner.GetComponentInChildren<UiText>()!;
        string key = SettingsKeys.Resource(ResourceType.Token);
        w.Settings.SetFloat(key, 12.7f);
        // The counter picks up a changed balance during a step, so each write needs one before the
        // label is read.
        w.Step();
        Assert.Equal(12, counter.Shown);
        Assert.Equal("Tokens 12", label.Text);
        w.Settings.SetFloat(key, 12.99f);
        w.Step();
        Assert.Equal("Tokens 12", label.Text);
        w.Settings.SetFloat(key, 13f);
        w.Step();
        Assert.Equal("Tokens 13", label.Text);
    }
}
