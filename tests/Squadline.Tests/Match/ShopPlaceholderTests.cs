/*
 * Checks the two ways out of the placeholder shop: a click on Continue, or its own countdown.
 * OpenShop builds the match, activates the shop by hand and confirms that time is paused; each
 * test then steps frames and expects the time scale back at 1.
 */
using System.Numerics;
using Squadline.Content;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Match;

public class ShopPlaceholderTests
{
    private static (TestWorld World, ShopPlaceholder Shop) OpenShop()
    {
        // Autoplay is off, so the shop is left to the click or the countdown.
        var w = new TestWorld(setup: new MatchSetup { Autoplay = false });
        var shop = w.Scene.FindFirst<ShopPlaceholder>(includeInactive: true)!;
        w.Step(1);
        shop.Owner.SetActive(true);
        Assert.Equal(0f, w.Scene.Time.TimeScale);
        return (w, shop);
    }

    [Fact]
    public void Clicking_continue_closes_the_shop_and_lets_time_run_again()
    {
        var (w, shop) = OpenShop();
        var button = shop.Owner.FindChild("Continue")!;
        var (min, max) = button.GetComponent<UiRect>()!.ScreenRect();
        var centre = (min + max) / 2; // the default screen is the 1280×720 reference
        w.Scene.Input.PointerPosition = centre;
        w.Scene.Input.PointerPressed = true;
        w.Step(1);
        // The press alone must not close it; the release over the same point in the next frame
        // does.
        Assert.True(shop.IsOpen);
        w.Scene.Input.PointerPosition = centre;
        w.Scene.Input.PointerReleased = true;
        w.Step(1);
        Assert.False(shop.IsOpen);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
    }

    [Fact]
    public void Left_alone_the_shop_goes_on_by_itself_after_three_seconds_of_real_time_while_game_time_stands()
    {
        var (w, shop) = OpenShop();
        double before = w.Scene.Time.TotalTime;
        // With 0.1 seconds left the text still says 1, so the countdown rounds up. The further 0.2
        // seconds carry it past three.
        w.StepSeconds(2.9f);
        Assert.True(shop.IsOpen);
        Assert.Equal(before, w.Scene.Time.TotalTime, 6);
        Assert.Equal("next wave in 1", shop._countdown!.Text);
        w.StepSeconds(0.2f);
        Assert.False(shop.IsOpen);
        Assert.Equal(1f, w.Scene.Time.TimeScale);
    }
}
