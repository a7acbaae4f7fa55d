using Squadline.Data;
using Squadline.Defenders;
using Squadline.Economy;
using Squadline.Menus;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Economy;

/// <summary>Buying a weapon in the shop as a player does: click a card, then "Equip" on a unit's picker.</summary>
public class WeaponSwapTests
{
    /// <summary>The default squad (Trooper, Medic, Scout) carrying a rifle, an SMG and a rifle.</summary>
    private static ShopWorld MixedSquad()
    {
        var content = TestContent.Build();
        content.Units["medic"].WeaponData = TestContent.Weapon("medic_smg", WeaponType.SMG, fireRate: 300, range: 14);
        return new ShopWorld(tokens: 10000, content: content);
    }

    private static UnitPick Picker(ShopWorld f, UnitPosition position) =>
        f.Scene.FindAll<UnitPick>(includeInactive: true).Single(p => p.Position == position);

    private static DefenderController Unit(ShopWorld f, UnitPosition position) => f.World.Defenders.Single(d => d.Position == position);

    /// <summary>Puts <paramref name="weapon"/> on a dealt card (what is dealt is the draw's business).</summary>
    private static BuyCard Offer(BuyCard card, WeaponData weapon)
    {
        card._weaponData = weapon;
        card._cost = 10;
        return card;
    }

    [Fact]
    public void Readying_a_card_of_another_class_withdraws_the_Equip_a_unit_was_offered_before()
    {
        var f = MixedSquad();
        var shop = f.Open();
        var rifle = Offer(shop.Cards[0], TestContent.Weapon("offer_rifle", WeaponType.Rifle, damage: 77));
        var smg = Offer(shop.Cards[1], TestContent.Weapon("offer_smg", WeaponType.SMG, damage: 55));
        var trooper = Picker(f, UnitPosition.Left);
        var carried = Unit(f, UnitPosition.Left).WeaponData;

        f.Click(rifle);
        Assert.Equal(new[] { true, false, true }, new[] { UnitPosition.Left, UnitPosition.Center, UnitPosition.Right }
            .Select(p => Picker(f, p).IsConfirmShown));
        f.Click(smg);
        Assert.Equal(new[] { false, true, false }, new[] { UnitPosition.Left, UnitPosition.Center, UnitPosition.Right }
            .Select(p => Picker(f, p).IsConfirmShown));

        // Where the trooper's Equip stood, a click buys nothing; even pressed, it sells no SMG to a rifleman.
        f.World.Click(PickerEquip(trooper));
        trooper.SwapWeapon();
        Assert.Same(carried, Unit(f, UnitPosition.Left).WeaponData);
        Assert.True(smg.IsOnOffer);
        Assert.True(smg.IsReadySell);

        f.World.Click(PickerEquip(Picker(f, UnitPosition.Center)));
        Assert.Equal(55f, Unit(f, UnitPosition.Center).WeaponData!.Damage);
        Assert.Equal(1, shop.WeaponsBought);
    }

    private static Squadline.Platform.SceneObject PickerEquip(UnitPick p) => p.Owner.FindChild("Equip")!;

    [Fact]
    public void A_weapon_bought_while_Adrenalin_runs_keeps_its_own_fire_rate_when_the_boost_runs_out()
    {
        var f = new ShopWorld(tokens: 10000);
        var unit = Unit(f, UnitPosition.Left);
        unit.AddAbilityBoost(TestContent.Boost(AbilityType.Adrenalin, 50, 2));
        var shop = f.Open();
        Offer(shop.Cards[0], TestContent.Weapon("offer", WeaponType.Rifle, fireRate: 777));

        f.Click(shop.Cards[0]);
        f.World.Click(PickerEquip(Picker(f, UnitPosition.Left)));
        f.PressKey("Enter"); // the shop closes and time runs again
        Assert.False(shop.IsOpen);
        f.World.StepUntil(() => unit.Boosts.Count == 0, 5, "the boost runs out");
        Assert.Equal(777f, unit.WeaponData!.FireRate);
    }

    [Fact]
    public void The_shop_deals_from_the_units_own_weapons_without_the_boosts_running_on_them()
    {
        var f = new ShopWorld();
        foreach (var d in f.World.Defenders)
        {
            d.AddAbilityBoost(TestContent.Boost(AbilityType.Adrenalin, 100, 5)); // 300 → 600 a minute
            d.AddAbilityBoost(TestContent.Boost(AbilityType.Penetrator, 1, 5));
        }
        var shop = f.Open();
        Assert.All(shop.Cards, c =>
        {
            // a Legendary card raises the rate by at most three fifths: 480 from the own 300
            Assert.InRange(c.WeaponData!.FireRate, 300f, 480f);
            Assert.False(c.WeaponData.IsTrough);
        });
        Assert.All(f.World.Defenders, d => Assert.Equal(600f, d.WeaponData!.FireRate)); // the boosts themselves go on
    }
}
