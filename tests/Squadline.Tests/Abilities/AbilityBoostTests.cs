/*
 * Pins down what an ability press does to defenders: timed boost records on each unit, weapon and
 * health effects that end with them, and objects placed in the scene. Tests of the press itself
 * build an AbilitySquad of three units and press a card by key or click; tests of a single effect
 * put defenders in an Arena and act on them directly. Both then advance simulated time frame by
 * frame, so expected durations are counted in multiples of F. The weapons' range of 0.1 keeps the
 * units from firing meanwhile.
 */
using System.Numerics;
using Squadline.Abilities;
using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Abilities;

public class AbilityBoostTests
{
    private const float F = TestWorld.FRAME;

    /// <summary>
    /// The four level values are 1, 2, 3 and 4 times first, so the amount that arrives shows which
    /// level was read: with first = 100, level 0 gives 100 and level 1 gives 200. ValueLevel stays
    /// at -1 until the ability is acquired, which AbilitySquad does by default at level 0.
    /// </summary>
    private static AbilityData Kind(AbilityType type, float first, float duration = 5, bool isDurationBuff = false, float cooldown = 12)
    {
        var a = TestContent.Ability(type);
        a.Values = new List<float> { first, first * 2, first * 3, first * 4 };
        a.Duration = duration;
        a.Cooldown = cooldown;
        a.IsDurationBuff = isDurationBuff;
        a.ValueLevel = -1; // as a run starts
        return a;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_on_a_ready_card_gives_every_unit_the_boost_through_key_or_click(bool click)
    {
        var squad = new AbilitySquad(Kind(AbilityType.Rampage, 10), Kind(AbilityType.Precision, 5), Kind(AbilityType.Savage, 25));
        if (click) squad.Click(0);
        else squad.PressKey(0);

        Assert.All(squad.Units, u =>
        {
            var b = Assert.Single(u.Boosts);
            Assert.Equal(AbilityType.Rampage, b.Type);
            Assert.Equal(10f, b.Value);
            Assert.Equal(5f - F, b.Duration, 4); // aged once, in the frame of the press
            Assert.Same(b, u.GetAbilityBoostValue(AbilityType.Rampage));
            Assert.Null(u.GetAbilityBoostValue(AbilityType.Savage));
        });
        // Only the pressed card starts running, although its boost also reached the owners of the
        // other two cards.
        Assert.True(squad.Card(0).IsRunning);
        Assert.True(squad.Card(1).IsReady);
        Assert.True(squad.Card(2).IsReady);
    }

    [Theory]
    [InlineData(false, 5f + 3f)] // the second adds its Duration
    [InlineData(true, 10f + 20f)] // the level values are the lengths
    public void Two_units_of_one_kind_pressing_in_turn_give_each_unit_one_record_with_summed_value_and_time(
        bool isDurationBuff, float summedLength)
    {
        var squad = new AbilitySquad(Kind(AbilityType.Rampage, 10, 5, isDurationBuff), Kind(AbilityType.Rampage, 20, 3, isDurationBuff),
            Kind(AbilityType.Savage, 25));
        squad.PressKey(0);
        squad.Step(60);
        squad.PressKey(1);

        Assert.All(squad.Units, u =>
        {
            var b = Assert.Single(u.Boosts);
            Assert.Equal(30f, b.Value);
            // The record has aged 62 frames: one in each press and 60 between them. The second
            // press adds to what is left and does not restart the clock, so 5 + 3 gives 8 s less
            // those 62 frames. As a duration buff the level values give 10 + 20 s instead.
            Assert.Equal(summedLength - 62 * F, b.Duration, 3);
        });
    }

    [Fact]
    public void Adrenalin_pressed_twice_keeps_the_rate_from_before_the_first_press_and_returns_to_it()
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun", fireRate: 300, range: 0.1f), Vector3.Zero);
        a.World.Step();
        var adrenalin = TestContent.Boost(AbilityType.Adrenalin, 50, 1);
        d.AddAbilityBoost(adrenalin);
        Assert.Equal(450f, d.WeaponData!.FireRate);
        a.World.StepSeconds(0.5f);
        // The record's value becomes 50 + 50 = 100, and the rate is worked out again from
        // OldValue. Starting from the boosted 450 would give 675 or 900 and leave no way back to
        // 300.
        d.AddAbilityBoost(adrenalin);
        var b = Assert.Single(d.Boosts);
        Assert.Equal(300f, b.OldValue);
        Assert.Equal(600f, d.WeaponData.FireRate); // 300 × (1 + 100 / 100)

        // About 1.5 s are left here, 1 + 1 less the 0.5 already run, so the limit of 3 s is ample.
        a.World.StepUntil(() => d.Boosts.Count == 0, 3, "the boost expires");
        Assert.Equal(300f, d.WeaponData.FireRate);
    }

    [Fact]
    public void Penetrator_at_expiry_turns_passing_through_off_even_on_a_weapon_that_had_it_before()
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun", range: 0.1f), Vector3.Zero);
        a.World.Step();
        // Set before the boost so that the end can tell two outcomes apart: putting the earlier
        // value back would leave true, while switching off leaves false.
        d.WeaponData!.IsTrough = true;
        d.AddAbilityBoost(TestContent.Boost(AbilityType.Penetrator, 1, 0.5f));
        // The two waits lie on either side of the 0.5 s duration: 0.4 s is inside it, 0.6 s is
        // past it.
        a.World.StepSeconds(0.4f);
        Assert.True(d.WeaponData.IsTrough);
        a.World.StepSeconds(0.2f);
        Assert.Empty(d.Boosts);
        Assert.False(d.WeaponData.IsTrough);
    }

    [Theory]
    [InlineData(AbilityType.Penetrator)]
    [InlineData(AbilityType.Bulletproof)]
    [InlineData(AbilityType.Empower)]
    public void An_ability_without_duration_makes_no_record_and_switches_nothing_on(AbilityType type)
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun", range: 0.1f), Vector3.Zero);
        a.World.Step();
        // The unit is hurt first because a heal at full health would not show. From 900 of 1000,
        // any healing by Empower would move HP.
        d.GetDamage(100, false);
        d.AddAbilityBoost(TestContent.Boost(type, 40, 0));
        a.World.Step(30);
        Assert.Empty(d.Boosts);
        Assert.False(d.WeaponData!.IsTrough);
        Assert.Equal(0f, d.ReduceDamagePercent);
        Assert.Equal(900f, d.HP);
    }

    [Fact]
    public void Empower_heals_a_third_of_its_value_over_its_duration_and_a_repeat_runs_its_own_heal_beside_it()
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun", range: 0.1f), Vector3.Zero);
        a.World.Step();
        d.GetDamage(200, false);
        var empower = TestContent.Boost(AbilityType.Empower, 30, 2);
        d.AddAbilityBoost(empower); // heals 10 over 2 s
        a.World.StepSeconds(1);
        // 10 over 2 s is 5 a second, so 800 has become 805 halfway through, compared to the
        // nearest whole number.
        Assert.Equal(805f, d.HP, 0);
        d.AddAbilityBoost(empower); // record 60 for 3 s: heals 20 over those 3 s, beside the first
        a.World.StepSeconds(4);

        // The tolerance is one frame's share of both heals, 5 and about 6.67 a second. The total
        // aimed at is 800 + 10 + 20 = 830.
        float perFrame = 10f / 2f * F + 20f / 3f * F;
        Assert.InRange(d.HP, 830f - perFrame, 830f + perFrame);
        // HP stays well below 1000, so no share is cut off and the bar must match the unit.
        Assert.Equal(d.HP, a.SquadBar.Health, 3);
        a.World.StepSeconds(1);
        Assert.InRange(d.HP, 830f - perFrame, 830f + perFrame); // both heals are over
    }

    [Fact]
    public void A_heal_over_time_stops_at_the_maximum_while_the_squad_bar_takes_every_share()
    {
        var a = new Arena();
        var hurt = a.AddDefender(TestContent.Weapon("gun", range: 0.1f), new Vector3(-3, 0, 0), 1000, UnitPosition.Left);
        var other = a.AddDefender(TestContent.Weapon("gun", range: 0.1f), new Vector3(3, 0, 0), 1000, UnitPosition.Right);
        a.World.Step();
        // Hurting the other unit too brings the bar to 2000 - 100 - 2 = 1898 and leaves it room
        // for the full 10. With only 2 missing, a bar stopped by its own maximum would look the
        // same as one that follows the unit's limit.
        other.GetDamage(100, false);
        hurt.GetDamage(2, false);
        hurt.HealingInterval(10, 1);
        a.World.StepSeconds(1.5f);
        Assert.Equal(1000f, hurt.HP);
        Assert.InRange(a.SquadBar.Health, 1908f - 0.01f, 1908f + 10f * F + 0.01f); // the bar got all 10, the unit only 2
    }

    [Theory]
    [InlineData(AbilityType.Strike, TemplateNames.ABILITY_STRIKE)]
    [InlineData(AbilityType.Minefield, TemplateNames.ABILITY_MINEFIELD)]
    [InlineData(AbilityType.Shieldwall, TemplateNames.ABILITY_SHIELDWALL)]
    public void A_placed_ability_is_placed_once_by_its_owner_however_many_units_take_the_press(AbilityType type, string template)
    {
        var placed = Kind(type, 100, duration: 0);
        placed.ObjectTemplate = template;
        var same = Kind(type, 50, duration: 0);
        same.ObjectTemplate = template;
        // Slots 1 and 2 hold the same kind with the same template, so a unit that placed on a
        // matching type, and not just for its own ability, would make a second object.
        var squad = new AbilitySquad(Kind(AbilityType.Rampage, 10), placed, same);
        squad.Arena.World.Services.Templates.Register(template, (s, p) =>
        {
            var o = s.CreateObject("Placed", p);
            o.Position = new Vector3(4, 0, 9);
            o.Rotation = MathUtil.FromYawDegrees(30);
            return o;
        });

        squad.PressKey(1);
        var made = squad.Scene.Roots.Where(o => o.TemplateName == template).ToList();
        var one = Assert.Single(made);
        // The position and rotation set by the template must survive; the owner itself stands at x
        // = 0.
        Assert.Equal(new Vector3(4, 0, 9), one.Position);
        Assert.Equal(30f, MathUtil.YawDegrees(one.Rotation), 3);
        Assert.All(squad.Units, u => Assert.Empty(u.Boosts));
    }

    [Fact]
    public void The_placed_objects_are_given_their_owner_the_level_value_and_the_owner_s_target_layers()
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun", range: 0.1f), Vector3.Zero,
            ability: Kind(AbilityType.Strike, 100, duration: 0));
        a.World.Step();
        var data = d.AbilityData!;
        data.ValueLevel = 1;
        a.World.Services.Templates.Register("placed_all", (s, p) =>
        {
            var o = s.CreateObject("Placed", p);
            o.AddComponent<AirStrike>();
            o.AddComponent<Minefield>();
            o.AddComponent<Shieldwall>();
            return o;
        });
        data.ObjectTemplate = "placed_all";
        // The same data object is changed and passed again, because it has to remain the unit's
        // own ability for anything to be placed.
        foreach (var type in new[] { AbilityType.Strike, AbilityType.Minefield, AbilityType.Shieldwall })
        {
            data.Type = type;
            d.AddAbilityBoost(data);
        }
        d.AddAbilityBoost(data.Clone()); // not its own ability: places nothing

        var strikes = a.Scene.FindAll<AirStrike>();
        Assert.Equal(3, strikes.Count);
        // All three strikes are set up although only one was placed under the Strike type, so the
        // setup goes by the components on the object. The damage of 200 is Values[1], for level 1.
        Assert.All(strikes, s => Assert.Same(d, s._characterController));
        Assert.All(strikes, s => Assert.Equal((200f, d._mask), (s._damage, s._mask)));
        Assert.All(a.Scene.FindAll<Minefield>(), m => Assert.Equal((d, 200f, d._mask), (m._characterController, m._damage, m._mask)));
        Assert.All(a.Scene.FindAll<Shieldwall>(), w => Assert.Equal(200f, w.Health));
    }
}
