/*
 * Steps the settings screen's rows and checks the label shown and the preference written. One test
 * goes through the pause menu and clicks each row twice; the other calls `Cycle` directly, without
 * opening the screen, to reach the wrap-around and a value lying between two steps.
 */
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Economy;

namespace Squadline.Tests.Menus;

/// <summary>The settings screen's controls, clicked as a player would: each steps its value, shows it and writes the preferences.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Each case lists the label at the start and after one and two clicks. Volumes rise by 10% and
    /// go from 100% round to 0%, while the ambient volume starts at 70% and so does not wrap here.
    /// Rows with two values are back at the first after the second click.
    /// </summary>
    [Theory]
    [InlineData(SettingsRow.MasterVolume, "Master volume: 100%", "Master volume: 0%", "Master volume: 10%")]
    [InlineData(SettingsRow.EffectsVolume, "Effects volume: 100%", "Effects volume: 0%", "Effects volume: 10%")]
    [InlineData(SettingsRow.AmbientVolume, "Ambient volume: 70%", "Ambient volume: 80%", "Ambient volume: 90%")]
    [InlineData(SettingsRow.DisplayMode, "Display: Windowed", "Display: Borderless full screen", "Display: Full screen")]
    [InlineData(SettingsRow.WindowSize, "Window size: 1280×720", "Window size: 1600×900", "Window size: 1920×1080")]
    [InlineData(SettingsRow.UiScale, "Interface scale: 100%", "Interface scale: 125%", "Interface scale: 150%")]
    [InlineData(SettingsRow.FpsCap, "Frame-rate cap: 60", "Frame-rate cap: 120", "Frame-rate cap: Unlimited")]
    [InlineData(SettingsRow.Vsync, "Vertical sync: Off", "Vertical sync: On", "Vertical sync: Off")]
    [InlineData(SettingsRow.ShowFps, "Frame-rate counter: Off", "Frame-rate counter: On", "Frame-rate counter: Off")]
    [InlineData(SettingsRow.ScreenShake, "Screen shake: On", "Screen shake: Off", "Screen shake: On")]
    public void A_click_steps_the_value_and_shows_it(SettingsRow row, string first, string second, string third)
    {
        var f = new ShopWorld();
        var menu = f.Scene.FindFirst<PauseMenu>(includeInactive: true)!;
        f.PressKey("Escape");
        f.Click(menu.SettingsButton!);
        var screen = menu.Settings!;
        Assert.Equal(first, screen.LabelOf(row)!.Text);
        // The version must rise by exactly one, so a click that wrote nothing, or wrote twice,
        // would fail.
        int version = f.Scene.Services.Preferences.Version;
        f.Click(screen.ButtonOf(row)!);
        Assert.Equal(second, screen.LabelOf(row)!.Text);
        Assert.Equal(version + 1, f.Scene.Services.Preferences.Version);
        f.Click(screen.ButtonOf(row)!);
        Assert.Equal(third, screen.LabelOf(row)!.Text);
    }

    [Fact]
    public void The_frame_rate_cap_and_display_mode_wrap_round_to_their_first_value()
    {
        var f = new ShopWorld();
        var screen = f.Scene.FindFirst<SettingsScreen>(includeInactive: true)!;
        var prefs = f.Scene.Services.Preferences;
        var caps = new List<int>();
        // Starting from 60, four steps make a full circle: 120, 0, 30, 60. The 0 is the value the
        // label calls Unlimited.
        for (int i = 0; i < 4; i++) { screen.Cycle(SettingsRow.FpsCap); caps.Add(prefs.FpsCap); }
        Assert.Equal(new[] { 120, 0, 30, 60 }, caps);
        for (int i = 0; i < 3; i++) screen.Cycle(SettingsRow.DisplayMode);
        Assert.Equal(DisplayMode.Windowed, prefs.DisplayMode);
        // From 0.35 the step lands on 0.4, not on 0.45, so an uneven value returns to the grid of
        // tenths.
        prefs.MasterVolume = 0.35f; // between steps: up to the next one
        screen.Cycle(SettingsRow.MasterVolume);
        Assert.Equal(0.4f, prefs.MasterVolume, 5);
    }
}
