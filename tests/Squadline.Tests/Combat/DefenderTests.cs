/*
 * Checks how a defender is set up, how it aims and fires, and how timed boosts come and go on the
 * unit and its weapon. Each test places units in an arena and advances it frame by frame, because
 * the aim marker, the firing cycle and the boost timers all move on in the world's step. The
 * weapon system and the weapon data are read only after a first frame has passed. Boosts act as
 * soon as they are added and are undone when their time runs out, on the weapon they changed even
 * if the unit has since switched to another.
 */
using System.Numerics;
using Squadline.Abilities;
using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Tests.Fixtures;
using Squadline.Characters;

namespace Squadline.Tests.Combat;

public class DefenderTests
{
    /// <summary>
    /// Distance from the marker to the aim point of the current target. The unit must have a
    /// target, so callers check for null first.
    /// </summary>
    private static float AimError(DefenderController d) =>
        Vector3.Distance(d.AimMarker.Position, CharacterController.AimPointOf(d.TargetSystem!.Target!).Position);

    [Fact]
    public void The_health_boost_raises_the_maximum_by_a_third_of_its_level_and_leaves_the_health()
    {
        var settings = new SettingsStore();
        settings.SetFloat("Boost_health", 30);
        var a = new Arena(settings);
        var d = a.AddDefender(TestContent.Weapon("gun"), Vector3.Zero, health: 100);
        a.World.Step();
        // Level 30 gives 30 / 3 = 10 %, so the maximum goes from 100 to 110. Current health stays
        // at 100, and the bar therefore starts below full.
        Assert.Equal(110f, d.HealthMax, 4);
        Assert.Equal(100f, d.HP);
        Assert.Equal(100f, a.SquadBar.Health);
        Assert.Equal(110f, a.SquadBar.MaxHealth, 4);
    }

    [Fact]
    public void The_squad_bar_adds_up_the_three_units()
    {
        var a = new Arena();
        float[] health = { 1000, 800, 600 };
        for (int i = 0; i < 3; i++)
            a.AddDefender(TestContent.Weapon("gun"), new Vector3(-3 + 3 * i, 0, 0), health[i], (UnitPosition)i);
        a.World.Step();
        Assert.Equal(2400f, a.SquadBar.Health);
        Assert.Equal(2400f, a.SquadBar.MaxHealth);
        Assert.Equal(1f, a.SquadFill.FillAmount);
        Assert.Equal("2400/2400", a.SquadText.Text);
    }

    [Fact]
    public void When_the_target_is_gone_firing_stops_and_the_aim_marker_walks_back_to_its_rest_position()
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun", range: 12), Vector3.Zero);
        var dummy = a.AddDummy(new Vector3(3, 0, 8));
        // Before the weapon system exists the comparison with null is false, so the wait simply
        // goes on.
        a.World.StepUntil(() => d.WeaponSystem?.Weapon.Ammo < 30, 3, "the first shot");
        Assert.True(d.WeaponSystem!.IsShooting);

        a.Scene.DestroyNow(dummy.Owner);
        var rest = CharacterTemplates.AIM_POINT + new Vector3(0, 0, 2); // where the marker stood at set-up
        float before = Vector3.Distance(d.AimMarker.Position, rest);
        a.World.Step();
        Assert.False(d.WeaponSystem.IsShooting);
        // The marker takes its first step of 0.3 in the same frame in which the firing stops.
        Assert.Equal(0.3f, before - Vector3.Distance(d.AimMarker.Position, rest), 3);
        // Thirty steps cover up to 9 units, and the exact equality afterwards shows that the
        // marker neither overshoots nor jitters around its rest.
        a.World.Step(30);
        Assert.Equal(rest, d.AimMarker.Position);
        Assert.False(d.WeaponSystem.IsShooting);
    }

    [Fact]
    public void The_marker_steps_0_3_a_frame_and_lands_on_rest_once_within_0_3()
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun"), Vector3.Zero);
        a.World.Step();
        var rest = d.AimMarker.Position;
        // Set off on two axes so that a step of 0.3 along each axis would give other distances
        // than one along the straight line.
        d.AimMarker.Position = rest + new Vector3(0.8f, 0, 0.6f); // 1.0 away
        // After three steps 0.1 is left. That is less than a step, so the fourth lands on the rest
        // position itself.
        float[] expected = { 0.7f, 0.4f, 0.1f, 0f };
        foreach (float e in expected)
        {
            a.World.Step();
            Assert.Equal(e, Vector3.Distance(d.AimMarker.Position, rest), 4);
        }
        Assert.Equal(rest, d.AimMarker.Position);
    }

    [Fact]
    public void The_unit_fires_in_the_very_frame_its_aim_comes_within_0_2_of_the_target()
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun", range: 12), Vector3.Zero);
        a.AddDummy(new Vector3(5, 0, 6), height: 1.25f);
        a.World.Step();
        int frames = 0;
        // The null check comes first because the aim error cannot be taken without a target. As
        // long as the error is 0.2 or more, the full magazine of 30 must stay untouched.
        while (d.TargetSystem!.Target == null || AimError(d) >= 0.2f)
        {
            Assert.Equal(30, d.WeaponSystem!.Weapon.Ammo);
            Assert.False(d.WeaponSystem.IsShooting);
            Assert.True(++frames < 60, "the aim never settled");
            a.World.Step();
        }
        // Had the aim been right from the start, the loop would have proved nothing about holding
        // fire.
        Assert.True(frames > 1, "the aim should take a few frames to settle");
        // No step lies between the end of the loop and this check, so the shot belongs to the
        // frame in which the aim settled.
        Assert.Equal(29, d.WeaponSystem!.Weapon.Ammo);
        Assert.True(d.View!.Anim!.WasTriggered(CharacterView.SHOT));
    }

    [Fact]
    public void After_game_end_the_unit_stops_reacting_and_its_firing_cycle_ends_at_its_next_pass()
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun", range: 12, velocity: 20), Vector3.Zero);
        var dummy = a.AddDummy(new Vector3(0, 0, 10), height: 1.25f);
        a.World.StepUntil(() => d.WeaponSystem?.Weapon.Ammo == 29, 3, "the first shot");
        var bullet = d.WeaponSystem!.Weapon.Bullets.Single(b => b.ActiveSelf); // in flight, 9 units to go
        d.GameEnd();
        // Ending the game does not clear the flag itself: the firing cycle does so on its next
        // pass, one step later.
        Assert.True(d.WeaponSystem.IsShooting);
        var marker = d.AimMarker.Position;
        a.World.Step();
        Assert.False(d.WeaponSystem.IsShooting); // the cycle saw its owner's end and stopped

        // the shot in flight still lands and shows its hit, but deals nothing
        a.World.StepUntil(() => !bullet.ActiveSelf, 1, "the shot in flight lands");
        Assert.Empty(dummy.Hits);
        Assert.Single(a.ShownHitEffects());
        Assert.Equal(0f, d.DamageTotal);
        Assert.Equal(0f, a.Experience.Experience);

        // The target stays within the range of 12, so a unit still in play would turn its marker
        // and fire.
        dummy.Owner.Position = new Vector3(-2, 0, 9); // the unit no longer follows it, nor fires
        a.World.StepSeconds(1);
        Assert.Equal(marker, d.AimMarker.Position);
        Assert.Equal(29, d.WeaponSystem.Weapon.Ammo);
        Assert.False(d.WeaponSystem.IsShooting);
    }

    [Fact]
    public void Boosts_that_expire_in_the_same_frame_are_all_undone_and_removed_and_the_rest_age_once()
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun"), Vector3.Zero);
        a.World.Step();
        var weapon = d.WeaponData!;
        d.AddAbilityBoost(TestContent.Boost(AbilityType.Penetrator, 1, 0.5f));
        d.AddAbilityBoost(TestContent.Boost(AbilityType.Bulletrain, 1, 0.5f));
        d.AddAbilityBoost(TestContent.Boost(AbilityType.Bulletproof, 40, 0.5f));
        d.AddAbilityBoost(TestContent.Boost(AbilityType.Rampage, 20, 5f));
        // No frame has passed since the boosts were added: they change the weapon and the unit at
        // once.
        Assert.True(weapon.IsTrough);
        Assert.True(weapon.IsInfinityAmmo);
        Assert.Equal(40f, d.ReduceDamagePercent);
        int frames = 0;
        while (d.Boosts.Count == 4)
        {
            a.World.Step();
            frames++;
        }
        // Repeated subtraction of a rounded 1/60 can leave a sliver above zero after 30 frames,
        // hence the one extra frame allowed.
        Assert.InRange(frames, 30, 31); // 0.5 s of 1/60 s frames
        // Three neighbours in the list expire together. A removal that skipped the element after
        // each removed one would leave some behind.
        Assert.Single(d.Boosts);
        Assert.Equal(AbilityType.Rampage, d.Boosts[0].Type);
        // Rampage must lose exactly one frame per step, also in the step that removes the others.
        Assert.Equal(5f - frames * TestWorld.FRAME, d.Boosts[0].Duration, 4);
        Assert.False(weapon.IsTrough);
        Assert.False(weapon.IsInfinityAmmo);
        Assert.Equal(0f, d.ReduceDamagePercent);
    }

    /// <summary>The weapon values boosts change: passing through, endless magazine, fire rate.</summary>
    private static (bool Through, bool Endless, float Rate) BoostedValues(WeaponData w) => (w.IsTrough, w.IsInfinityAmmo, w.FireRate);

    private static WeaponData Bought()
    {
        // authored to pass through and never run dry, so an undo that lands on it shows
        var w = TestContent.Weapon("bought", fireRate: 120);
        w.IsTrough = true;
        w.IsInfinityAmmo = true;
        return w;
    }

    /// <summary>
    /// Each type changes a different one of the three compared values: passing through, the endless
    /// magazine or the fire rate.
    /// </summary>
    [Theory]
    [InlineData(AbilityType.Penetrator)]
    [InlineData(AbilityType.Bulletrain)]
    [InlineData(AbilityType.Adrenalin)]
    public void A_boost_is_undone_on_the_weapon_it_changed_and_a_weapon_bought_meanwhile_stays_as_bought(AbilityType type)
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun", fireRate: 300, range: 0.1f), Vector3.Zero);
        a.World.Step();
        var own = d.WeaponData!;
        d.AddAbilityBoost(TestContent.Boost(type, 50, 0.5f));
        // Makes sure the boost did change the gun, otherwise its return to the old values would
        // mean nothing.
        Assert.NotEqual((false, false, 300f), BoostedValues(own));

        d.SwitchWeapon(Bought());
        // Read back from the unit, so the check concerns the weapon it really holds, whether that
        // is the object passed in or a copy.
        var bought = d.WeaponData!;
        a.World.StepUntil(() => d.Boosts.Count == 0, 2, "the boost runs out");
        Assert.Equal((true, true, 120f), BoostedValues(bought));
        Assert.Equal((false, false, 300f), BoostedValues(own)); // its own values back (the shop may deal copies of it)
    }

    [Fact]
    public void Adrenalin_pressed_again_after_a_swap_raises_the_new_weapon_from_its_own_rate_and_returns_it_there()
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun", fireRate: 300, range: 0.1f), Vector3.Zero);
        a.World.Step();
        var own = d.WeaponData!;
        var adrenalin = TestContent.Boost(AbilityType.Adrenalin, 50, 0.5f);
        d.AddAbilityBoost(adrenalin);
        // 300 × 1.5 = 450.
        Assert.Equal(450f, own.FireRate);
        d.SwitchWeapon(TestContent.Weapon("bought", fireRate: 120));
        // The second press stacks the percentage to 100 but must apply it to the new weapon's own
        // 120, not to a rate carried over from the old gun.
        d.AddAbilityBoost(adrenalin);

        var bought = d.WeaponData!;
        Assert.Equal(240f, bought.FireRate); // 120 × (1 + 100 / 100)
        // By now the old gun is back at its own rate, although the boost is still running on the
        // new one.
        Assert.Equal(300f, own.FireRate);
        a.World.StepUntil(() => d.Boosts.Count == 0, 3, "the boost runs out");
        // Both presses are undone together, straight back to 120.
        Assert.Equal(120f, bought.FireRate);
    }
}
