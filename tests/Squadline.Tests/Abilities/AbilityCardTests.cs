/*
 * Checks the ability card as the player sees it: when it can be pressed, and how its countdown,
 * fills and colours go from ready through the duration and the cooldown back to ready. Each test
 * drives a whole AbilitySquad and reads the card's own labels and images. Several use frames of
 * 0.25 s, so that a phase lasts a few frames and each displayed number can be worked out by hand.
 * The card follows its unit's AbilityData, so tests change that object and then run a frame or
 * call UpdateAbility to see the effect.
 */
using System.Globalization;
using Squadline.Abilities;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Abilities;

public class AbilityCardTests
{
    private static AbilityData Kind(AbilityType type, float duration, float cooldown)
    {
        var a = TestContent.Ability(type);
        a.Duration = duration;
        a.Cooldown = cooldown;
        a.ValueLevel = -1;
        return a;
    }

    /// <summary>
    /// Gives the icon's fill to two decimals and appends "!" when the frame's fill differs, so one
    /// string comparison checks both images.
    /// </summary>
    private static string Fill(AbilityCard c) =>
        c._icon!.FillAmount.ToString("0.##", CultureInfo.InvariantCulture) + (c._frame!.FillAmount == c._icon.FillAmount ? "" : "!");

    /// <summary>
    /// Each list has one entry per frame, from the frame of the press (blank text, full fill) to
    /// the one in which the card is ready. In the first case the fill falls as time left over
    /// duration, 0.5 / 0.75 = 0.67, then 0.33 and 0; in the cooldown it rises as time passed over
    /// cooldown, 0.25 / 0.5 = 0.5, then 1.
    /// </summary>
    [Theory]
    // quarter-second frames: 0.25 s left shows 0.2 (a midpoint goes to the even digit)
    [InlineData(0.75f, 0.5f, "|0.5s|0.2s|0s|0.2s|", "1|0.67|0.33|0|0.5|1")]
    [InlineData(0f, 0.5f, "|0s|0.2s|", "1|0|0.5|1")] // no duration: straight on to the cooldown
    [InlineData(0.5f, 1f, "|0.2s|0s|0.8s|0.5s|0.2s|", "1|0.5|0|0.25|0.5|0.75|1")]
    public void The_countdown_and_the_fills_run_through_the_duration_then_the_cooldown_and_further_presses_do_nothing(
        float duration, float cooldown, string texts, string fills)
    {
        var squad = new AbilitySquad(Kind(AbilityType.Rampage, duration, cooldown), Kind(AbilityType.Savage, 5, 10),
            Kind(AbilityType.Precision, 5, 10), frame: 0.25f);
        var card = squad.Card(0);
        Assert.Equal("", card._cooldown!.Text);
        Assert.True(card.IsReady);

        var seenTexts = new List<string>();
        var seenFills = new List<string>();
        float strongest = 0;
        // The card is not running before the first press, so the condition can only be tested
        // after it. The cap of 20 frames ends the loop if the card never becomes ready.
        do
        {
            squad.PressKey(0); // pressed every frame; only the first press counts
            seenTexts.Add(card._cooldown.Text);
            seenFills.Add(Fill(card));
            strongest = Math.Max(strongest, squad.Units[0].GetAbilityBoostValue(AbilityType.Rampage)?.Value ?? 0);
        } while (card.IsRunning && seenTexts.Count < 20);

        Assert.Equal(texts, string.Join("|", seenTexts));
        Assert.Equal(fills, string.Join("|", seenFills));
        Assert.True(card.IsReady);
        // A second activation would add to the record and show 20. Without a duration no record is
        // made, so the strongest value stays 0.
        Assert.Equal(duration > 0 ? 10f : 0f, strongest); // one activation, not one per press
    }

    [Fact]
    public void The_card_colours_follow_its_phases_and_come_back_when_ready()
    {
        var squad = new AbilitySquad(Kind(AbilityType.Rampage, 0.5f, 0.5f), Kind(AbilityType.Savage, 5, 10),
            Kind(AbilityType.Precision, 5, 10), frame: 0.25f);
        var card = squad.Card(0);
        var unitColor = squad.Units[0].UnitData!.Color = new Rgba(0.2f, 0.4f, 0.9f);
        squad.Acquire(0); // shown again, in the unit's colour
        (Rgba Icon, Rgba Frame, Rgba Title, Rgba Value, Rgba Cooldown) Colours() =>
            (card._icon!.Color, card._frame!.Color, card._title!.Color, card._value!.Color, card._cooldown!.Color);

        var (white, grey, green, yellow) = (AbilityCard.WHITE, AbilityCard.GREY, AbilityCard.GREEN, AbilityCard.YELLOW);
        Assert.Equal((unitColor, unitColor, white, white, white), Colours());
        squad.PressKey(0);
        Assert.Equal((unitColor, unitColor, white, green, yellow), Colours());
        squad.Step(2); // 0.25 s left, then the cooldown begins
        Assert.Equal((grey, grey, grey, grey, white), Colours());
        squad.Step(2);
        Assert.True(card.IsReady);
        Assert.Equal((unitColor, unitColor, white, white, white), Colours());
        // The checks above compare the card with its own constants; this one ties yellow to actual
        // numbers.
        Assert.Equal(new Rgba(1, 0.92156863f, 0.015686275f), yellow);
    }

    [Fact]
    public void A_card_not_yet_acquired_shows_no_labels_and_cannot_be_pressed_and_only_its_owner_refreshes_it()
    {
        var squad = new AbilitySquad(Kind(AbilityType.Rampage, 5, 10), Kind(AbilityType.Shredder, 5, 10),
            Kind(AbilityType.Precision, 5, 10), acquire: false);
        var card = squad.Card(1);
        // True as soon as one label is active, so a false result means all three are hidden.
        bool Labels() => card._title!.Owner.ActiveSelf || card._value!.Owner.ActiveSelf || card._cooldown!.Owner.ActiveSelf;
        Assert.False(Labels());
        Assert.False(card.IsReady);
        squad.PressKey(1);
        squad.Click(1);
        Assert.All(squad.Units, u => Assert.Empty(u.Boosts));

        var data = squad.Ability(1);
        data.ValueLevel = 0;
        // The data belongs to unit 1 but is handed to unit 0: the card reacts to the unit that is
        // updated, and the right data alone does not make it appear.
        squad.Units[0].UpdateAbility(data); // not the owner's: nothing
        Assert.False(Labels());
        squad.Units[1].UpdateAbility(data);
        Assert.True(Labels());
        Assert.True(card.IsReady);
        Assert.Equal(("Shredder", "10%", ""), (card._title!.Text, card._value!.Text, card._cooldown!.Text));
        Assert.Equal(1f, card._frame!.FillAmount);

        data.ValueLevel = 1;
        data.IsValuePercent = false;
        squad.Units[1].UpdateAbility(data);
        Assert.Equal("20", card._value.Text);
        // 2.5 shows that a fraction is kept, where whole values such as 20 are written without
        // decimals.
        data.Values[2] = 2.5f;
        data.ValueLevel = 2;
        squad.Units[1].UpdateAbility(data);
        Assert.Equal("2.5", card._value.Text);
    }

    [Fact]
    public void While_game_time_stands_still_fills_boosts_and_heals_stand_still_and_a_press_applies_at_once()
    {
        var squad = new AbilitySquad(Kind(AbilityType.Empower, 2, 10), Kind(AbilityType.Rampage, 5, 10),
            Kind(AbilityType.Precision, 5, 10));
        foreach (var u in squad.Units) u.GetDamage(100, false);
        squad.PressKey(1);
        squad.Step(10);
        var running = squad.Card(1);
        float fill = running._icon!.FillAmount;
        float left = squad.Units[0].Boosts[0].Duration;

        squad.Scene.Time.TimeScale = 0;
        // The frame of this press has no game time in it, so the record still holds its full 2 s;
        // at normal speed it would already have lost one frame.
        squad.PressKey(0);
        Assert.All(squad.Units, u =>
        {
            Assert.Equal(2, u.Boosts.Count);
            Assert.Equal(2f, u.GetAbilityBoostValue(AbilityType.Empower)!.Duration);
        });
        squad.Step(60);
        Assert.Equal(fill, running._icon.FillAmount);
        Assert.Equal(1f, squad.Card(0)._icon!.FillAmount);
        Assert.All(squad.Units, u =>
        {
            Assert.Equal(left, u.GetAbilityBoostValue(AbilityType.Rampage)!.Duration);
            Assert.Equal(2f, u.GetAbilityBoostValue(AbilityType.Empower)!.Duration);
            Assert.Equal(900f, u.HP);
        });

        squad.Scene.Time.TimeScale = 1;
        squad.Step(30);
        Assert.True(running._icon.FillAmount < fill);
        // 30 frames are 0.5 s, which leaves 1.5 of 2 s, a fill of 0.75.
        Assert.Equal(0.75f, squad.Card(0)._icon!.FillAmount, 3);
        const float quarter = 10f / 3f / 4f; // a third of the value over 2 s: a quarter of it so far
        // The heal has given about 0.83 by now; the margin of 0.03 is just over one frame's share
        // of 0.028.
        Assert.All(squad.Units, u => Assert.InRange(u.HP, 900f + quarter - 0.03f, 900f + quarter + 0.03f));
    }

    [Fact]
    public void A_cooldown_upgrade_during_the_cooldown_shortens_what_is_left_at_once()
    {
        var squad = new AbilitySquad(Kind(AbilityType.Rampage, 0.5f, 10), Kind(AbilityType.Savage, 5, 10),
            Kind(AbilityType.Precision, 5, 10), frame: 0.25f);
        var card = squad.Card(0);
        squad.PressKey(0);
        squad.Step(2 + 20); // 5 s into the cooldown
        Assert.Equal("5s", card._cooldown!.Text);
        squad.Ability(0).Cooldown -= 3;
        squad.Step();
        // The card works from the time already spent, not from a stored remainder: 5.25 s have
        // passed, so 1.75 s of the new 7 are left. Counting down the 5 s shown before would give
        // 4.8 here.
        Assert.Equal("1.8s", card._cooldown.Text); // 7 − 5.25, to tenths
        // Seven frames of 0.25 s are exactly the 1.75 s left.
        squad.Step(7);
        Assert.True(card.IsReady);
    }

    [Fact]
    public void A_card_shown_again_during_its_cooldown_is_ready_from_the_next_frame_while_in_its_duration_it_goes_on()
    {
        var squad = new AbilitySquad(Kind(AbilityType.Rampage, 1f, 10), Kind(AbilityType.Savage, 5, 10),
            Kind(AbilityType.Precision, 5, 10), frame: 0.25f);
        var card = squad.Card(0);
        squad.PressKey(0);
        squad.Step();
        squad.Acquire(0); // a cooldown upgrade taken at level 0 shows the card again
        squad.Step();
        Assert.True(card.IsRunning);
        // 0.75 s was left when the card was shown again and one more frame has run, so 0.5 of 1 s
        // means the duration was neither restarted nor cut short.
        Assert.Equal(("0.5s", 0.5f), (card._cooldown!.Text, card._icon!.FillAmount));

        // Two frames finish the duration and the third takes 0.25 s off the cooldown, so 9.75 s
        // would still remain if the card were not shown again.
        squad.Step(3); // into the cooldown
        squad.Acquire(0);
        squad.Step();
        Assert.True(card.IsReady);
        Assert.Equal(("", AbilityCard.WHITE, AbilityCard.WHITE), (card._cooldown.Text, card._title!.Color, card._value!.Color));
    }
}
