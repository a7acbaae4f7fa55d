/*
 * Drives the pause menu with Escape and clicks in the shop's test world and checks what is open,
 * whether time runs and who gets the keys. Escape acts on the topmost panel, so its effect depends
 * on what is already open: settings, pause menu, shop or bare field. The time scale is the state
 * shared between panels, and several tests follow it through opening and closing.
 */
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Tests.Economy;

namespace Squadline.Tests.Menus;

/// <summary>The pause menu in the match, driven by Escape and clicks as a player would.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// The menu is looked up anew on each call, inactive objects included, so it is found while
    /// closed and, after a reload, comes from the current scene.
    /// </summary>
    private static PauseMenu Menu(ShopWorld f) => f.Scene.FindFirst<PauseMenu>(includeInactive: true)!;

    [Fact]
    public void Escape_opens_the_menu_over_a_stopped_field_and_closes_the_topmost_panel_first()
    {
        var f = new ShopWorld();
        var menu = Menu(f);
        Assert.False(menu.IsOpen);

        f.PressKey("Escape");
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, f.Scene.Time.TimeScale);
        // With a time scale of 0, five seconds of stepping must leave the game's clock where it
        // was; the check after closing shows it moving again.
        double at = f.Scene.Time.TotalTime;
        f.World.StepSeconds(5f);
        Assert.Equal(at, f.Scene.Time.TotalTime, 6);

        f.Click(menu.SettingsButton!);
        Assert.True(menu.Settings!.IsOpen);
        f.PressKey("Escape"); // the settings screen goes, the menu stays
        Assert.False(menu.Settings.IsOpen);
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, f.Scene.Time.TimeScale);

        f.PressKey("Escape");
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        f.World.Step(10);
        Assert.True(f.Scene.Time.TotalTime > at);
    }

    [Fact]
    public void Resume_and_settings_back_are_clickable_and_quit_asks_the_host_to_close()
    {
        var f = new ShopWorld();
        var menu = Menu(f);
        f.PressKey("Escape");
        f.Click(menu.SettingsButton!);
        f.Click(menu.Settings!.BackButton!);
        Assert.False(menu.Settings.IsOpen);
        f.Click(menu.ResumeButton!);
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, f.Scene.Time.TimeScale);

        f.PressKey("Escape");
        // Read before the click, so that the request can only come from the quit button.
        Assert.False(f.Scene.Services.QuitRequested);
        f.Click(menu.QuitButton!);
        Assert.True(f.Scene.Services.QuitRequested);
    }

    [Fact]
    public void Escape_in_the_shop_only_closes_the_shop()
    {
        var f = new ShopWorld();
        var shop = f.Open();
        f.World.Step();
        f.PressKey("Escape");
        Assert.False(shop.IsOpen);
        Assert.False(Menu(f).IsOpen);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
    }

    [Fact]
    public void Over_a_level_up_the_menu_keeps_its_pause_and_holds_the_card_keys()
    {
        var f = new ShopWorld();
        var upgrades = f.Scene.FindFirst<LevelUpgradeController>()!;
        // Twice the needed damage passes the threshold with room to spare, and the step that
        // follows gives the upgrade panel a frame to show.
        upgrades.AddDamage(upgrades.DamageToLevel * 2);
        f.World.Step();
        Assert.True(upgrades.IsUpgradeShown);
        Assert.Equal(0f, f.Scene.Time.TimeScale);

        var menu = Menu(f);
        f.PressKey("Escape");
        Assert.True(menu.IsOpen);
        f.PressKey("1"); // behind the menu the card keys do nothing
        Assert.True(upgrades.IsUpgradeShown);

        f.PressKey("Escape");
        Assert.False(menu.IsOpen);
        Assert.Equal(0f, f.Scene.Time.TimeScale); // the level-up's pause is back
        Assert.True(upgrades.IsUpgradeShown);
        // The same key that was ignored behind the menu now takes a card, which shows that the
        // hold on the keys ended with the menu. Only this choice sets time running again.
        f.PressKey("1");
        Assert.False(upgrades._upgradePanel!.ActiveSelf);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
    }

    [Fact]
    public void Main_menu_reloads_the_scene_unpaused()
    {
        var f = new ShopWorld();
        // Loads are compared with the count before the click, since building the world may already
        // have added to it.
        int loads = f.Scene.LoadCount;
        f.PressKey("Escape");
        f.Click(Menu(f).MainMenuButton!);
        Assert.Equal(loads + 1, f.Scene.LoadCount);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        Assert.Null(f.Scene.Input.KeyboardOwner);
        Assert.False(Menu(f).IsOpen);
    }
}
