/*
 * Runs autoplay inside a full test world and checks what it does to the squad, the cards, the
 * pointer and the shop. The ability tests start from a shared helper that makes levelling almost
 * instant, while the shop tests build a plain world and hand it tokens. Each test steps the world
 * frame by frame until a condition holds or a time limit in seconds passes, then reads the result
 * from the scene's own components. State that a step can change, such as which cards run or which
 * weapon a unit holds, is therefore read before stepping.
 */
using System.Numerics;
using Squadline.Abilities;
using Squadline.Autoplay;
using Squadline.Content;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Tests.Fixtures;
using Squadline.Characters;

namespace Squadline.Tests.Autoplay;

/// <summary>Autoplay plays the fight through the player's own input: keys for cards, the pointer for placing.</summary>
public class AutoPlayerTests
{
    /// <summary>A run whose every hit levels the squad up, so the abilities are acquired within seconds.</summary>
    private static TestWorld FastLevelling(string squad, int seed = 1)
    {
        var content = TestContent.Build(unitHealth: 5000);
        foreach (var a in content.Abilities.Values)
        {
            // Level -1 means not yet acquired: the first upgrade takes an ability to 0, and later
            // ones raise it from there.
            a.ValueLevel = -1;
            a.Duration = a.Type is AbilityType.Strike or AbilityType.Minefield ? 0 : 3;
        }
        content.Abilities["strike"].ObjectTemplate = TemplateNames.ABILITY_STRIKE;
        content.Abilities["minefield"].ObjectTemplate = TemplateNames.ABILITY_MINEFIELD;
        var settings = new SettingsStore();
        settings.SetFloat("Boost_exp", 100000);
        return new TestWorld(content: content, seed: seed, settings: settings, setup: new MatchSetup { Autoplay = true, Squad = squad });
    }

    [Fact]
    public void Upgrades_acquire_every_ability_first_then_raise_them()
    {
        var w = FastLevelling("Trooper:Rampage,Medic:Empower,Scout:Precision");
        var level = w.Scene.FindFirst<LevelUpgradeController>()!;
        // The level counts up before the choice is answered, so the wait also needs the upgrade
        // prompt to be gone.
        w.StepUntil(() => level.Level >= 3 && !level.IsUpgradeShown, 60, "three level-ups answered");
        Assert.All(w.Defenders, d => Assert.Equal(0, d.AbilityData!.ValueLevel));
        w.StepUntil(() => level.Level >= 6 && !level.IsUpgradeShown, 120, "six level-ups answered");
        // Six level-ups less the three that went into acquiring (-1 to 0) leave three raises,
        // whether spent on value or on cooldown.
        Assert.Equal(3, w.Defenders.Sum(d => d.AbilityData!.ValueLevel + d.AbilityData.CooldownLevel));
        Assert.Equal(1f, w.Scene.Time.TimeScale);
    }

    [Fact]
    public void A_ready_card_is_pressed_only_while_an_enemy_is_in_range()
    {
        var w = FastLevelling("Trooper:Rampage,Medic:Empower,Scout:Precision");
        int presses = 0;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // Cards and targets are read before the step, because autoplay decides during it and a
            // press changes the very flags compared afterwards.
            var cards = w.Defenders.Select(d => d.AbilityCard!).ToList();
            var wasRunning = cards.Select(c => c.IsRunning).ToList();
            bool inRange = w.Defenders.Any(d => d.TargetSystem?.Target != null);
            w.Step();
            for (int i = 0; i < cards.Count; i++)
            {
                // Only a card that goes from not running to running in this frame counts as a
                // press.
                if (wasRunning[i] || !cards[i].IsRunning) continue;
                presses++;
                Assert.True(inRange, $"card {i} was pressed on frame {frame} with no enemy in range");
            }
        }
        // Without this floor the test would pass when no card was ever pressed.
        Assert.True(presses >= 3, $"only {presses} card presses in 40 s");
    }

    [Fact]
    public void The_strike_and_the_minefield_are_placed_on_a_group_of_enemies_with_the_pointer()
    {
        var w = FastLevelling("Scout:Strike,Engineer:Minefield,Medic:Empower");
        AirStrike? strike = null;
        Minefield? minefield = null;
        Vector3 strikeAt = default, minesAt = default;
        int enemiesNearStrike = 0;
        w.StepUntil(() =>
        {
            strike ??= w.Scene.FindFirst<AirStrike>();
            minefield ??= w.Scene.FindFirst<Minefield>();
            // The comparison with default latches the first activated position, so later frames do
            // not overwrite it.
            if (strike != null && strike.IsActivated && strikeAt == default)
            {
                strikeAt = strike.Owner.Position;
                // Distance is measured on the ground plane only, with one unit of slack around the
                // grouping radius.
                enemiesNearStrike = w.Spawner.ActiveEnemies.Count(e =>
                    Vector2.Distance(new(e.Owner.Position.X, e.Owner.Position.Z), new(strikeAt.X, strikeAt.Z)) < AutoPlayer.GROUP_RADIUS + 1);
            }
            if (minefield != null && minefield.IsActivated && minesAt == default) minesAt = minefield.Owner.Position;
            return strike is { HasExploded: true } && minesAt != default;
        }, 120, "a strike that has landed and a minefield laid");

        // Both were moved off their templates' places by the held pointer and confirmed by its release.
        Assert.NotEqual(AbilityTemplates.STRIKE_AT, strikeAt);
        Assert.NotEqual(AbilityTemplates.MINEFIELD_AT, minesAt);
        Assert.True(enemiesNearStrike >= 1, "the strike was not aimed at enemies");
        Assert.False(w.Scene.Input.PointerHeld);
    }

    [Fact]
    public void In_a_rest_it_buys_the_medkit_for_a_hurt_squad_equips_a_better_weapon_and_closes_the_shop()
    {
        var settings = new SettingsStore();
        var w = new TestWorld(settings: settings, setup: new MatchSetup { Autoplay = true });
        settings.SetFloat(SettingsKeys.Resource(ResourceType.Token), 1000); // a new run starts with none
        w.Step(2);
        // Half health lies below autoplay's own medkit share of 0.6, so a medkit is due at the
        // first rest.
        foreach (var d in w.Defenders) d.GetDamage(d.HealthMax * 0.5f, false);
        var shop = w.Scene.FindFirst<ShopInGame>(includeInactive: true)!;
        // Keyed by position so that each unit's old weapon can be compared by reference after the
        // shop has swapped it.
        var before = w.Defenders.ToDictionary(d => d.Position, d => d.WeaponData!);

        w.StepUntil(() => shop.TimesOpened == 1 && !shop.IsOpen, 300, "the first shop opened and closed again");

        Assert.Equal(1, shop.MedKitsBought);
        Assert.True(shop.WeaponsBought >= 1, "no weapon was bought");
        var upgraded = w.Defenders.Where(d => !ReferenceEquals(d.WeaponData, before[d.Position])).ToList();
        // The counts match only if every purchase went to a different unit.
        Assert.Equal(shop.WeaponsBought, upgraded.Count);
        Assert.All(upgraded, d =>
        {
            Assert.NotEqual(ItemRarity.Common, d.WeaponData!.Rarity);
            // Price stands for strength here: an upgrade must cost more than the weapon it
            // replaces.
            Assert.True(BuyCard.Price(d.WeaponData) > BuyCard.Price(before[d.Position]), "a weaker weapon was bought");
        });
        Assert.Equal(1f, w.Scene.Time.TimeScale);
        Assert.False(w.Scene.Input.PointerHeld);
    }

    /// <summary>
    /// The comparison is strictly below: 0.97 is not under 0.95, so nothing is bought. A threshold
    /// of 0 rules the medkit out even at a tenth of health, and 1 asks for it after the slightest
    /// wound.
    /// </summary>
    [Theory]
    // health share left, --medkit-below (null: autoplay's own 0.6), medkits bought at the first rest
    [InlineData(0.8f, null, 0)]
    [InlineData(0.5f, null, 1)]
    [InlineData(0.8f, 0.95f, 1)]
    [InlineData(0.97f, 0.95f, 0)]
    [InlineData(0.1f, 0f, 0)]
    [InlineData(0.99f, 1f, 1)]
    public void The_medkit_is_bought_below_the_health_share_the_run_asks_for(float health, float? medkitBelow, int bought)
    {
        var settings = new SettingsStore();
        var w = new TestWorld(settings: settings, setup: new MatchSetup { Autoplay = true, MedkitBelow = medkitBelow });
        settings.SetFloat(SettingsKeys.Resource(ResourceType.Token), 1000);
        w.Step(2);
        // Turns the share left into a loss: 0.8 left of 1000 would be a hit of about 200.
        foreach (var d in w.Defenders) d.GetDamage(d.HealthMax * (1 - health), false);
        var shop = w.Scene.FindFirst<ShopInGame>(includeInactive: true)!;

        w.StepUntil(() => shop.TimesOpened == 1 && !shop.IsOpen, 300, "the first shop opened and closed again");

        Assert.Equal(bought, shop.MedKitsBought);
    }
}
