/*
 * Checks that the game answers the player: refused and completed purchases, hits on a unit,
 * ability unlocks and the run's end. The shop, hit and ability tests play in a ShopWorld, while
 * the end card test runs a short SavedRun match. Notes and flashes are timed, so a test looks
 * right after the event, steps past the effect's own length constant plus a tenth of a second, and
 * looks again for the resting state. Sounds are caught by putting a HeardSounds into the world's
 * services before the click.
 */
using System.Numerics;
using Squadline.Abilities;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Tests.Audio;
using Squadline.Tests.Fixtures;
using Squadline.Tests.Saved;

namespace Squadline.Tests.Economy;

/// <summary>What the shop and the fight say back to the player's clicks and to hits, met through the pointer.</summary>
public class FeedbackTests
{
    [Fact]
    public void A_card_the_balance_does_not_cover_says_so_shakes_and_sounds_then_rests_where_it_was()
    {
        var f = new ShopWorld(tokens: 0);
        var heard = new HeardSounds();
        f.World.Services.Sound = heard;
        var shop = f.Open();
        f.World.Step();
        var card = shop.Cards[0];
        var rect = card.Owner.GetComponent<UiRect>()!;
        // Taken before the click that shakes the card; the later check compares with this exact
        // position, so the shake must leave no drift.
        var resting = rect.AnchoredPosition;
        var feedback = card.Owner.GetComponent<CardFeedback>()!;
        Assert.False(feedback.IsSayingNotEnough);
        Assert.All(shop.Cards, c => Assert.False(c.Owner.FindChild("NotEnough")!.ActiveSelf)); // nothing said before a press

        f.Click(card);
        Assert.False(card.IsReadySell);
        Assert.True(feedback.IsSayingNotEnough);
        Assert.Equal(CardFeedback.NOT_ENOUGH, feedback._note!.Text);
        Assert.True(feedback.IsShaking);
        Assert.Contains(SoundNames.REFUSE, heard.Clips);
        f.World.Step(3);
        Assert.NotEqual(resting, rect.AnchoredPosition); // on the move, though the shop holds the game still

        // The wait has to outlast the shake as well as the note, since the position is compared
        // next.
        f.World.StepSeconds(CardFeedback.NOTE_SECONDS + 0.1f);
        Assert.False(feedback.IsSayingNotEnough);
        Assert.Equal(resting, rect.AnchoredPosition);

        f.Click(shop.MedKit!);
        Assert.True(shop.MedKit!.Owner.GetComponent<CardFeedback>()!.IsSayingNotEnough);
        Assert.Equal(0, shop.Purchases);
    }

    [Fact]
    public void The_medkit_says_it_is_wasted_only_while_the_squad_is_at_full_health_and_a_purchase_flashes_its_units()
    {
        var f = new ShopWorld(tokens: 1000);
        var shop = f.Open();
        f.World.Step();
        var medKit = shop.MedKit!;
        Assert.True(medKit._wasted!.ActiveSelf);
        // The shop is closed and opened again around the hit, and the step after reopening lets
        // the medkit card take in the lost health.
        shop.Close();
        f.World.Step();

        f.World.Defenders[0].GetDamage(50, false);
        f.Open();
        f.World.Step();
        Assert.False(medKit._wasted!.ActiveSelf);

        var heard = new HeardSounds();
        f.World.Services.Sound = heard;
        // What is dealt depends on the draw, so the unit is chosen to match a card: a weapon can
        // be equipped only by a unit carrying the same class.
        var pick = f.Scene.FindAll<UnitPick>().First(p => shop.Cards.Any(c => c.WeaponData!.Type == p.WeaponType));
        var card = shop.Cards.First(c => c.WeaponData!.Type == pick.WeaponType);
        f.Click(card);
        f.Click(pick.ConfirmButton!);
        Assert.Equal(1, shop.WeaponsBought);
        Assert.Contains(SoundNames.BUY, heard.Clips);
        Assert.True(pick.Owner.GetComponent<CardFeedback>()!.IsFlashing);
        Assert.True(pick.Owner.GetComponent<CardFeedback>()!._flash!.Owner.ActiveSelf);
        // Lets the weapon's flash run out, so the flash checked on this unit after the medkit
        // purchase comes from the medkit, which lights up the whole squad.
        f.World.StepSeconds(CardFeedback.FLASH_SECONDS + 0.1f);
        Assert.False(pick.Owner.GetComponent<CardFeedback>()!._flash!.Owner.ActiveSelf);

        f.Click(medKit);
        Assert.Equal(1, shop.MedKitsBought);
        Assert.All(f.Scene.FindAll<UnitPick>(), p => Assert.True(p.Owner.GetComponent<CardFeedback>()!.IsFlashing));
    }

    [Fact]
    public void A_hit_unit_flashes_and_comes_back_to_its_own_colours()
    {
        var f = new ShopWorld();
        var unit = f.World.Defenders[0];
        var shapes = new List<Visual>();
        unit.Owner.FindChild("Skins")!.GetComponentsInChildren(shapes);
        // ToArray copies the colours now; a lazy query would read the current ones later and
        // compare the shapes with themselves.
        var own = shapes.Select(v => v.Color).ToArray();
        Assert.NotEmpty(own);

        unit.GetDamage(1, false);
        Assert.True(unit.Owner.GetComponent<HurtFlash>()!.IsFlashing);
        // No step lies between the hit and this check: the colour has to change within the
        // GetDamage call.
        Assert.Contains(shapes, v => v.Color != own[shapes.IndexOf(v)]);
        f.World.StepSeconds(HurtFlash.SECONDS + 0.1f);
        Assert.Equal(own, shapes.Select(v => v.Color).ToArray());
    }

    [Fact]
    public void An_ability_card_shows_its_ability_dimmed_until_a_level_up_unlocks_it()
    {
        var f = new ShopWorld(content: Squadline.Tests.Data.AssetsFolder.LoadShipped()); // abilities start not acquired
        var unit = f.World.Defenders[0];
        var card = unit._abilityCard!;
        var ability = unit.UnitData!.AbilityData!;
        Assert.Equal(ability.Type.ToString(), card._lockedTitle!.Text);
        Assert.True(card._lockedTitle.Owner.ActiveInHierarchy);
        Assert.Equal(AbilityCard.LOCKED_NOTE, card._lockedNote!.Text);
        Assert.True(card._lockedNote.Owner.ActiveInHierarchy);
        Assert.Equal(ability.Icon, card._iconBack!.Sprite);
        Assert.False(card._title!.Owner.ActiveSelf);
        Assert.False(card.IsReady);

        var upgrades = f.Scene.FindFirst<Squadline.Progression.LevelUpgradeController>()!;
        upgrades.AddDamage(upgrades.DamageToLevel);
        f.World.Step();
        Assert.True(upgrades.IsUpgradeShown, "no level-up");
        f.PressKey("1");
        var cards = f.Scene.FindAll<AbilityCard>();
        // The upgrade taken need not belong to the unit looked at above, so the unlocked card is
        // found by its AbilityData, which is null on the locked ones; Single also fails if more
        // than one was unlocked.
        var acquired = cards.Single(c => c.AbilityData != null);
        Assert.True(acquired._title!.Owner.ActiveSelf);
        Assert.False(acquired._lockedTitle!.Owner.ActiveSelf);
        Assert.False(acquired._lockedNote!.Owner.ActiveSelf);
        Assert.Equal(Squadline.Content.AbilityHud.ICON_BACK, acquired._iconBack!.Color);
        Assert.All(cards.Where(c => c != acquired), c => Assert.True(c._lockedNote!.Owner.ActiveSelf));
    }

    [Theory]
    [InlineData(true, 0f, 0f, "Victory", "New level open: Desert")]
    [InlineData(true, 0f, 2f, "Victory", null)] // the level after it was open already
    [InlineData(false, 0f, 0f, "Defeat", null)]
    public void The_end_card_names_the_result_and_a_level_a_win_opens_and_puts_the_squad_bar_away(bool win, float difficulty,
        float completed, string title, string? opened)
    {
        var settings = new SettingsStore();
        settings.SetFloat(SettingsKeys.DIFFICULTY_MODE, difficulty);
        settings.SetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE, completed);
        // Health and wave length force the result. A win has one wave of 1 second and units with
        // 100000 health; a loss has units with 1 health and a 600-second wave, longer than the
        // 300-second limit below, so the wave cannot simply run out first.
        var w = SavedRun.NewMatch(settings, waveSeconds: win ? 1f : 600f, waveCount: 1, unitHealth: win ? 100000 : 1);
        w.StepUntil(() => w.Level.HasEnded, 300, "the run's end");
        w.Step();
        var panel = w.Scene.FindFirst<EndPanel>()!;
        Assert.Equal(win ? GameState.Win : GameState.Lose, w.Level.State);
        Assert.Equal(title, panel._title!.Text);
        Assert.Equal(opened != null, panel._levelOpened!.Owner.ActiveSelf);
        if (opened != null) Assert.Equal(opened, panel._levelOpened.Text);
        // The bar is expected to be hidden, so the search must include inactive objects;
        // ActiveInHierarchy also accepts a hidden parent.
        var bar = w.Scene.FindAll<HealthBar>(includeInactive: true).Single(b => b._isPlayer);
        Assert.False(bar.Owner.ActiveInHierarchy);
    }
}
