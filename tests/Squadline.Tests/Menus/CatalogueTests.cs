/*
 * Drives the unit catalogue through clicks, drags, keys and the wheel, and checks the strip's
 * motion, the choice of card and ability, payment and the marking of taken abilities. Each test
 * builds its own CatalogueScene and usually starts with Open, which presses a slot's picker and
 * waits for the strip to settle, because a card is selected only once the strip has landed.
 * Purchases live in the settings store, so tests prepare one before building the scene, or build a
 * second scene on the same store to see what lasts.
 */
using System.Numerics;
using Squadline.Data;
using Squadline.Menus;
using Squadline.Platform;

namespace Squadline.Tests.Menus;

public class CatalogueTests
{
    /// <summary>
    /// Distance from one card's place to the next. The tie at a drag of -152.5 below is half of it,
    /// so a step is 305 and the gap 5; card n is framed when the content stands at -305 * n.
    /// </summary>
    private const float STEP = 300 + ScrollUnits.CARD_GAP;

    [Fact]
    public void The_catalogue_starts_closed_and_a_pickers_press_opens_it_on_the_first_card_then_closes_it()
    {
        var c = new CatalogueScene();
        Assert.False(c.Parts.Panel.ActiveSelf);
        Assert.False(c.Strip.IsOpen);
        Assert.False(c.Parts.Stages.ActiveSelf);
        Assert.Equal(new[] { "Trooper", "Medic", "Scout", "Engineer" }, c.Parts.Cards.Select(k => k._title!.Text));

        // Slot 1 is the middle picker. The strip remembers which picker opened it, and the choice
        // made later goes to that one.
        c.Open(1);
        Assert.True(c.Strip.IsOpen);
        Assert.Same(c.Pickers.Pickers[1], c.Strip.PickSlot);
        Assert.True(c.Parts.Stages.ActiveSelf, "the previews are drawn while the strip is open");
        var trooper = c.Card("trooper");
        Assert.Same(trooper, c.Strip.SelectedCard);
        Assert.Equal(AbilityType.Penetrator, c.Strip.SelectedAbility!.Type);
        Assert.True(c.Frame.ActiveSelf);
        Assert.True(c.Select.ActiveSelf);
        Assert.False(c.Pay.ActiveSelf);
        Assert.Equal("catalogue_trooper", trooper.PreviewImage!.Texture);
        Assert.Equal(trooper.UnitData.Color, trooper._previewCamera!.Background);
        Assert.Equal(UnitType.Trooper, trooper._previewTemplate!.GetComponent<UnitPreview>()!.Shown);

        // The same picker pressed again acts as a toggle and closes the strip, with nothing
        // chosen.
        c.Open(1);
        Assert.False(c.Strip.IsOpen);
        Assert.False(c.Parts.Panel.ActiveSelf);
    }

    [Fact]
    public void Let_go_100_units_off_its_place_the_strip_halves_the_gap_each_frame_then_lands_and_selects()
    {
        var c = new CatalogueScene();
        c.Open(0);
        // The pointer moves 100 to the left in four frames of 25, and the content follows it one
        // to one. The button stays down, so no snap starts yet.
        c.DragBy(-100);
        Assert.Equal(-100f, c.Content.AnchoredPosition.X, 3);
        // Dragging took the candidate away.
        Assert.False(c.Frame.ActiveSelf);
        Assert.False(c.Select.ActiveSelf);
        Assert.All(c.Parts.Cards, k => Assert.Null(k.AbilityData));

        // Release steps the frame in which the pointer goes up, and the first halving already
        // happens there: the list of gaps therefore starts at 50, not 100.
        c.Release();
        var gaps = new List<float> { -c.Content.AnchoredPosition.X };
        for (int i = 0; i < 6; i++)
        {
            // Checked before each step, so a card selected while the strip is still moving would
            // fail here.
            Assert.Null(c.Strip.SelectedCard);
            c.World.Step();
            gaps.Add(-c.Content.AnchoredPosition.X);
        }
        // Each gap is half the one before, and these values are exact in binary floating point, so
        // they can be compared without a tolerance.
        Assert.Equal(new[] { 50f, 25f, 12.5f, 6.25f, 3.125f, 1.5625f, 0.78125f }, gaps);
        // Half of 0.78125 would be 0.390625, but the strip goes straight to its place instead of
        // easing on for ever, and selects the card in the same frame.
        c.World.Step();
        Assert.Equal(Vector2.Zero, c.Content.AnchoredPosition);
        Assert.Same(c.Card("trooper"), c.Strip.SelectedCard);
        Assert.Equal(AbilityType.Penetrator, c.Card("trooper").AbilityData!.Type);
        Assert.True(c.Frame.ActiveSelf);
        Assert.True(c.Select.ActiveSelf);
        Assert.False(c.Strip.IsSnapping);
    }

    /// <summary>
    /// The card whose place is nearest wins. At -153 card 0 is 153 away and card 1 is 152, so card
    /// 1 is taken; at -460 card 1 is 155 away and card 2 is 150, so card 2 is. Beyond either end
    /// the strip comes back to the last or the first card.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0)]
    [InlineData(-152.5f, 0)] // equally near cards 0 and 1: the earlier one
    [InlineData(-153f, 1)]
    [InlineData(-460f, 2)]
    [InlineData(-2000f, 3)] // past the last card
    [InlineData(400f, 0)] // before the first
    public void Released_after_a_drag_the_strip_centres_the_card_nearest_the_frame(float drag, int expected)
    {
        var c = new CatalogueScene();
        c.Open(0);
        c.DragBy(drag);
        c.Release();
        c.Settle();
        Assert.Equal(new Vector2(-STEP * expected, 0), c.Content.AnchoredPosition);
        Assert.Same(c.Parts.Cards[expected], c.Strip.SelectedCard);
    }

    /// <summary>
    /// Presses come one frame apart, before the strip has arrived, so each has to count from the
    /// card it is heading for and not from where it stands. Five presses to the right still end on
    /// card 3, and a press to the left on card 0 stays there.
    /// </summary>
    [Theory]
    [InlineData("Right", 1)]
    [InlineData("Right Right Right", 3)] // pressed on successive frames, while the strip still eases
    [InlineData("Right Right Right Right Right", 3)]
    [InlineData("Left", 0)]
    [InlineData("Right Right Left", 1)]
    [InlineData("wheel-down", 1)]
    [InlineData("wheel-down wheel-down wheel-up", 1)]
    public void The_arrow_keys_and_the_wheel_move_the_strip_one_card_at_a_time(string inputs, int expected)
    {
        var c = new CatalogueScene();
        c.Open(0);
        foreach (var input in inputs.Split(' '))
        {
            if (input == "wheel-down") c.Wheel(-1);
            else if (input == "wheel-up") c.Wheel(1);
            else c.Key(input);
        }
        c.Settle();
        Assert.Equal(new Vector2(-STEP * expected, 0), c.Content.AnchoredPosition);
        Assert.Same(c.Parts.Cards[expected], c.Strip.SelectedCard);
        Assert.NotNull(c.Strip.SelectedAbility);
        Assert.True(c.Select.ActiveSelf);
        // Only the framed card offers its abilities.
        Assert.All(c.Parts.Cards.Where((_, i) => i != expected), k => Assert.Null(k.AbilityData));
    }

    [Fact]
    public void Drag_and_release_again_picks_the_first_free_ability_afresh()
    {
        var c = new CatalogueScene();
        c.Open(0);
        var trooper = c.Card("trooper");
        c.Click(trooper._abilitySlots[2].Slot);
        Assert.Equal(AbilityType.Precision, trooper.AbilityData!.Type);
        // A drag of 40 is less than half a step, so the strip returns to the same card. Even so
        // the choice is dropped, and landing picks again from the start of the list instead of
        // restoring Precision.
        c.DragBy(-40);
        Assert.Null(trooper.AbilityData);
        c.Release();
        c.Settle();
        Assert.Equal(AbilityType.Penetrator, trooper.AbilityData!.Type);
        Assert.True(trooper.Abilities[0].Frame!.Owner.ActiveSelf);
        Assert.False(trooper.Abilities[2].Frame!.Owner.ActiveSelf);
    }

    /// <summary>
    /// The price is 100: exactly 100 is enough and leaves 0, 250 leaves 150, and 99.9 buys nothing
    /// and leaves balance, lock and pay control as they were.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(250f, true)]
    [InlineData(99.9f, false)]
    public void A_locked_unit_is_paid_for_once_with_100_cash(float cash, bool unlocks)
    {
        // The medic's first ability is open here, so the unit alone is paid for.
        var store = new SettingsStore();
        // Adrenalin is the medic's first ability and normally has to be bought. Were it still
        // locked, the pay control would stay up after the unit is paid for, and the check on it
        // below would fail.
        store.SetInt("Shop_ability_Adrenalin", 1);
        var c = new CatalogueScene(store);
        var medic = c.Card("medic");
        float? counter = null;
        c.Strip.CashChanged += v => counter = v;
        // This writes the store directly and raises no CashChanged, so the counter stays null
        // unless the strip itself takes a payment.
        c.Cash = cash;
        Assert.True(medic._lock!.ActiveSelf);
        // A locked unit's preview stands still; paying sets the speed to 1.
        Assert.Equal(0f, medic._previewAnimator!.Speed);

        c.Open(0);
        c.Key("Right");
        c.Settle();
        Assert.Same(medic, c.Strip.SelectedCard);
        Assert.True(c.Pay.ActiveSelf);
        Assert.Equal("100", c.Pay.GetComponentInChildren<UiText>()!.Text);
        // The pay control lies over the select control: the press pays rather than confirms.
        c.Click(c.Select);
        Assert.Null(c.Pickers.Pickers[0].UnitData);

        Assert.Equal(unlocks ? cash - 100 : cash, c.Cash);
        Assert.Equal(unlocks ? 1 : 0, c.World.Settings.GetInt("Shop_unit_Medic"));
        Assert.Equal(!unlocks, medic._lock.ActiveSelf);
        Assert.Equal(unlocks ? 1f : 0f, medic._previewAnimator.Speed);
        Assert.Equal(!unlocks, c.Pay.ActiveSelf);
        // The event carries the new balance, not the amount spent.
        Assert.Equal(unlocks ? cash - 100 : null, counter);

        // A later visit (a new scene on the same store) finds it as left.
        var again = new CatalogueScene(c.World.Settings);
        // The lock is worked out from the stored Shop_unit_Medic flag, so the new scene shows the
        // unit open without paying again.
        Assert.Equal(!unlocks, again.Card("medic").IsUnitLock);
        Assert.Equal(!unlocks, again.Card("medic")._lock!.ActiveSelf);
    }

    [Fact]
    public void Buying_an_ability_on_one_card_opens_it_on_every_card_and_a_balance_equal_to_the_price_leaves_zero()
    {
        var c = new CatalogueScene();
        c.Cash = 100;
        c.Open(0);
        var trooper = c.Card("trooper");
        // Adrenalin is on the Trooper's, Medic's and Scout's cards, each with an entry of its own,
        // so one purchase has to refresh three entries.
        Assert.All(c.Parts.Cards.SelectMany(k => k.Abilities).Where(a => a.Data.Type == AbilityType.Adrenalin),
            a => Assert.True(a.IsAbilityLock));
        Assert.Null(trooper.Abilities[1].Icon!.Sprite);

        // A locked ability can still be chosen; choosing it is what brings up the pay control.
        c.Click(trooper._abilitySlots[1].Slot);
        Assert.True(trooper.IsAbilityLock);
        Assert.True(c.Pay.ActiveSelf);
        c.Click(c.Pay);

        Assert.Equal(0f, c.Cash);
        Assert.Equal(1, c.World.Settings.GetInt("Shop_ability_Adrenalin"));
        Assert.False(c.Pay.ActiveSelf);
        Assert.False(trooper.IsAbilityLock);
        foreach (var entry in c.Parts.Cards.SelectMany(k => k.Abilities).Where(a => a.Data.Type == AbilityType.Adrenalin))
        {
            Assert.False(entry.IsAbilityLock);
            Assert.Equal("icon_adrenalin", entry.Icon!.Sprite);
            Assert.Equal("icon_adrenalin", entry.Shadow!.Sprite);
        }
        // Longshot stays locked: nothing else was paid for.
        Assert.True(c.Card("scout").Abilities[1].IsAbilityLock);

        // Chosen on another card, the bought ability asks for nothing.
        c.Key("Right");
        // The two presses are a frame apart and lead from the Trooper, card 0, to the Scout, card
        // 2, whose third ability is Adrenalin.
        c.Key("Right");
        c.Settle();
        var scout = c.Card("scout");
        c.Click(scout._abilitySlots[2].Slot);
        Assert.Equal(AbilityType.Adrenalin, scout.AbilityData!.Type);
        Assert.False(c.Pay.ActiveSelf);
    }

    [Fact]
    public void A_bought_unit_whose_chosen_ability_is_locked_offers_that_ability_next()
    {
        var c = new CatalogueScene();
        // Enough for both purchases at 100 each, with 100 left over: 300, then 200, then 100.
        c.Cash = 300;
        c.Open(0);
        c.Key("Right");
        c.Settle();
        var medic = c.Card("medic");
        Assert.Equal(AbilityType.Adrenalin, medic.AbilityData!.Type);
        // One press pays for one thing, the unit first. The pay control then stays up for the
        // locked ability, and only the second press buys that.
        c.Click(c.Pay);
        Assert.False(medic.IsUnitLock);
        Assert.Equal(200f, c.Cash);
        Assert.True(c.Pay.ActiveSelf, "the ability is still to be bought");
        c.Click(c.Pay);
        Assert.Equal(100f, c.Cash);
        Assert.False(c.Pay.ActiveSelf);
        Assert.Equal(1, c.World.Settings.GetInt("Shop_ability_Adrenalin"));
    }

    [Fact]
    public void Selecting_marks_the_ability_taken_and_a_later_choice_frees_only_the_pickers_own()
    {
        var store = new SettingsStore();
        // With Adrenalin bought, the Trooper's three abilities are all free to use, so only the
        // taken markers decide which one is offered.
        store.SetInt("Shop_ability_Adrenalin", 1);
        var c = new CatalogueScene(store);
        var trooper = c.Card("trooper");
        var scout = c.Card("scout");
        var left = c.Pickers.Pickers[0];
        var centre = c.Pickers.Pickers[1];

        c.Open(0);
        c.Click(c.Select);
        Assert.False(c.Strip.IsOpen);
        Assert.Same(trooper.UnitData, left.UnitData);
        Assert.Equal("Trooper", left._title!.Text);
        Assert.Equal("icon_penetrator", left._icon!.Sprite);
        Assert.Equal(new[] { true, false, false }, CatalogueScene.Taken(trooper));

        // The next slot gets the first ability no slot holds; a taken one cannot be chosen.
        c.Open(1);
        Assert.Equal(AbilityType.Adrenalin, trooper.AbilityData!.Type);
        // Called directly on the taken Penetrator: the call is ignored and the present choice
        // stays.
        trooper.SelectAbility(0);
        Assert.Equal(AbilityType.Adrenalin, trooper.AbilityData!.Type);
        c.Click(c.Select);
        Assert.Equal(new[] { true, true, false }, CatalogueScene.Taken(trooper));

        // Left takes the Trooper again with Precision: its own Penetrator is freed, the centre's Adrenalin stays.
        c.Open(0);
        // The left slot's own Penetrator still counts as taken while that slot chooses again, so
        // with Adrenalin held by the centre the first free one is Precision, the third.
        Assert.Equal(AbilityType.Precision, trooper.AbilityData!.Type);
        c.Click(c.Select);
        Assert.Equal(new[] { false, true, true }, CatalogueScene.Taken(trooper));

        // The same card and ability again leaves the marker.
        left.Select(trooper, trooper.UnitData, trooper.UnitData.AbilityVariants[2]);
        Assert.Equal(new[] { false, true, true }, CatalogueScene.Taken(trooper));

        // The same ability on another unit's card frees it on the first card.
        var precision = scout.UnitData.AbilityVariants[0];
        // Goes round the strip: the picker is given the choice directly, and the card's own choice
        // is set by hand before SetUnit, which takes no argument and works from the card's state.
        left.Select(scout, scout.UnitData, precision);
        scout._abilityData = precision;
        scout.SetUnit();
        Assert.Equal(new[] { false, true, false }, CatalogueScene.Taken(trooper));
        Assert.Equal(new[] { true, false, false }, CatalogueScene.Taken(scout));
        Assert.Same(scout.UnitData, left.UnitData);
        Assert.Same(trooper.UnitData, centre.UnitData);
    }

    [Fact]
    public void A_card_whose_abilities_are_all_taken_offers_none_and_no_select_control()
    {
        var c = new CatalogueScene();
        var trooper = c.Card("trooper");
        // every card's, so the strip has no other card to move on to
        foreach (var card in c.Strip.Cards)
            foreach (var ability in card.Abilities) ability.Taken!.SetActive(true);
        // With nothing free anywhere the strip still rests on the first card, but without an
        // ability there is nothing to confirm.
        c.Open(2);
        Assert.Same(trooper, c.Strip.SelectedCard);
        Assert.Null(trooper.AbilityData);
        Assert.False(c.Select.ActiveSelf);
        // Calls the confirmation without its control, to show that the strip itself refuses when
        // no ability is chosen.
        c.Strip.Select();
        Assert.Null(c.Pickers.Pickers[2].UnitData);
    }

    /// <summary>
    /// The first value of the list, 20, is always green, and a percentage adds a green sign in a
    /// tag of its own. The duration is yellow, or green when IsDurationBuff is set.
    /// </summary>
    [Theory]
    [InlineData(false, false, "<color=#00FF00>20</color> for <color=#FFEB04>5</color> s. <color=#00FFFF>More.</color>")]
    [InlineData(true, true, "<color=#00FF00>20</color><color=#00FF00>%</color> for <color=#00FF00>5</color> s. <color=#00FFFF>More.</color>")]
    public void The_chosen_ability_is_described_with_its_first_level_value(bool percent, bool durationBuff, string expected)
    {
        var c = new CatalogueScene();
        var trooper = c.Card("trooper");
        var precision = trooper.UnitData.AbilityVariants[2];
        // The record is edited in place before the catalogue opens; of the three values only the
        // first may appear in the text.
        precision.Values = new List<float> { 20, 30, 40 };
        precision.Duration = 5;
        precision.IsValuePercent = percent;
        precision.IsDurationBuff = durationBuff;
        c.Open(0);
        c.Click(trooper._abilitySlots[2].Slot);
        Assert.Equal(expected, trooper.Description);
        Assert.True(trooper._description!.Owner.ActiveSelf);
    }
}
