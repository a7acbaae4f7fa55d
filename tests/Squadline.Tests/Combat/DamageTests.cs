/*
 * Checks the arithmetic of damage between defenders and their targets, and how it reaches the unit
 * totals, the experience and the shared squad bar. Most tests build an arena with one unit whose
 * weapon range is too short to aim at anything, so the only hits are those the test deals by
 * calling the damage methods directly. Real enemies serve where armour or maximum health matters,
 * and dummies where the delivered hits themselves are inspected. Permanent boosts come from the
 * settings passed in when the arena is created, temporary ones are added to the unit after its
 * first frame.
 */
using System.Globalization;
using System.Numerics;
using Squadline.Abilities;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Combat;

public class DamageTests
{
    /// <summary>A unit that never aims (its range reaches nothing) with the given boosts, e.g. "Savage:50,Rampage:20".</summary>
    private static (Arena Arena, DefenderController Unit) Unit(float crit, string boosts = "", SettingsStore? settings = null)
    {
        var a = new Arena(settings);
        var d = a.AddDefender(TestContent.Weapon("gun", crit: crit, range: 0.1f), Vector3.Zero);
        a.World.Step();
        // Dropping empty entries lets the default empty string mean no boosts instead of failing
        // to parse.
        foreach (var part in boosts.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split(':');
            // A duration of 100 outlasts the tests, so no boost expires midway, and the invariant
            // culture keeps decimals readable on every machine.
            d.AddAbilityBoost(TestContent.Boost(Enum.Parse<AbilityType>(kv[0]), float.Parse(kv[1], CultureInfo.InvariantCulture), 100));
        }
        return (a, d);
    }

    /// <summary>
    /// Puts an enemy at an exact distance straight ahead. Longshot depends on it: 2 per unit at 15
    /// units gives 30 %, so even one step nearer would shift the expected hit.
    /// </summary>
    private static Enemy Target(Arena a, float hp, float armor, float distance)
    {
        var e = a.AddEnemy(TestContent.Enemy("target", hp: hp, armor: armor), new Vector3(0, 0, distance));
        a.World.Step();
        e.Owner.Position = new Vector3(0, 0, distance); // undo its first step of walking
        return e;
    }

    /// <summary>
    /// Each row deals a base of 10. Rampage 20 makes it 12, and a chance of 5 + 95 = 100 doubles
    /// that to 24. Execution adds 5 % of 400, which is 20, for 30 in all. Shredder's 25 % gives
    /// 12.5 only while armour is up.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 10f, 0f, 10f)] // never critical
    [InlineData("", 100f, 10f, 0f, 20f)] // critical: ×2
    [InlineData("Savage:50", 100f, 10f, 0f, 30f)] // M = 3
    [InlineData("Rampage:20,Precision:95", 5f, 10f, 0f, 24f)] // S = 12, C = 100
    [InlineData("Precision:96", 5f, 10f, 0f, 20f)] // C = 101: every roll crits
    [InlineData("Longshot:2", 0f, 10f, 0f, 13f)] // 15 units away: L = 30, S = 13
    [InlineData("Execution:5", 0f, 10f, 0f, 30f)] // + 5 % of HPMAX 400
    [InlineData("Shredder:25", 0f, 10f, 50f, 12.5f)] // against armour
    [InlineData("Shredder:25", 0f, 10f, 0f, 10f)] // against none
    [InlineData("Leechfire:30,Penetrator:1,Bulletproof:40", 0f, 10f, 0f, 10f)] // no effect on the hit
    public void A_hit_the_unit_deals_is_its_base_raised_by_the_boosts_and_doubled_when_critical(
        string boosts, float crit, float baseDamage, float armor, float delivered)
    {
        var (a, d) = Unit(crit, boosts);
        var e = Target(a, hp: 400, armor, distance: 15);
        d.DoDamage(e.Owner, baseDamage, false);
        // Adding both losses works because no row breaks through the armour: the hit falls wholly
        // on one of the two. A hit that spills over lowers armour by its full size and health by
        // the excess, which this sum would count twice.
        Assert.Equal(delivered, 400 - e.HP + (armor - e.Armor), 4);
        Assert.Equal(delivered, d.DamageTotal, 4);
        Assert.Equal(delivered, a.Experience.Experience, 4);
    }

    [Theory]
    [InlineData(5f, "Rampage:20,Precision:10", 12f, 14 / 99.0)] // C = 15: R < 15 for R uniform in [1, 100]
    [InlineData(10f, "", 10f, 9 / 99.0)]
    [InlineData(1f, "", 10f, 0.0)] // R is never below 1
    public void The_crit_roll_is_uniform_from_1_to_100_and_crits_below_the_chance(
        float crit, string boosts, float normal, double share)
    {
        var (a, d) = Unit(crit, boosts);
        var dummy = a.AddDummy(new Vector3(0, 0, 15));
        const int N = 1000;
        for (int i = 0; i < N; i++) d.DoDamage(dummy.Owner, 10, false);
        // Each hit must be exactly the normal amount or its double, so 12 or 24 in the first row.
        Assert.All(dummy.Hits, h => Assert.Equal(h.IsCrit ? 2 * normal : normal, h.Damage, 4));
        double crits = dummy.Hits.Count(h => h.IsCrit) / (double)N;
        // At a share of 0.14 the spread over 1000 rolls is about 0.011, so the tolerance is
        // roughly three standard deviations.
        Assert.InRange(crits, share - 0.035, share + 0.035);
    }

    [Fact]
    public void Leechfire_heals_every_unit_by_its_third_of_the_hit_before_the_permanent_boost()
    {
        var settings = new SettingsStore();
        settings.SetFloat("Boost_damage", 50);
        var a = new Arena(settings);
        var units = Enumerable.Range(0, 3)
            .Select(i => a.AddDefender(TestContent.Weapon("gun", crit: 0, range: 0.1f), new Vector3(-3 + 3 * i, 0, 0), 1000, (UnitPosition)i))
            .ToList();
        a.World.Step();
        // Healing stops at the unit's maximum, so each one is first brought down to 950 to leave
        // room for the leech.
        foreach (var u in units) u.GetDamage(50, false);
        units[0].AddAbilityBoost(TestContent.Boost(AbilityType.Leechfire, 30, 10));
        var dummy = a.AddDummy(new Vector3(0, 0, 15));
        // Taken from the boosted hit of 30, the leech would be 3 and each unit would stand at 953
        // instead of 952.
        units[0].DoDamage(dummy.Owner, 20, false);
        Assert.All(units, u => Assert.Equal(952f, u.HP, 4)); // 30 / 3 × 20 / 100 = 2
        Assert.Equal(2856f, a.SquadBar.Health, 3);
        Assert.Equal(30f, dummy.Hits.Single().Damage); // the permanent boost comes after the leech
    }

    [Fact]
    public void The_permanent_damage_boost_raises_the_hit_its_total_and_the_experience()
    {
        var settings = new SettingsStore();
        settings.SetFloat("Boost_damage", 12);
        var (a, d) = Unit(0, settings: settings);
        var dummy = a.AddDummy(new Vector3(0, 0, 15));
        d.DoDamage(dummy.Owner, 25, false);
        // 25 × 1.12 = 28, and the total and the experience count the boosted figure, not the base.
        Assert.Equal(28f, dummy.Hits.Single().Damage);
        Assert.Equal(28f, d.DamageTotal);
        Assert.Equal(28f, a.Experience.Experience);
    }

    /// <summary>
    /// The quarters and three quarters are exact in binary, so these are true halves at one
    /// decimal: 12.25 goes down to the even 12.2, 2.75 up to the even 2.8. The last row is ordinary
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(12.25f, 12.2f)]
    [InlineData(2.75f, 2.8f)]
    [InlineData(2.25f, 2.2f)]
    [InlineData(7.04f, 7f)]
    public void The_target_gets_the_hit_to_one_decimal_halves_to_even_while_the_total_keeps_it_whole(float hit, float delivered)
    {
        var (a, d) = Unit(0);
        var dummy = a.AddDummy(new Vector3(0, 0, 15));
        d.DoDamage(dummy.Owner, hit, false);
        Assert.Equal(delivered, dummy.Hits.Single().Damage);
        Assert.Equal(hit, d.DamageTotal);
        Assert.Equal(hit, a.Experience.Experience);
    }

    [Fact]
    public void After_game_end_a_unit_deals_no_damage_and_earns_nothing_but_still_takes_damage()
    {
        var (a, d) = Unit(100);
        var e = Target(a, hp: 400, armor: 0, distance: 15);
        d.GameEnd();
        // The unit has a critical chance of 100, so this hit would take 100 from the enemy if the
        // unit still dealt damage.
        d.DoDamage(e.Owner, 50, false);
        Assert.Equal(400f, e.HP);
        Assert.Equal(0f, d.DamageTotal);
        Assert.Equal(0f, a.Experience.Experience);
        d.GetDamage(30, false);
        Assert.Equal(970f, d.HP);
    }

    [Fact]
    public void Bulletproof_reduces_damage_taken_on_the_unit_and_on_the_squad_bar()
    {
        var (a, d) = Unit(0);
        d.AddAbilityBoost(TestContent.Boost(AbilityType.Bulletproof, 40, 100));
        // 40 % less of 10 is 6, and the bar must lose the reduced 6 as well, not the raw 10.
        d.GetDamage(10, false);
        Assert.Equal(994f, d.HP, 4);
        Assert.Equal(994f, a.SquadBar.Health, 4);
    }

    [Fact]
    public void A_heal_is_capped_on_the_unit_while_the_squad_bar_takes_it_whole_up_to_its_own_maximum()
    {
        var a = new Arena();
        var first = a.AddDefender(TestContent.Weapon("gun", range: 0.1f), new Vector3(-3, 0, 0), 1000, UnitPosition.Left);
        var second = a.AddDefender(TestContent.Weapon("gun", range: 0.1f), new Vector3(3, 0, 0), 1000, UnitPosition.Right);
        a.World.Step();
        first.GetDamage(20, false);
        second.GetDamage(100, false);
        // The unit lacks only 20, yet the bar gains all 50. It then reads 1930 while the two units
        // together hold 1900.
        first.Healing(50);
        Assert.Equal(1000f, first.HP);
        Assert.Equal(1930f, a.SquadBar.Health); // 1880 + 50
        // The bar would reach 2430 and stops at its own maximum of 2000.
        second.Healing(500);
        Assert.Equal(1000f, second.HP);
        Assert.Equal(2000f, a.SquadBar.Health);
        Assert.Equal(1f, a.SquadFill.FillAmount);
    }

    /// <summary>
    /// The first two units take 1800 of the 2400 away, which leaves 600 on the bar. The last hit
    /// meets that exactly, overshoots it by 15, or by a fraction that must not show in the text.
    /// </summary>
    [Theory]
    [InlineData(600f, "0/2400", 0f)]
    [InlineData(615f, "0/2400", -15f)] // the bar keeps its number below 0, and shows 0
    [InlineData(600.4f, "0/2400", -0.4f)]
    public void The_squad_bar_loses_the_run_once_when_it_reaches_zero_and_later_hits_change_nothing(float lastHit, string text, float stored)
    {
        var a = new Arena();
        float[] health = { 1000, 800, 600 };
        var units = Enumerable.Range(0, 3)
            .Select(i => a.AddDefender(TestContent.Weapon("gun", range: 0.1f), new Vector3(-3 + 3 * i, 0, 0), health[i], (UnitPosition)i))
            .ToList();
        a.World.Step();
        units[0].GetDamage(1000, false);
        units[1].GetDamage(800, false);
        // Two units at zero do not lose the run: the squad bar decides, and it still holds 600.
        Assert.NotEqual(GameState.Lose, a.Level.State);
        units[2].GetDamage(lastHit, false);
        Assert.Equal(GameState.Lose, a.Level.State);
        Assert.All(units, u => Assert.True(u.IsEnd));
        Assert.Equal(text, a.SquadText.Text);
        Assert.Equal(stored, a.SquadBar.Health, 3);
        Assert.Equal(0f, a.SquadFill.FillAmount);
        var events = a.World.Analytics.Events.ToList();
        // One loss sends two events, both marked as not completed. The same count is checked again
        // at the end to show that the loss is not reported twice.
        Assert.Equal(2, events.Count);
        Assert.All(events, ev => Assert.False(ev.Completed));

        units[0].GetDamage(100, false);
        Assert.Equal(text, a.SquadText.Text);
        Assert.Equal(-100f, units[0].HP); // a unit's own health has no floor
        units[1].Healing(300); // healing goes on: the bar rises, and the next crossing is not a second loss
        units[1].GetDamage(400, false);
        Assert.Equal(2, a.World.Analytics.Events.Count);
        Assert.Equal(GameState.Lose, a.Level.State);
    }
}
