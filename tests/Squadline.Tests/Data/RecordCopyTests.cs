/*
 * Checks that records handed out by the loaded content can be copied and changed without the
 * change reaching the record itself or another copy. The copy tests share a pattern: note the
 * authored values, clone, change the clone, then compare the record with what was noted. The
 * remaining tests read values derived from a record, namely an ability's effect duration and the
 * names of the kinds. xUnit builds a new instance for each test case, so each case works on its
 * own freshly loaded content.
 */
using Squadline.Data;

namespace Squadline.Tests.Data;

/// <summary>Play changes only copies; the loaded records keep their authored values.</summary>
public class RecordCopyTests
{
    private readonly GameContent _content = AssetsFolder.LoadShipped();

    [Fact]
    public void Changing_a_units_copy_leaves_the_record_and_other_copies_alone()
    {
        var authored = _content.Units["bruiser"];
        // Health and damage are noted as plain numbers before any change, so the later comparisons
        // cannot follow a change made through a shared object.
        float health = authored.Health;
        float damage = authored.WeaponData.Damage;

        // What a defender does: copy the unit, then copy the weapon it will change.
        var first = authored.Clone();
        first.WeaponData = first.WeaponData.Clone();
        var second = authored.Clone();
        second.WeaponData = second.WeaponData.Clone();

        first.Health -= 40;
        first.WeaponData.Damage *= 2;
        first.WeaponData.IsTrough = true;
        // Emptying the list, rather than assigning a new one, shows whether the clone has a list
        // of its own: a shared one would leave the record with 0 variants instead of 3.
        first.AbilityVariants.Clear();

        Assert.Equal(health, authored.Health);
        Assert.Equal(damage, authored.WeaponData.Damage);
        Assert.False(authored.WeaponData.IsTrough);
        Assert.Equal(3, authored.AbilityVariants.Count);
        Assert.Equal(health, second.Health);
        Assert.Equal(damage, second.WeaponData.Damage);
        Assert.Equal(3, second.AbilityVariants.Count);
        Assert.Same(_content.Weapons["lmg_bruiser"], authored.WeaponData);
    }

    [Fact]
    public void Changing_an_abilitys_copy_leaves_its_levels_and_values_alone()
    {
        var authored = _content.Abilities["rampage"];
        // A separate array is needed here: comparing the record's list with itself would pass even
        // after the 999 was written into it.
        var values = authored.Values.ToArray();
        var first = authored.Clone();
        var second = authored.Clone();

        first.ValueLevel = 2;
        first.CooldownLevel = 1;
        first.Cooldown -= 3;
        first.Values[0] = 999;

        Assert.NotSame(authored.Values, first.Values);
        Assert.NotSame(first.Values, second.Values);
        Assert.Equal(-1, authored.ValueLevel);
        Assert.Equal(0, authored.CooldownLevel);
        Assert.Equal(20f, authored.Cooldown);
        Assert.Equal(values, authored.Values);
        Assert.Equal(values, second.Values);
        Assert.Equal(-1, second.ValueLevel);
    }

    [Fact]
    public void Changing_an_enemys_copy_leaves_the_record_alone()
    {
        var authored = _content.Enemies["heavy"];
        var (hp, armor, damage) = (authored.HP, authored.Armor, authored.WeaponData.Damage);
        var copy = authored.Clone();
        copy.WeaponData = copy.WeaponData.Clone();

        copy.HP -= 100;
        copy.Armor = -5;
        copy.WeaponData.Damage *= 0.125f;

        Assert.Equal(hp, authored.HP);
        Assert.Equal(armor, authored.Armor);
        Assert.Equal(damage, authored.WeaponData.Damage);
    }

    [Theory]
    // penetrator: a duration buff, Values 5, 6, 7, 8 and Duration 5
    [InlineData("penetrator", 0, 5f)]
    [InlineData("penetrator", 2, 7f)]
    [InlineData("penetrator", 3, 8f)]
    // rampage: Values 20 .. 50 are percentages; the boost always lasts its Duration of 8 s
    [InlineData("rampage", 0, 8f)]
    [InlineData("rampage", 3, 8f)]
    public void The_effect_lasts_the_level_value_only_for_duration_buffs(string ability, int level, float expected)
    {
        var copy = _content.Abilities[ability].Clone();
        copy.ValueLevel = level;
        // Levels index Values from zero: penetrator at level 2 lasts Values[2] = 7 s, while
        // rampage at level 3 stays at 8 s, not 50.
        Assert.Equal(expected, copy.EffectDuration);
    }

    [Theory]
    [InlineData("bulletproof", "Bulletproof")]
    [InlineData("adrenalin", "Adrenalin")]
    [InlineData("leechfire", "Leechfire")]
    public void An_abilitys_title_is_its_kinds_name(string ability, string title)
    {
        // The title comes from the enum member's own name, so renaming a member changes it.
        Assert.Equal(title, _content.Abilities[ability].Type.ToString());
    }

    [Theory]
    [InlineData("medic", "Medic")]
    [InlineData("trooper", "Trooper")]
    [InlineData("scout", "Scout")]
    public void A_units_title_is_its_kinds_name(string unit, string title)
    {
        Assert.Equal(title, _content.Units[unit].Type.ToString());
    }
}
