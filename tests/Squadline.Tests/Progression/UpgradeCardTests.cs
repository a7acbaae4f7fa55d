/*
 * Covers the level-up cards from both ends: which upgrade a card offers, what it displays and what
 * choosing it changes, and then the same choice made in a full game. UpgradeCardTests uses
 * UpgradeFixture, sets ability levels directly and reaches a card through AddDamage or Init.
 * LevelUpInPlayTests runs a complete TestWorld, steps it until a level-up appears and answers with
 * a key, a click or autoplay. A random draw decides the upgrade when both tracks can grow, so
 * tests that need a known kind pick levels that leave one possibility.
 */
using Squadline.Content;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Progression;

public class UpgradeCardTests
{
    /// <summary>
    /// The tags are spelled out because the tests compare whole description strings. In the
    /// level-up text, green marks the value, yellow the duration or the seconds of a cooldown card,
    /// and cyan the upgrade text.
    /// </summary>
    private const string GREEN = "<color=#00FF00>";
    private const string YELLOW = "<color=#FFEB04>";
    private const string CYAN = "<color=#00FFFF>";
    private const string END = "</color>";

    [Theory]
    [InlineData(-1, 0, "value")] // not acquired
    [InlineData(-1, 3, "value")] // not acquired, whatever the cooldown level
    [InlineData(2, 3, "value")] // cooldown done
    [InlineData(3, 2, "cooldown")] // value done
    [InlineData(0, 0, "either")]
    [InlineData(2, 2, "either")]
    public void The_kind_of_upgrade_follows_the_levels_and_is_an_even_draw_when_both_can_grow(
        int valueLevel, int cooldownLevel, string kind)
    {
        var f = new UpgradeFixture(units: 1, ability: _ => UpgradeFixture.NewAbility(valueLevel: valueLevel, cooldownLevel: cooldownLevel));
        var card = f.Card(UnitPosition.Left);
        const int N = 400;
        int values = 0;
        // Init draws the kind afresh on each call and leaves the levels alone, so one card can be
        // sampled repeatedly. With 400 draws the even case accepts 168 to 232 value upgrades, a
        // little over three standard deviations either side of 200; the forced cases allow no
        // exception.
        for (int i = 0; i < N; i++)
        {
            card.Init(f.Units[0].AbilityData!, f.Units[0]);
            if (card.IsUpgradeValue) values++;
        }
        switch (kind)
        {
            case "value": Assert.Equal(N, values); break;
            case "cooldown": Assert.Equal(0, values); break;
            default: Assert.InRange(values / (double)N, 0.42, 0.58); break;
        }
    }

    [Fact]
    public void A_card_shows_the_ability_in_the_units_colour_and_a_complete_ability_is_not_offered()
    {
        // The first ability is not yet acquired, so it has an upgrade to offer. The second is at
        // the top of both tracks, so its card object must be inactive although the panel opens for
        // the first unit.
        var f = new UpgradeFixture(units: 2, ability: i => i == 0
            ? UpgradeFixture.NewAbility(AbilityType.Shredder)
            : UpgradeFixture.NewAbility(AbilityType.Savage, valueLevel: 3, cooldownLevel: 3));
        f.Controller.AddDamage(100);
        var card = f.Card(UnitPosition.Left);
        Assert.True(card.IsShown);
        Assert.Equal("Shredder", card._title!.Text);
        Assert.Equal("icon_Shredder", card._icon!.Sprite);
        Assert.Equal("icon_Shredder", card._iconShadow!.Sprite);
        Assert.Equal(f.Units[0].Color, card._icon.Color);
        Assert.Equal(f.Units[0].Color, card._frame!.Color);
        Assert.False(f.Card(UnitPosition.Center).Owner.ActiveSelf);
    }

    /// <summary>
    /// Level 1, for example, gives 3 × 1 + 6 = 9. The value level is held at 3 so that the card can
    /// only be a cooldown upgrade, and level 3 is left out because the ability would then be
    /// complete and get no card.
    /// </summary>
    [Theory]
    [InlineData(0, "6")]
    [InlineData(1, "9")]
    [InlineData(2, "12")]
    public void The_cooldown_card_names_three_times_its_level_plus_six_seconds(int cooldownLevel, string seconds)
    {
        var f = new UpgradeFixture(units: 1, ability: _ => UpgradeFixture.NewAbility(valueLevel: 3, cooldownLevel: cooldownLevel));
        f.Controller.AddDamage(100);
        var card = f.Card(UnitPosition.Left);
        Assert.False(card.IsUpgradeValue);
        Assert.Equal("Reduce cooldown by " + YELLOW + seconds + END + " sec", card._description!.Text);
    }

    /// <summary>
    /// A value card shows the level it leads to, not the current one: at value level 1 it reads
    /// index 2 of the values, here 30. The finished cooldown track rules out a cooldown card.
    /// </summary>
    [Fact]
    public void The_value_card_of_a_percent_ability_at_level_1_shows_the_third_value_with_a_green_percent()
    {
        var f = new UpgradeFixture(units: 1, ability: _ => UpgradeFixture.NewAbility(valueLevel: 1, cooldownLevel: 3));
        f.Controller.AddDamage(100);
        Assert.Equal(GREEN + "30" + END + GREEN + "%" + END + " for " + YELLOW + "5" + END + " s. " + CYAN + "More." + END,
            f.Card(UnitPosition.Left)._description!.Text);
    }

    /// <summary>
    /// № stands for the value, @ for the duration and ~ for the upgrade text, and each occurrence
    /// is replaced, as the doubled marks show. The level-up form takes the value of the next level:
    /// -1 gives index 0 (2.5) and 2 gives index 3 (40). The catalogue form shows the first value
    /// even at level 2. A duration buff turns the duration green in the catalogue but leaves it
    /// yellow in the level-up form. The percent sign gets its own pair of tags, and text without
    /// marks passes through unchanged.
    /// </summary>
    public static TheoryData<string, string, int, bool, bool, string> Templates => new()
    {
        // form, description, value level, percent, duration buff, text
        { "levelup", "№ @ ~", -1, false, false, GREEN + "2.5" + END + " " + YELLOW + "7.5" + END + " " + CYAN + "Up." + END },
        { "levelup", "№№ and @@", 2, true, true, GREEN + "40" + END + GREEN + "%" + END + GREEN + "40" + END + GREEN + "%" + END
            + " and " + YELLOW + "7.5" + END + YELLOW + "7.5" + END },
        { "catalogue", "~ № @", 2, true, false, CYAN + "Up." + END + " " + GREEN + "2.5" + END + GREEN + "%" + END + " " + YELLOW + "7.5" + END },
        { "catalogue", "@", 0, false, true, GREEN + "7.5" + END },
        { "levelup", "plain", 0, true, false, "plain" },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_description_template_fills_value_duration_and_upgrade_text_in_their_colours(
        string form, string description, int valueLevel, bool percent, bool durationBuff, string expected)
    {
        var a = new AbilityData
        {
            Description = description,
            UpgradeDescription = "Up.",
            Values = new List<float> { 2.5f, 10, 25, 40 },
            Duration = 7.5f,
            IsValuePercent = percent,
            IsDurationBuff = durationBuff,
            ValueLevel = valueLevel,
        };
        string text = form == "levelup" ? DescriptionTemplate.ForLevelUp(a) : DescriptionTemplate.ForCatalogue(a);
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// Each row leaves one kind possible, so the draw cannot affect it: an unacquired ability or a
    /// full cooldown track forces the value upgrade, a full value track the cooldown one. A value
    /// upgrade raises the value level by one and keeps the cooldown; a cooldown upgrade does the
    /// reverse, as in 12 - 3 = 9.
    /// </summary>
    [Theory]
    [InlineData(true, -1, 0, 12f, 0, 0, 12f)] // the first value upgrade acquires the ability
    [InlineData(true, 1, 3, 6f, 2, 3, 6f)]
    [InlineData(false, 3, 0, 12f, 3, 1, 9f)] // a cooldown upgrade takes 3 s off
    [InlineData(false, 3, 2, 6f, 3, 3, 3f)]
    public void Choosing_a_card_upgrades_its_ability_hides_the_card_and_lets_time_run_again(bool value, int valueLevel,
        int cooldownLevel, float cooldown, int valueAfter, int cooldownLevelAfter, float cooldownAfter)
    {
        var f = new UpgradeFixture(units: 1, ability: _ =>
        {
            var a = UpgradeFixture.NewAbility(valueLevel: valueLevel, cooldownLevel: cooldownLevel);
            a.Cooldown = cooldown;
            return a;
        });
        f.Controller.AddDamage(100);
        var card = f.Card(UnitPosition.Left);
        Assert.Equal(value, card.IsUpgradeValue);
        card.Select();
        // Read from the unit, not the card, to show that the choice reaches the ability the unit
        // uses.
        var ability = f.Units[0].AbilityData!;
        Assert.Equal(valueAfter, ability.ValueLevel);
        Assert.Equal(cooldownLevelAfter, ability.CooldownLevel);
        Assert.Equal(cooldownAfter, ability.Cooldown);
        Assert.False(card.Owner.ActiveSelf);
        Assert.False(f.Panel.ActiveSelf);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
    }
}

/// <summary>The level-up in the whole game, chosen as a player would: a key or a click.</summary>
public class LevelUpInPlayTests
{
    /// <summary>Test content whose abilities start the run not acquired, as the shipped ones do.</summary>
    private static GameContent Content()
    {
        var content = TestContent.Build();
        // Must happen before the world is built from this content. At -1 a card can offer only the
        // value upgrade, so a choice shows as a step from -1 to 0.
        foreach (var a in content.Abilities.Values) a.ValueLevel = -1;
        return content;
    }

    private static (TestWorld World, LevelUpgradeController Controller) PlayToLevelUp()
    {
        var settings = new SettingsStore();
        // A boost of 100000 percent multiplies a hit by 1001, so about 0.1 damage covers the 100
        // missing at the start.
        settings.SetFloat("Boost_exp", 100000); // the first hit fills the bar
        // Autoplay is off because it would take a card by itself and close the panel before the
        // test could act.
        var w = new TestWorld(content: Content(), settings: settings, setup: new MatchSetup { Autoplay = false });
        var c = w.Scene.FindFirst<LevelUpgradeController>(includeInactive: true)!;
        w.StepUntil(() => c.IsUpgradeShown, 60, "a level-up");
        // Further frames with no input show that the panel waits and time stays stopped.
        w.Step(3);
        Assert.True(c.IsUpgradeShown);
        Assert.Equal(0f, w.Scene.Time.TimeScale);
        return (w, c);
    }

    [Theory]
    [InlineData("1", UnitPosition.Left)]
    [InlineData("2", UnitPosition.Center)]
    [InlineData("3", UnitPosition.Right)]
    public void A_key_chooses_its_card_and_the_game_runs_on(string key, UnitPosition position)
    {
        var (w, c) = PlayToLevelUp();
        var card = c.CardAt(position)!;
        var ability = card.Ability!;
        Assert.Equal(-1, ability.ValueLevel); // not acquired: always the value upgrade
        w.Scene.Input.PressKey(key);
        w.Step();
        Assert.Equal(0, ability.ValueLevel);
        Assert.False(card.Owner.ActiveSelf);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
        // The other two units stay unacquired, so the key reached one card only. The next check
        // ties that card to the defender in the same position by reference.
        Assert.All(w.Defenders.Where(d => d.Position != position), d => Assert.Equal(-1, d.AbilityData!.ValueLevel));
        Assert.Same(ability, w.Defenders.Single(d => d.Position == position).AbilityData);
        Assert.True(c.IsUpgradeShown); // through the frame of the key press, so no ability card takes the same key
        w.Step();
        Assert.False(c.IsUpgradeShown);
    }

    [Fact]
    public void A_click_on_a_card_chooses_it_and_a_click_beside_the_cards_does_nothing()
    {
        var (w, c) = PlayToLevelUp();
        Click(w, new System.Numerics.Vector2(640, 690)); // on the dimmed field below the cards
        Assert.True(c.IsUpgradeShown);
        var card = c.CardAt(UnitPosition.Right)!;
        // The click point comes from the card's own rectangle, so it still hits the card if the
        // layout moves. Unlike after a key press, the panel already reads as closed without
        // another Step.
        var (min, max) = card.Owner.GetComponent<UiRect>()!.ScreenRect();
        Click(w, (min + max) / 2);
        Assert.Equal(0, card.Ability!.ValueLevel);
        Assert.False(c.IsUpgradeShown);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
    }

    private static void Click(TestWorld w, System.Numerics.Vector2 at) => w.ClickAt(at);

    [Fact]
    public void Autoplay_takes_a_card_at_once_and_the_run_keeps_moving()
    {
        var settings = new SettingsStore();
        settings.SetFloat("Boost_exp", 100000);
        var w = new TestWorld(content: Content(), settings: settings);
        var c = w.Scene.FindFirst<LevelUpgradeController>(includeInactive: true)!;
        // the cards are taken in turn, so every unit acquires its ability
        w.StepUntil(() => w.Defenders.All(d => d.AbilityData!.ValueLevel >= 0), 60, "a card for every unit");
        w.Step(2);
        // One choice raises one ability, so three units need at least three level-ups. It is a
        // lower bound because two level-ups in one frame share a choice and more hits may follow.
        Assert.True(c.Level >= 3);
        Assert.False(c.IsUpgradeShown);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
    }
}
