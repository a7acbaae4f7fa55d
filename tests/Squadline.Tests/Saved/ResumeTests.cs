/*
 * Checks that a run kept in a SettingsStore comes back in a new match. A test fills the store
 * either by playing a first match until it saves or by writing the keys directly, then starts a
 * second match on the same store or file. Whether there is a run to resume is already known when
 * the match has been created, while the units are read only after a first Step. Slots 0, 1 and 2
 * in the keys are the left, center and right units.
 */
using Squadline.Content;
using Squadline.Data;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Desktop;
using Squadline.Tests.Fixtures;
using static Squadline.Tests.Saved.SavedRun;

namespace Squadline.Tests.Saved;

/// <summary>A run saved in a rest comes back as it was: the units, their weapons and abilities, the wave.</summary>
public class ResumeTests
{
    /// <summary>
    /// Its numbers, title and templates differ from the trooper's own weapon, so the test can tell
    /// which of them come from the save and which from the unit's definition.
    /// </summary>
    private static WeaponData ShopRifle() => new()
    {
        Name = "shop_rifle",
        Title = "Hawk",
        Type = WeaponType.Rifle,
        WeaponTemplate = TemplateNames.WEAPON_SNIPE,
        BulletTemplate = TemplateNames.BULLET_THROUGH,
        HitTemplate = TemplateNames.HIT_SPARK,
        Damage = 33,
        FireRate = 450,
        Range = 17,
        Reload = 1.5f,
        Ammo = 44,
        Crit = 12,
        Rarity = ItemRarity.Epic,
    };

    [Fact]
    public void A_unit_with_a_swapped_weapon_resumes_with_its_numbers_and_rarity_on_its_own_model()
    {
        var s = new SettingsStore();
        var first = NewMatch(s);
        first.Step();
        At(first, UnitPosition.Left).SwitchWeapon(ShopRifle());
        PlayUntilSaved(first, 2);
        // Read right after the save with no step between, so it is the health that the save should
        // hold.
        float health = At(first, UnitPosition.Left).HP;

        var w = NewMatch(s);
        w.Step();
        var left = At(w, UnitPosition.Left);
        var own = w.Content.Units["trooper"].WeaponData;
        var weapon = left.WeaponData!;
        // The numbers and the rarity come from the save, but the title and the templates checked
        // next are those of the trooper's own weapon, not those of the shop rifle.
        Assert.Equal((33f, 450f, 17f, 1.5f, 44, 12f, ItemRarity.Epic),
            (weapon.Damage, weapon.FireRate, weapon.Range, weapon.Reload, weapon.Ammo, weapon.Crit, weapon.Rarity));
        Assert.Equal((own.Title, own.WeaponTemplate, own.BulletTemplate, own.HitTemplate),
            (weapon.Title, weapon.WeaponTemplate, weapon.BulletTemplate, weapon.HitTemplate));
        // The loaded weapon must be a record of its own. Writing the saved 33 damage into the
        // shared definition would change its 20 for whoever uses it next.
        Assert.NotSame(own, weapon);
        Assert.Equal(20f, own.Damage); // the definition is never changed
        Assert.Equal(health, left.HP);
        Assert.Same(weapon, left.WeaponSystem!.WeaponData); // the firing cycle uses the loaded record
    }

    /// <summary>
    /// The boost adds 50 percent: 300 becomes 450, and 300 must be saved, or each resume would
    /// start from a raised rate. Dividing the current rate by 1.5 would not do: the weapon taken
    /// during the boost stays at 200, and would then be saved as about 133.
    /// </summary>
    [Theory]
    [InlineData(false, 300f)] // raised by the boost: the weapon's own rate is kept
    [InlineData(true, 200f)]  // bought while the boost ran: that weapon was never raised
    public void A_running_fire_rate_boost_is_not_saved(bool switchDuringBoost, float savedRate)
    {
        var w = NewMatch(new SettingsStore());
        w.Step();
        var left = At(w, UnitPosition.Left);
        left.AddAbilityBoost(TestContent.Boost(AbilityType.Adrenalin, 50, 100));
        Assert.Equal(450f, left.WeaponData!.FireRate);
        if (switchDuringBoost) left.SwitchWeapon(TestContent.Weapon("slow", fireRate: 200));
        left.Save();
        Assert.Equal(savedRate, w.Settings.GetFloat(SettingsKeys.WeaponFireRate(0)));
        Assert.Equal(switchDuringBoost ? 200f : 450f, left.WeaponData!.FireRate); // the running boost itself goes on
    }

    /// <summary>
    /// The marker decides when it is there: 1 brings the unit back even at 0 health, and 0 leaves
    /// the slot empty even at 80. Without a marker the health decides. A slot that is not resumed
    /// gets a fresh trooper with 500 of 500 health.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, true)]     // saved at exactly 0 health: it comes back
    [InlineData(1, 80f, true)]
    [InlineData(0, 80f, false)]   // cleared at the end of a run
    [InlineData(null, 0f, false)] // a file from before the marker: 0 health means an empty slot
    [InlineData(null, 80f, true)]
    public void A_saved_unit_comes_back_whatever_its_health(int? marker, float health, bool resumed)
    {
        var s = SavedSquad();
        WriteSlot(s, 0, UnitType.Bruiser, AbilityType.Savage, health, 300, marker);
        var w = NewMatch(s);
        w.Step();
        var left = At(w, UnitPosition.Left);
        Assert.Equal(resumed ? UnitType.Bruiser : UnitType.Trooper, left.UnitData!.Type);
        Assert.Equal(resumed ? health : 500f, left.HP);
        Assert.Equal(resumed ? 300f : 500f, left.HealthMax);
        // The neighbouring slot is resumed in each row, so what happens to the left one does not
        // affect it.
        Assert.Equal(UnitType.Engineer, At(w, UnitPosition.Center).UnitData!.Type);
    }

    /// <summary>
    /// The center slot is saved as an engineer with Shieldwall. Each row takes away one of these
    /// two records, and lacking either is enough to refuse the whole slot.
    /// </summary>
    [Theory]
    [InlineData("engineer", "")]
    [InlineData("", "shieldwall")]
    public void A_saved_kind_with_no_record_leaves_that_slot_fresh_and_resumes_the_others(string removeUnit, string removeAbility)
    {
        var content = TestContent.Build();
        content.Units.Remove(removeUnit);
        content.Abilities.Remove(removeAbility);
        var w = NewMatch(SavedSquad(), content);
        w.Step();
        var center = At(w, UnitPosition.Center);
        Assert.Equal(UnitType.Medic, center.UnitData!.Type); // the unit it was given
        Assert.Equal(AbilityType.Empower, center.AbilityData!.Type);
        Assert.Equal(500f, center.HP);
        Assert.Equal(UnitType.Bruiser, At(w, UnitPosition.Left).UnitData!.Type);
        Assert.Equal(UnitType.Medic, At(w, UnitPosition.Right).UnitData!.Type);
        // The right unit is a medic too, like the fresh one in the center; its 250 health, against
        // 500 for a fresh unit, shows that it was really resumed.
        Assert.Equal(250f, At(w, UnitPosition.Right).HP);
        Assert.Contains(w.Log.Recent, l => l.Contains("Center") && l.Contains("cannot be resumed"));
        w.StepSeconds(2); // and the fight goes on
        Assert.Equal(GameState.Wave, w.Level.State);
    }

    /// <summary>
    /// These texts are test names and switches at once: the test compares them word for word to
    /// choose its setup, so a text must be changed in both places.
    /// </summary>
    public static TheoryData<string> RunsWithNoUnit => new() { "the saved wave alone", "all three slots cleared", "no record of any saved unit" };

    [Theory]
    [MemberData(nameof(RunsWithNoUnit))]
    public void A_saved_run_that_cannot_field_a_unit_counts_as_absent_and_a_fresh_run_plays_to_its_end(string saved)
    {
        var s = saved == "the saved wave alone" ? new SettingsStore() : SavedSquad(4);
        s.SetInt(SettingsKeys.SAVE_WAVE, 4);
        for (int p = 0; p < 3; p++)
        {
            if (saved == "all three slots cleared") s.SetInt(SettingsKeys.UnitSaved(p), 0);
            // No unit record matches type 99, so the slots are still marked as saved but none of
            // them can be filled.
            if (saved == "no record of any saved unit") s.SetInt(SettingsKeys.UnitType(p), 99);
        }

        var w = NewMatch(s, waveCount: 1);

        // Checked before the first step: creating the match has already rejected the saved run and
        // removed its wave key, so a later start does not find it again.
        Assert.Null(w.Level.ResumedFrom);
        Assert.False(s.HasKey(SettingsKeys.SAVE_WAVE));
        Assert.Single(w.Log.Recent, l => l.Contains("saved run at wave 4") && l.Contains("counts as absent"));
        w.Step();
        Assert.Equal(new[] { UnitType.Trooper, UnitType.Medic, UnitType.Scout },
            w.Defenders.OrderBy(d => d.Position).Select(d => d.UnitData!.Type));
        // With a wave count of 1 the fresh run is short enough to be played to its end, which
        // shows that the rejected save left nothing behind that blocks it.
        w.StepUntil(() => w.Level.HasEnded, 200, "the fresh run ends");
    }

    [Fact]
    public void A_saved_run_with_one_slot_cleared_resumes_the_others_and_says_which_slot_took_the_chosen_unit()
    {
        var s = SavedSquad();
        s.SetInt(SettingsKeys.UnitSaved(1), 0);

        var w = NewMatch(s);
        w.Step();

        // One cleared slot does not cancel the run: it still resumes from wave 3. Of the two
        // medics, the center one is the unit chosen for this match and the right one comes from
        // the save.
        Assert.Equal(3, w.Level.ResumedFrom);
        Assert.Equal(new[] { UnitType.Bruiser, UnitType.Medic, UnitType.Medic },
            w.Defenders.OrderBy(d => d.Position).Select(d => d.UnitData!.Type));
        Assert.Single(w.Log.Recent, l => l.Contains("Center") && l.Contains("cannot be resumed") && l.Contains("chosen for it"));
    }

    [Fact]
    public void A_resumed_unit_shows_its_acquired_ability_card_its_saved_levels_and_fills_its_picker()
    {
        var s = SavedSquad();
        // Added to the saved maximum of 300, this gives the 330 checked below, while the current
        // health stays at the saved 120.
        s.SetFloat(SettingsKeys.BOOST_HEALTH, 30);
        // A value level of -1 stands for an ability not yet acquired, so the center card must not
        // be ready, unlike the left one with its level 2.
        WriteSlot(s, 1, UnitType.Engineer, AbilityType.Shieldwall, 200, 300, valueLevel: -1);
        s.SetInt(SettingsKeys.AbilityValueLevel(0), 2);
        s.SetInt(SettingsKeys.AbilityCooldownLevel(0), 1);
        s.SetFloat(SettingsKeys.AbilityCooldown(0), 9.5f);
        var w = NewMatch(s);
        // The picker may be inactive at this point, so the search has to include inactive objects.
        var picker = w.Scene.FindAll<UnitPick>(includeInactive: true).Single(p => p.Position == UnitPosition.Right);
        w.Step();
        var left = At(w, UnitPosition.Left);
        Assert.Same(At(w, UnitPosition.Right), picker.Controller); // the slot's picker shows the loaded unit
        Assert.Equal(WeaponType.Rifle, picker.WeaponType);
        Assert.Equal((AbilityType.Savage, 2, 1, 9.5f),
            (left.AbilityData!.Type, left.AbilityData.ValueLevel, left.AbilityData.CooldownLevel, left.AbilityData.Cooldown));
        // The unit's data and the controller must share one ability record, or the saved levels
        // would show in one and not in the other.
        Assert.Same(left.AbilityData, left.UnitData!.AbilityData);
        Assert.True(left.AbilityCard!.IsReady);
        Assert.False(At(w, UnitPosition.Center).AbilityCard!.IsReady); // not acquired in the saved run
        Assert.Equal(330f, left.HealthMax); // the health boost goes on top of the saved maximum
        Assert.Equal(120f, left.HP);
        Assert.Equal(3, w.Level.ResumedFrom);
    }

    [Fact]
    public void Closed_in_the_middle_of_wave_7_a_run_resumes_wave_7_as_saved_and_its_end_pays_into_the_file()
    {
        using var dir = new TempDir();
        string file = dir.File("settings.json");
        // Each call makes a new store on the same file, which stands for closing and restarting
        // the game: the second match sees only what reached the disk.
        SettingsStore Open() => new(file, new GameLog(null, false), null!);

        var first = NewMatch(Open());
        PlayUntilSaved(first, 7);
        // Taken at the save, before wave 7 starts. The 1.5 seconds of fighting that follow must
        // not show in the resumed units.
        var saved = first.Defenders.ToDictionary(d => d.Position, d => (d.HP, d.HealthMax, d.WeaponData!.Damage, d.AbilityData!.ValueLevel));
        first.StepUntil(() => first.Level.State == GameState.Wave, 10, "wave 7 starts");
        first.StepSeconds(1.5f);
        Assert.Equal(7, first.Level.WaveNum);
        // Read at the close and not at the save: the units go back to the start of the wave, but
        // tokens keep the value they had on closing.
        float tokensAtClose = first.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Token));
        // Closed without a goodbye: only what the frames handed to the writer is on disk.
        first.Settings.WaitForWrites();

        // Eight waves leave only waves 7 and 8 to play, so the run can reach its end and pay out.
        var w = NewMatch(Open(), waveCount: 8);
        Assert.Equal(7, w.Level.ResumedFrom);
        Assert.Equal(7, w.Level.WaveNum);
        // Until the wave starts, the counter reads one more than WaveNum; it changes to "wave 7"
        // when the fight begins.
        Assert.Equal("wave 8", w.Level._waveCounter!.Text);
        w.Step();
        foreach (var d in w.Defenders)
            Assert.Equal(saved[d.Position], (d.HP, d.HealthMax, d.WeaponData!.Damage, d.AbilityData!.ValueLevel));
        Assert.Equal(tokensAtClose, w.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Token)));
        w.StepUntil(() => w.Level.State == GameState.Wave, 1, "wave 7 starts again");
        Assert.Equal("wave 7", w.Level._waveCounter!.Text);

        w.StepUntil(() => w.Level.HasEnded, 200, "the run ends");
        float damage = w.Defenders.Sum(d => d.DamageTotal);
        Assert.True(damage > 0);
        w.Step(); // the end-of-frame write
        w.Settings.WaitForWrites();
        var onDisk = Open();
        // The payout follows from the damage done: a total of 4000 would give 10 cash and 20
        // coins. It is read through a newly opened store, so the check covers the file and not
        // just memory.
        Assert.Equal(damage / 400f, onDisk.GetFloat(SettingsKeys.Resource(ResourceType.Cash)), 3);
        Assert.Equal(damage / 200f, onDisk.GetFloat(SettingsKeys.Resource(ResourceType.Coin)), 3);
        Assert.False(onDisk.HasKey(SettingsKeys.SAVE_WAVE));
    }
}
