/*
 * Follows the keys of a saved run in the SettingsStore through a match: written in the rest
 * between waves, cleared by a loss or a win, left stale for a new run and then overwritten.
 * PlayUntilSaved brings a match to its first save, and AssertClearedAfterTheEnd and
 * AssertKeysHaveTheirTypes hold the checks that several tests share. The remaining tests cover the
 * names and types of keys and the separate inventory records of units.
 */
using Squadline.Data;
using Squadline.Platform;
using Squadline.Tests.Fixtures;
using static Squadline.Tests.Saved.SavedRun;

namespace Squadline.Tests.Saved;

/// <summary>The saved run's keys through a run's life: saved in the rests, cleared at the end, stale until the next save.</summary>
public class SavedRunTests
{
    /// <summary>
    /// The store keeps ints and floats apart, so a key written with the wrong setter lands in the
    /// wrong map. A key of no known family fails too, since its KindOf is null.
    /// </summary>
    private static void AssertKeysHaveTheirTypes(SettingsStore s)
    {
        foreach (var key in s.Ints.Keys) Assert.True(SettingsKeys.KindOf(key) == SettingsKind.Int, $"{key} written as an int");
        foreach (var key in s.Floats.Keys) Assert.True(SettingsKeys.KindOf(key) == SettingsKind.Float, $"{key} written as a float");
    }

    /// <summary>
    /// The slot number is part of the family: Unit_health lacks one and Save_wave_2 has one too
    /// many, so both give null.
    /// </summary>
    [Theory]
    [InlineData("Unit_2_health", SettingsKind.Float)]
    [InlineData("Unit_2_health_max", SettingsKind.Float)]
    [InlineData("Unit_0_saved", SettingsKind.Int)]
    [InlineData("weapon_1", SettingsKind.Float)]
    [InlineData("weapon_1_ammo", SettingsKind.Int)]
    [InlineData("ability_1", SettingsKind.Int)]
    [InlineData("ability_0_cooldown", SettingsKind.Float)]
    [InlineData("Resource_Token", SettingsKind.Float)]
    [InlineData("Shop_unit_Medic", SettingsKind.Int)]
    [InlineData("Boost_resource", SettingsKind.Float)]
    [InlineData("unit_3_inventory", SettingsKind.Float)]
    [InlineData("Save_wave", SettingsKind.Int)]
    [InlineData("Unit_health", null)]
    [InlineData("Save_wave_2", null)]
    public void Every_key_has_one_type_by_its_family(string key, SettingsKind? kind)
    {
        Assert.Equal(kind, SettingsKeys.KindOf(key));
    }

    /// <summary>
    /// Names are built from the enumerations' numbers and member names (Left 0, Center 1, Right 2),
    /// so reordering UnitPosition or renaming a member would cut existing settings files off from
    /// their values.
    /// </summary>
    [Fact]
    public void Key_names_carry_the_slot_number_and_the_enumeration_names()
    {
        Assert.Equal("Resource_Token", SettingsKeys.Resource(ResourceType.Token));
        Assert.Equal("Shop_unit_Medic", SettingsKeys.ShopUnit(UnitType.Medic));
        Assert.Equal("Shop_ability_Shieldwall", SettingsKeys.ShopAbility(AbilityType.Shieldwall));
        Assert.Equal("Unit_2_health_max", SettingsKeys.UnitHealthMax((int)UnitPosition.Right));
        Assert.Equal("weapon_1_firerate", SettingsKeys.WeaponFireRate((int)UnitPosition.Center));
        Assert.Equal("ability_0_cd_lvl", SettingsKeys.AbilityCooldownLevel((int)UnitPosition.Left));
    }

    [Fact]
    public void A_save_in_the_rest_writes_every_slot_then_a_loss_clears_the_markers_and_keeps_the_keys()
    {
        var w = NewMatch(new SettingsStore());
        // The rest after wave 1 stores 2, the wave to resume at.
        PlayUntilSaved(w, 2);
        var s = w.Settings;
        AssertKeysHaveTheirTypes(s);
        Assert.Equal(2, s.GetInt(SettingsKeys.SAVE_WAVE));
        Assert.True(s.HasKey(SettingsKeys.UNITS_EXP_HAVE) && s.HasKey(SettingsKeys.UNITS_EXP_NEED));
        // No step lies between the save and this loop, so the live values must equal the stored
        // ones exactly.
        foreach (var d in w.Defenders)
        {
            int p = (int)d.Position;
            Assert.Equal(d.HP, s.GetFloat(SettingsKeys.UnitHealth(p)));
            Assert.Equal(d.HealthMax, s.GetFloat(SettingsKeys.UnitHealthMax(p)));
            Assert.Equal((int)d.UnitData!.Type, s.GetInt(SettingsKeys.UnitType(p)));
            Assert.Equal((int)d.AbilityData!.Type, s.GetInt(SettingsKeys.UnitAbility(p)));
            Assert.Equal(1, s.GetInt(SettingsKeys.UnitSaved(p)));
            Assert.Equal(1f, s.GetFloat(SettingsKeys.Weapon(p)));
            Assert.Equal(d.WeaponData!.Damage, s.GetFloat(SettingsKeys.WeaponDamage(p)));
            Assert.Equal(d.WeaponData.Ammo, s.GetInt(SettingsKeys.WeaponAmmo(p)));
            Assert.Equal(1, s.GetInt(SettingsKeys.Ability(p)));
            Assert.Equal(d.AbilityData.ValueLevel, s.GetInt(SettingsKeys.AbilityValueLevel(p)));
        }

        // The squad is overrun as enemy fire would do it: the squad bar reports the loss.
        foreach (var d in w.Defenders) d.GetDamage(1e6f, false);
        // A million damage is far above the 500 health of each unit; one step lets the level see
        // the loss.
        w.Step();
        Assert.Equal(GameState.Lose, w.Level.State);
        AssertClearedAfterTheEnd(s);
    }

    [Fact]
    public void A_win_clears_the_saved_run_the_same_way()
    {
        // Three waves: the rest after wave 1 saves, the one after wave 2 (before the last) does not.
        var w = NewMatch(new SettingsStore(), waveCount: 3);
        PlayUntilSaved(w, 2);
        w.StepUntil(() => w.Level.State == GameState.Win, 120, "the run is won");
        Assert.Equal(1f, w.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE));
        AssertClearedAfterTheEnd(w.Settings);
    }

    /// <summary>
    /// The run-wide keys are deleted, while in each slot the health and the three markers are set
    /// to 0. A unit marker of 0 is enough to keep a slot from being resumed, so the other numbers
    /// can stay.
    /// </summary>
    private static void AssertClearedAfterTheEnd(SettingsStore s)
    {
        Assert.False(s.HasKey(SettingsKeys.SAVE_WAVE));
        Assert.False(s.HasKey(SettingsKeys.UNITS_EXP_HAVE) || s.HasKey(SettingsKeys.UNITS_EXP_NEED));
        for (int p = 0; p < 3; p++)
        {
            Assert.Equal(0f, s.GetFloat(SettingsKeys.UnitHealth(p)));
            Assert.Equal(0, s.GetInt(SettingsKeys.UnitSaved(p)));
            Assert.Equal(0f, s.GetFloat(SettingsKeys.Weapon(p)));
            Assert.Equal(0, s.GetInt(SettingsKeys.Ability(p)));
            // no key is removed: the numbers stay until the next save overwrites them
            Assert.True(s.HasKey(SettingsKeys.UnitType(p)) && s.HasKey(SettingsKeys.WeaponDamage(p)) && s.HasKey(SettingsKeys.AbilityCooldown(p)));
        }
        // Checked again because clearing writes too: the weapon's marker, for one, must be zeroed
        // as a float.
        AssertKeysHaveTheirTypes(s);
    }

    [Fact]
    public void A_new_run_ignores_the_stale_slot_keys_and_its_first_save_overwrites_them()
    {
        var s = SavedSquad(wave: 5);
        s.SetFloat(SettingsKeys.Resource(ResourceType.Token), 40);
        // What starting a new run does: the saved wave goes, the tokens start again from nothing.
        s.DeleteKey(SettingsKeys.SAVE_WAVE);
        s.SetFloat(SettingsKeys.Resource(ResourceType.Token), 0);

        var w = NewMatch(s);
        w.Step();
        // The slots still carry marker 1, yet nothing is resumed: the missing SAVE_WAVE makes this
        // a new run.
        Assert.Null(w.Level.ResumedFrom);
        Assert.Equal(1, w.Level.WaveNum);
        Assert.Equal(UnitType.Trooper, At(w, UnitPosition.Left).UnitData!.Type); // the squad given, not the stale one
        Assert.Equal(500f, At(w, UnitPosition.Left).HP);
        Assert.Equal((int)UnitType.Bruiser, s.GetInt(SettingsKeys.UnitType(0))); // untouched until the next save

        PlayUntilSaved(w, 2);
        Assert.Equal((int)UnitType.Trooper, s.GetInt(SettingsKeys.UnitType(0)));
        Assert.Equal((int)AbilityType.Adrenalin, s.GetInt(SettingsKeys.UnitAbility(0)));
        Assert.Equal((int)UnitType.Scout, s.GetInt(SettingsKeys.UnitType(2)));
    }

    [Fact]
    public void Inventory_records_are_numbered_on_from_the_count_and_load_back_with_the_shared_ability()
    {
        var s = new SettingsStore();
        var content = TestContent.Build();
        // A clone, so the changed health and accuracy do not reach the shared definition.
        var medic = content.Units["medic"].Clone();
        medic.Health = 321;
        medic.Accuracy = 7;
        medic.AbilityData = content.Abilities["empower"];
        // SaveUnit returns the record's number, the count plus one: 1 for the empty store, then 2.
        Assert.Equal(1, medic.SaveUnit(s));
        Assert.Equal(2, content.Units["scout"].SaveUnit(s));
        UnitData.EquipUnit(s, 1);
        Assert.Equal(2, s.GetInt(SettingsKeys.UNIT_COUNT));
        // Equipping record 1 sets its state to 2 and leaves record 2 at 1.
        Assert.Equal(2f, s.GetFloat(SettingsKeys.InventoryState(1)));
        Assert.Equal(1f, s.GetFloat(SettingsKeys.InventoryState(2)));

        var loaded = new UnitData();
        loaded.LoadUnit(s, 1, content.LoadAbilityFolder());
        Assert.Equal((UnitType.Medic, 321f, 7f), (loaded.Type, loaded.Health, loaded.Accuracy));
        // The ability is taken from the folder passed in as the same object, not a copy, so the
        // loaded unit shares it with the content.
        Assert.Same(content.Abilities["empower"], loaded.AbilityData);
        AssertKeysHaveTheirTypes(s);
    }
}
