/*
 * Builds a test world with the default squad and checks the three unit pickers: what each starts
 * with, how a chosen weapon is shown, and how a readied shop weapon is offered and equipped.
 * PickerScene prepares the weapons, builds the world and collects the pickers with their two
 * parent objects, which start inactive. A test that clicks calls Show first, then ReadyCard if it
 * needs an offer, then Click on the weapon card or Equip control. Tests then compare the picker's
 * own display with the state of the unit it controls.
 */
using Squadline.Content;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Menus;

/// <summary>
/// The game scene with the default squad (Trooper, Medic, Scout), whose units carry a rifle, an SMG
/// and a rifle, and its pickers shown as the shop shows them.
/// </summary>
internal sealed class PickerScene
{
    public PickerScene()
    {
        var content = TestContent.Build();
        // The weapons are changed before the world is built from this content, so the pickers
        // already have these types and icons when they first fill in. Trooper and Scout share a
        // type but not an icon, which lets a test tell their pickers apart.
        Give(content, "trooper", WeaponType.Rifle, "icon_rifle");
        Give(content, "medic", WeaponType.SMG, "icon_smg");
        Give(content, "scout", WeaponType.Rifle, "icon_snipe");
        World = new TestWorld(content: content, setup: new MatchSetup());
        Pickers = World.Scene.FindAll<UnitPick>(includeInactive: true);
        // One parent holds the pickers, so switching this object on or off shows or hides them
        // together.
        Slots = Pickers[0].Owner.Parent!;
        Previews = World.Scene.FindFirst<UnitPreview>(includeInactive: true)!.Owner.Parent!;
    }

    /// <summary>
    /// Changes the unit's existing weapon data in place; the other stats stay as the test content
    /// set them.
    /// </summary>
    private static void Give(GameContent content, string unit, WeaponType type, string icon)
    {
        var weapon = content.Units[unit].WeaponData;
        weapon.Type = type;
        weapon.Icon = icon;
    }

    public TestWorld World { get; }
    public List<UnitPick> Pickers { get; }
    public SceneObject Slots { get; }
    public SceneObject Previews { get; }

    /// <summary>
    /// Both parents must be active before a test clicks. The step then runs one frame with them
    /// shown.
    /// </summary>
    public void Show()
    {
        Slots.SetActive(true);
        Previews.SetActive(true);
        World.Step();
    }

    public static SceneObject Card(UnitPick p) => p.Owner.FindChild("WeaponCard")!;
    public static SceneObject Equip(UnitPick p) => p.Owner.FindChild("Equip")!;
    /// <summary>
    /// Counts marks by their own active flag, so the result holds even while the pickers' parent is
    /// inactive, as in the rarity test, which never calls Show.
    /// </summary>
    public static int LitMarks(UnitPick p) => p._rarityMarks.Count(m => m.ActiveSelf);

    /// <summary>The player clicks the control: button down in one frame, up over it in the next.</summary>
    public void Click(SceneObject control) => World.Click(control);

    /// <summary>A shop card readied for <paramref name="weapon"/> (its selling is the shop's; only its fields are set).</summary>
    public BuyCard ReadyCard(WeaponData weapon)
    {
        var card = World.Scene.CreateObject("BuyCard").AddComponent<BuyCard>();
        card._weaponData = weapon;
        card._isReadySell = true;
        // The card's weapon and ready flag are set before any picker is told. Only pickers of the
        // same weapon type are told: a rifle reaches the first and third, an SMG only the second.
        foreach (var p in Pickers)
            if (p.WeaponType == weapon.Type) p.ReadySwapWeapon();
        return card;
    }
}

public class UnitPickTests
{
    [Fact]
    public void Each_picker_starts_with_its_slots_unit_ability_preview_and_weapon()
    {
        var w = new PickerScene();
        Assert.Equal(new[] { UnitPosition.Left, UnitPosition.Center, UnitPosition.Right }, w.Pickers.Select(p => p.Position));
        Assert.False(w.Slots.ActiveSelf, "the pickers wait for the shop");
        Assert.False(w.Previews.ActiveSelf);
        var expected = new[] { (UnitType.Trooper, "icon_rifle"), (UnitType.Medic, "icon_smg"), (UnitType.Scout, "icon_snipe") };
        for (int i = 0; i < 3; i++)
        {
            var p = w.Pickers[i];
            // The unit is matched by position, so the order of the world's defender list does not
            // matter.
            var defender = w.World.Defenders.Single(d => d.Position == p.Position);
            Assert.Same(defender, p.Controller);
            Assert.True(p.IsGameStarted);
            Assert.Equal(expected[i].Item1.ToString(), p.Owner.FindChild("Title")!.GetComponent<UiText>()!.Text);
            var preview = p.Owner.FindChild("Preview")!;
            Assert.True(preview.ActiveSelf);
            // The picker's image and its preview stage must use the same texture name, such as
            // preview_Left, or the card would not show what its stage draws.
            Assert.Equal("preview_" + p.Position, preview.GetComponent<UiRawImage>()!.Texture);
            Assert.Equal(expected[i].Item1, p._stage!.Shown);
            Assert.Equal("preview_" + p.Position, p._stage.TextureName);
            var ability = defender.AbilityData!.Icon;
            Assert.Equal(ability, p.Owner.FindChild("AbilityIcon")!.GetComponent<UiImage>()!.Sprite);
            Assert.True(p.Owner.FindChild("AbilityShadow")!.ActiveSelf);
            var card = PickerScene.Card(p);
            Assert.All(p._weaponIcons, icon => Assert.Equal(expected[i].Item2, icon.Sprite));
            Assert.False(p.IsConfirmShown);
        }
        // The catalogue belongs to the menu: once the run has started, pressing a picker opens nothing.
        var strip = w.World.Scene.CreateObject("Strip").AddComponent<ScrollUnits>();
        // Closed before the press as well, so the check after ShowUnits shows that the press left
        // it closed.
        Assert.False(strip.IsOpen);
        w.Pickers[0]._scrollUnits = strip;
        w.Pickers[0].ShowUnits();
        Assert.False(strip.IsOpen);
        Assert.Null(strip.PickSlot);
    }

    [Theory]
    [InlineData(ItemRarity.Common, 1)]
    [InlineData(ItemRarity.Rare, 2)]
    [InlineData(ItemRarity.Epic, 3)]
    [InlineData(ItemRarity.Legendary, 4)]
    public void The_weapon_card_shows_the_weapons_icon_its_rarity_marks_and_its_stats(ItemRarity rarity, int marks)
    {
        var w = new PickerScene();
        var pick = w.Pickers[1];
        var card = PickerScene.Card(pick);
        // Whatever the card showed before, the marks follow the new weapon alone.
        var before = TestContent.Weapon("before", WeaponType.SMG);
        // The earlier weapon takes the far end of the scale, so marks must really change:
        // Legendary starts from one mark and must light three more, while Common starts from four
        // and must put three out.
        before.Rarity = rarity == ItemRarity.Legendary ? ItemRarity.Common : ItemRarity.Legendary;
        pick.SelectWeapon(before);

        var weapon = TestContent.Weapon("offer", WeaponType.SMG, damage: 12.5f, fireRate: 600, ammo: 25);
        weapon.Icon = "icon_lmg";
        weapon.Rarity = rarity;
        pick.SelectWeapon(weapon);

        Assert.True(card.ActiveSelf);
        Assert.Equal(2, pick._weaponIcons.Length);
        Assert.All(pick._weaponIcons, icon => Assert.Equal("icon_lmg", icon.Sprite));
        Assert.Equal(marks, PickerScene.LitMarks(pick));
        Assert.Equal(WeaponStatText.Build(weapon), pick._statLabel!.Text);
    }

    [Fact]
    public void Pressing_the_weapon_card_shows_and_hides_its_stats()
    {
        var w = new PickerScene();
        w.Show();
        var card = PickerScene.Card(w.Pickers[0]);
        Assert.False(w.Pickers[0].IsWeaponInfoShown);
        w.Click(card);
        Assert.True(w.Pickers[0].IsWeaponInfoShown);
        Assert.False(w.Pickers[1].IsWeaponInfoShown);
        w.Click(card);
        Assert.False(w.Pickers[0].IsWeaponInfoShown);
    }

    [Fact]
    public void A_readied_rifle_offers_Equip_with_stats_only_on_the_pickers_of_units_that_started_with_a_rifle()
    {
        var w = new PickerScene();
        w.Show();
        w.ReadyCard(TestContent.Weapon("offer", WeaponType.Rifle));
        // In picker order the units carry a rifle, an SMG and a rifle, so the middle one gets no
        // offer. The stats open with the offer, without a click on the card.
        Assert.Equal(new[] { true, false, true }, w.Pickers.Select(p => p.IsConfirmShown));
        Assert.Equal(new[] { true, false, true }, w.Pickers.Select(p => p.IsWeaponInfoShown));
        Assert.Equal(WeaponType.Rifle, w.Pickers[2].WeaponType);
    }

    [Fact]
    public void Equip_hands_the_unit_its_own_copy_of_the_readied_weapon_with_a_full_magazine()
    {
        var w = new PickerScene();
        w.Show();
        var pick = w.Pickers[2];
        var unit = pick.Controller!;
        var system = unit.WeaponSystem!;
        // Leaves the old magazine short of a round, so the full count checked later has to come
        // from the equip.
        system.Weapon.Shot(unit.AimPoint); // a round gone from the old magazine
        var oldWeapon = unit.WeaponData;

        var offer = TestContent.Weapon("offer", WeaponType.Rifle, damage: 33, ammo: 12, reload: 3);
        offer.Icon = "icon_lmg";
        offer.Rarity = ItemRarity.Rare;
        w.ReadyCard(offer);
        w.Click(PickerScene.Equip(pick));

        var now = unit.WeaponData!;
        // The unit must hold neither the card's object nor its old one. The weapon system and the
        // weapon itself must then point to that same new object, or stats and firing could drift
        // apart.
        Assert.NotSame(offer, now);
        Assert.NotSame(oldWeapon, now);
        Assert.Equal(33, now.Damage);
        Assert.Same(now, system.WeaponData);
        Assert.Same(now, system.Weapon.Data);
        Assert.Equal(12, system.Weapon.Ammo);
        Assert.False(system.Weapon.IsReloading);
        var bar = unit.DefenderView!.ReloadBar!;
        // The reload bar must follow the new magazine size too, both as rounds left and as its
        // maximum.
        Assert.Equal((12f, 12f), (bar.Ammo, bar.MaxAmmo));
        Assert.False(pick.IsConfirmShown);
        var card = PickerScene.Card(pick);
        Assert.All(pick._weaponIcons, icon => Assert.Equal("icon_lmg", icon.Sprite));
        Assert.Equal(2, PickerScene.LitMarks(pick));
        // The other rifle's picker keeps its offer and its unit its weapon.
        Assert.True(w.Pickers[0].IsConfirmShown);
        // Both rifle pickers were offered the same weapon, and 33 is the offer's damage, so this
        // shows that one click equips one unit.
        Assert.NotEqual(33, w.Pickers[0].Controller!.WeaponData!.Damage);
    }

    [Fact]
    public void Equip_with_no_readied_card_only_hides_itself()
    {
        var w = new PickerScene();
        w.Show();
        var pick = w.Pickers[0];
        var card = w.ReadyCard(TestContent.Weapon("offer", WeaponType.Rifle, damage: 33));
        // Cleared after the picker has shown its offer, so Equip is still there to click but no
        // card is ready behind it.
        card._isReadySell = false; // readied, then another card was readied instead
        var weapon = pick.Controller!.WeaponData;
        w.Click(PickerScene.Equip(pick));
        Assert.False(pick.IsConfirmShown);
        Assert.Same(weapon, pick.Controller.WeaponData);
    }

    [Fact]
    public void Hiding_the_pickers_withdraws_the_Equip_offer()
    {
        var w = new PickerScene();
        w.Show();
        w.ReadyCard(TestContent.Weapon("offer", WeaponType.Rifle));
        // Only the shared parent is switched off; each picker has to drop its own offer in
        // response.
        w.Slots.SetActive(false);
        Assert.All(w.Pickers, p => Assert.False(p.IsConfirmShown));
    }
}
