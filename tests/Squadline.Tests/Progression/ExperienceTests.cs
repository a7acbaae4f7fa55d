/*
 * Checks how damage fills the experience bar, raises the level, pauses for a choice of upgrade and
 * survives in the settings. A new run starts at 900 of 1000, so a hit of 100 is the first
 * level-up. Saved values have to be in the SettingsStore before the UpgradeFixture is built,
 * because its constructor steps the world once and the controller sets up its bar then. After
 * that, damage goes in through AddDamage or through FillToLevelUp, which deals what is left plus
 * 0.01, and UpgradeDone(null) ends a choice without naming an upgrade.
 */
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Tests.Progression;

public class ExperienceTests
{
    [Fact]
    public void A_new_run_levels_up_after_100_then_each_threshold_is_a_fifth_above_the_last_from_1000()
    {
        var f = new UpgradeFixture();
        var c = f.Controller;
        Assert.Equal(900f, c.DamageDone);
        Assert.Equal(0.9f, c._expBar!.FillAmount, 5);
        // Brings the bar to 999.5, just short. The next half point reaches exactly 1000, which is
        // enough, and leaves nothing over.
        c.AddDamage(99.5f);
        Assert.Equal(0, c.Level);
        c.AddDamage(0.5f);
        Assert.Equal(1, c.Level);
        Assert.Equal(0f, c.DamageDone);

        // Follows the threshold through 1200, 1440 and 1728 up to about 7430. The comparison is
        // exact, so the sum has to be done in this order and in float; a power of 1.2 could differ
        // in the last bits.
        float expected = 1000f;
        for (int level = 1; level <= 11; level++)
        {
            expected += expected * 20f / 100f; // single precision, never rounded
            Assert.Equal(expected, c.DamageToLevel);
            c.UpgradeDone(null);
            f.FillToLevelUp();
            Assert.Equal(level + 1, c.Level);
        }
        // Twelve level-ups from 1000 do not reach the bound of 10000 that a resumed run can meet.
        Assert.True(c.DamageToLevel < 10000f);
    }

    [Fact]
    public void One_hit_however_large_is_one_level_up_and_its_overflow_completes_the_next_with_the_next_hit()
    {
        var f = new UpgradeFixture();
        var c = f.Controller;
        // 900 + 5000 - 1000 leaves 4900, enough for several more thresholds, yet one call gives
        // one level.
        c.AddDamage(5000);
        Assert.Equal(1, c.Level);
        Assert.Equal(4900f, c.DamageDone);
        Assert.Equal(1f, c._expBar!.FillAmount); // 4900 of 1200, clamped
        c.UpgradeDone(null);
        // The overflow is not looked at until damage arrives again, so even half a point sets off
        // the next level: 4900.5 - 1200 = 3700.5.
        c.AddDamage(0.5f);
        Assert.Equal(2, c.Level);
        Assert.Equal(4900.5f - 1200f, c.DamageDone, 3);
    }

    [Fact]
    public void After_the_twelfth_level_up_the_bar_stays_full_and_damage_neither_counts_nor_pauses()
    {
        var f = new UpgradeFixture();
        var c = f.Controller;
        for (int i = 0; i < 12; i++)
        {
            f.FillToLevelUp();
            c.UpgradeDone(null);
        }
        Assert.Equal(12, c.Level);
        // At the last level the damage done is set level with the threshold, which is what keeps
        // the bar full.
        Assert.Equal(c.DamageToLevel, c.DamageDone);
        Assert.Equal(1f, c._expBar!.FillAmount);
        float experience = c.Experience;

        c.AddDamage(1e6f);
        Assert.Equal(12, c.Level);
        Assert.Equal(experience, c.Experience);
        Assert.False(c.IsUpgradeShown);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
    }

    [Theory]
    [InlineData(0f, 10f, 10f)]
    [InlineData(50f, 10f, 15f)]
    [InlineData(12.5f, 8f, 9f)]
    public void The_permanent_experience_boost_raises_every_hit_by_its_percentage(float boost, float hit, float gain)
    {
        var settings = new SettingsStore();
        // Without a boost the key is left out, so the first case also covers settings that have no
        // such entry.
        if (boost > 0) settings.SetFloat("Boost_exp", boost);
        var f = new UpgradeFixture(settings: settings);
        // The gain is hit * (1 + boost / 100), so 8 at 12.5 percent gives 9. The hits are small
        // enough to stay below 1000, where a level-up would take the threshold off the sum.
        f.Controller.AddDamage(hit);
        Assert.Equal(gain, f.Controller.Experience, 4);
        Assert.Equal(900f + gain, f.Controller.DamageDone, 3);
    }

    [Fact]
    public void A_level_up_pauses_and_shows_one_card_per_unit_and_two_in_one_frame_close_with_one_choice()
    {
        // Two units fill the left and centre slots, the first two values of UnitPosition, and
        // leave the right one empty.
        var f = new UpgradeFixture(units: 2);
        var c = f.Controller;
        c.AddDamage(100);
        Assert.True(c.IsUpgradeShown);
        Assert.Equal(0f, f.Scene.Time.TimeScale);
        Assert.True(f.Card(UnitPosition.Left).IsShown);
        Assert.True(f.Card(UnitPosition.Center).IsShown);
        Assert.False(f.Card(UnitPosition.Right).IsShown); // no unit in that slot

        // Exactly the second threshold, dealt while the panel is open. Levelling does not wait for
        // the choice, but the pauses must not add up: a single Select has to set time running
        // again.
        c.AddDamage(1200); // a second level-up in the same frame prepares the cards again
        Assert.Equal(2, c.Level);
        f.Card(UnitPosition.Center).Select();
        Assert.False(c.IsUpgradeShown);
        Assert.False(f.Panel.ActiveSelf);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        Assert.True(f.Card(UnitPosition.Left).Owner.ActiveSelf); // not chosen: stays as it was in the hidden panel
    }

    [Theory]
    [InlineData(0)] // no units on the field
    [InlineData(3)] // every unit's ability complete
    public void A_level_up_with_no_card_to_offer_neither_pauses_nor_shows_the_panel(int units)
    {
        // With no units the ability function is not called at all; with three, both levels stand
        // at 3, which leaves nothing to upgrade.
        var f = new UpgradeFixture(units, ability: _ => UpgradeFixture.NewAbility(valueLevel: 3, cooldownLevel: 3));
        f.Controller.AddDamage(100);
        Assert.Equal(1, f.Controller.Level);
        Assert.False(f.Controller.IsUpgradeShown);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        // A step after the level-up shows that time really moves on; a pause would give a delta of
        // zero.
        f.World.Step();
        Assert.True(f.Scene.Time.DeltaTime > 0);
    }

    [Fact]
    public void Save_writes_the_experience_and_the_level_ups_and_delete_removes_them()
    {
        var f = new UpgradeFixture();
        f.Controller.AddDamage(150); // level-up with 50 over
        f.Controller.UpgradeDone(null);
        f.Controller.Save();
        Assert.Equal(50f, f.World.Settings.GetFloat("Units_exp_have"));
        // The threshold is saved after its growth, so a resumed run needs 1200 and not the 1000 it
        // has just passed.
        Assert.Equal(1200f, f.World.Settings.GetFloat("Units_exp_need"));
        Assert.Equal(1, f.World.Settings.GetInt("Units_exp_level"));
        f.Controller.Delete();
        Assert.False(f.World.Settings.HasKey("Units_exp_have"));
        Assert.False(f.World.Settings.HasKey("Units_exp_need"));
        Assert.False(f.World.Settings.HasKey("Units_exp_level"));
    }

    /// <summary>
    /// The label is one more than the level-ups of the whole run. Where the count is missing it
    /// comes from the threshold: 1728 is 1000 raised by a fifth three times, so three level-ups and
    /// "Level 4".
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0f, "Level 1")]        // a new run
    [InlineData(true, 20, 10000f, "Level 21")]   // past the threshold's bound, the count goes on
    [InlineData(true, null, 1728f, "Level 4")]   // a file from before the count: read off the threshold
    public void The_level_label_counts_every_level_up_of_the_run_across_resumptions(bool resumed, int? savedLevelUps, float need,
        string label)
    {
        var settings = new SettingsStore();
        if (resumed)
        {
            // The saved wave is what marks a run as resumable; the experience keys alone do not.
            settings.SetInt("Save_wave", 3);
            settings.SetFloat("Units_exp_have", 0);
            settings.SetFloat("Units_exp_need", need);
            if (savedLevelUps is int n) settings.SetInt("Units_exp_level", n);
        }
        var f = new UpgradeFixture(settings: settings);
        var text = f.Controller._levelText!;
        Assert.Equal(label, text.Text);

        f.FillToLevelUp();
        f.Controller.UpgradeDone(null);
        int shown = int.Parse(label["Level ".Length..]);
        Assert.Equal("Level " + (shown + 1), text.Text);
        Assert.Equal(1, f.Controller.Level); // this scene's own count (the summary's level_ups)
        f.Controller.Save();
        // The saved number counts level-ups while the label is one ahead, so after one more
        // level-up the total equals the old label: 20 saved shows "Level 21", and 21 is saved
        // next.
        Assert.Equal(shown, settings.GetInt("Units_exp_level"));
    }

    /// <summary>
    /// Covers the combinations of a saved wave and saved experience. Both are needed to resume; if
    /// either is missing the bar starts at 900 of 1000.
    /// </summary>
    [Theory]
    [InlineData(true, 250f, 9000f, 250f, 9000f, 10000f)] // resumed; the growth from 9000 is capped at 10000
    [InlineData(false, 250f, 9000f, 900f, 1000f, 1200f)] // the keys without a saved wave: a new run
    [InlineData(true, 0f, 0f, 900f, 1000f, 1200f)] // a saved wave without the keys: started as a new run
    public void The_bar_starts_from_the_saved_run_only_when_one_is_resumed(bool savedWave, float have, float need,
        float done, float threshold, float next)
    {
        var settings = new SettingsStore();
        if (savedWave) settings.SetInt("Save_wave", 3);
        // A need of zero means that the two keys are not written, not that zeros are stored.
        if (need > 0)
        {
            settings.SetFloat("Units_exp_have", have);
            settings.SetFloat("Units_exp_need", need);
        }
        var f = new UpgradeFixture(settings: settings);
        Assert.Equal(done, f.Controller.DamageDone);
        Assert.Equal(threshold, f.Controller.DamageToLevel);
        Assert.Equal(done / threshold, f.Controller._expBar!.FillAmount, 5);
        f.FillToLevelUp();
        Assert.Equal(1, f.Controller.Level);
        // The new threshold is in place as soon as the level-up happens, before UpgradeDone is
        // called.
        Assert.Equal(next, f.Controller.DamageToLevel);
    }
}
