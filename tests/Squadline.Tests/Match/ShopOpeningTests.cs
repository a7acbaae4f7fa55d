/*
 * Checks how the shop opens, holds the game and closes again. Opening sets the time scale to 0 and
 * closing sets it back to 1, so the tests step frames while game time stands still and read the
 * state on both sides. Three tests go through ShopWorld, where the player must close the shop; the
 * last uses a plain TestWorld, whose default setup plays by itself.
 */
using System.Numerics;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Platform;
using Squadline.Tests.Economy;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Match;

public class ShopOpeningTests
{
    [Fact]
    public void Opening_pauses_raises_the_squad_bar_and_shows_everything_closing_puts_it_all_back()
    {
        // The fraction shows that the counter cuts down to whole tokens: 12.9 reads "12" below,
        // not "13".
        var f = new ShopWorld(tokens: 12.9f);
        var bar = f.Scene.FindFirst<Squadline.Presentation.HealthBar>()!.Owner.GetComponent<UiRect>()!;
        // Taken before the shop opens, as the base for both the raised position and the return to
        // it.
        var barAt = bar.AnchoredPosition;
        var shop = f.Open();
        var slots = shop.Slots!;
        Assert.Same(shop.Owner.Parent, slots.Parent); // the pickers now live beside the shop

        Assert.Equal(0f, f.Scene.Time.TimeScale);
        Assert.Equal(barAt + new Vector2(0, 110), bar.AnchoredPosition);
        Assert.True(slots.ActiveInHierarchy);
        Assert.True(shop.TokenCounter!.Owner.Parent!.ActiveInHierarchy);
        Assert.Equal("12", shop.TokenCounter.Text);
        Assert.Equal(3, shop.Cards.Count);
        Assert.All(shop.Cards, c => Assert.True(c.IsOnOffer));
        Assert.All(shop.Cards, c => Assert.NotEqual(ItemRarity.Common, c.WeaponData!.Rarity));
        Assert.True(shop.MedKit!.IsOnOffer);

        shop.Close();
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        Assert.Equal(barAt, bar.AnchoredPosition);
        Assert.False(slots.ActiveSelf);
        Assert.False(shop.TokenCounter.Owner.Parent.ActiveInHierarchy);
        Assert.False(shop.IsOpen);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Escape")]
    [InlineData("click")]
    public void The_shop_waits_for_the_player_and_closes_by_its_control_or_its_keys(string how)
    {
        var f = new ShopWorld();
        var shop = f.Open();
        // Game time must not move during the 20 seconds of frames below, which shows that no timer
        // closes the shop.
        double before = f.Scene.Time.TotalTime;
        f.World.StepSeconds(20f);
        f.PressKey("Space"); // a key that means nothing here
        Assert.True(shop.IsOpen);
        Assert.Equal(before, f.Scene.Time.TotalTime, 6);

        if (how == "click") f.Click(shop.CloseButton!);
        else f.PressKey(how);
        Assert.False(shop.IsOpen);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        // The closed shop's label may be inactive, so the search includes inactive objects.
        Assert.Equal("Continue (Enter)", shop.CloseButton!.Owner.GetComponentInChildren<UiText>(includeInactive: true)!.Text);
    }

    [Fact]
    public void In_a_rest_the_shop_opens_after_one_second_holds_the_rest_and_the_save_comes_a_second_after_it_closes()
    {
        var f = new ShopWorld();
        var w = f.World;
        // Waits for the time to run out while the state is still Wave; killing the remaining
        // enemies then brings the rest.
        f.PlayUntil(() => w.Level.State == GameState.Wave && w.Level.WaveTime <= 0, 60, "the first wave's time runs out");
        w.Spawner.EnemyKillAll();
        w.StepUntil(() => w.Level.State == GameState.Wait, 1, "the rest");
        // Slightly over a second, so the opening does not hang on one exact frame.
        w.StepSeconds(1.05f);
        Assert.True(f.Shop.IsOpen);
        // During a rest this is the rest's own countdown; it must be exactly the same after ten
        // more seconds with the shop open.
        float rest = w.Level.WaveTime;
        w.StepSeconds(10f);
        Assert.True(f.Shop.IsOpen);
        Assert.Equal(rest, w.Level.WaveTime);
        Assert.False(w.Settings.HasKey("Save_wave"));

        f.PressKey("Enter");
        // 0.9 seconds and then 0.2 more put the save between 0.9 and 1.1 seconds after closing.
        // The saved wave is 2, since the first has been played.
        w.StepSeconds(0.9f);
        Assert.False(w.Settings.HasKey("Save_wave"));
        w.StepSeconds(0.2f);
        Assert.Equal(2, w.Settings.GetInt("Save_wave"));
    }

    [Fact]
    public void Under_autoplay_the_shop_closes_on_its_first_frame()
    {
        var w = new TestWorld(); // autoplay
        w.Step();
        // Activating the shop pauses time within this call, before a frame is stepped; the next
        // Step closes it and restores the scale.
        w.Level._shop!.SetActive(true);
        Assert.Equal(0f, w.Scene.Time.TimeScale);
        w.Step();
        Assert.False(w.Level._shop.ActiveSelf);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
    }
}
