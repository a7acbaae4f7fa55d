using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Economy;

namespace Squadline.Tests.Menus;

/// <summary>The settings screen's controls, used as a player would: a click steps a value, a drag or the arrows slide a volume, a key's control takes the next key; each shows its value and writes the preferences.</summary>
public class SettingsScreenTests
{
    [Theory]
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
        for (int i = 0; i < 4; i++) { screen.Cycle(SettingsRow.FpsCap); caps.Add(prefs.FpsCap); }
        Assert.Equal(new[] { 120, 0, 30, 60 }, caps);
        for (int i = 0; i < 3; i++) screen.Cycle(SettingsRow.DisplayMode);
        Assert.Equal(DisplayMode.Windowed, prefs.DisplayMode);
    }

    /// <summary>The settings screen opened from the pause menu by Escape and a click, the way a player opens it.</summary>
    private static (ShopWorld World, SettingsScreen Screen) OpenSettings()
    {
        var f = new ShopWorld();
        var menu = f.Scene.FindFirst<PauseMenu>(includeInactive: true)!;
        f.PressKey("Escape");
        f.Click(menu.SettingsButton!);
        Assert.True(menu.Settings!.IsOpen);
        return (f, menu.Settings!);
    }

    /// <summary>Plays script lines from the next frame on (frame numbers counted from it) and steps past them.</summary>
    private static void Play(ShopWorld f, params InputEvent[] lines)
    {
        long now = f.Scene.Time.FrameCount;
        f.Scene.Services.InputSources.Add(new InputScript(lines.Select(e => e with { Frame = now + e.Frame })));
        f.World.Step((int)lines.Max(e => e.Frame) + 1);
    }

    private static Vector2 AlongTrack(SettingsScreen screen, SettingsRow row, float share)
    {
        var (min, max) = screen.TrackOf(row)!.ScreenRect();
        return new Vector2(min.X + share * (max.X - min.X), (min.Y + max.Y) / 2);
    }

    [Theory]
    [InlineData(SettingsRow.MasterVolume)]
    [InlineData(SettingsRow.EffectsVolume)]
    [InlineData(SettingsRow.AmbientVolume)]
    public void A_volume_slides_with_a_drag_and_the_arrow_keys_and_a_click_steps_nothing(SettingsRow row)
    {
        var (f, screen) = OpenSettings();
        var prefs = f.Scene.Services.Preferences;
        float Volume() => row switch
        {
            SettingsRow.MasterVolume => prefs.MasterVolume,
            SettingsRow.EffectsVolume => prefs.EffectsVolume,
            _ => prefs.AmbientVolume,
        };
        // press at a quarter of the track, drag to 60 %, let go
        Play(f, new InputEvent(1, AlongTrack(screen, row, 0.25f), Held: true),
            new InputEvent(2, AlongTrack(screen, row, 0.25f)),
            new InputEvent(3, AlongTrack(screen, row, 0.6f)),
            new InputEvent(4, Released: true));
        Assert.Equal(0.6f, Volume(), 3);
        Assert.Contains("60%", screen.LabelOf(row)!.Text);
        Assert.Equal(row, screen.FocusedSlider);
        // the keys move the slider last touched, by 5 %, within 0–100 %
        Play(f, new InputEvent(1, Key: "Right"), new InputEvent(3, Key: "Right"), new InputEvent(5, Key: "Left"));
        Assert.Equal(0.65f, Volume(), 3);
        Play(f, Enumerable.Range(1, 10).Select(i => new InputEvent(i * 2, Key: "Right")).ToArray());
        Assert.Equal(1f, Volume(), 3);
        // dragged past the track's end it stops at 0
        Play(f, new InputEvent(1, AlongTrack(screen, row, 0.5f), Held: true), new InputEvent(2, AlongTrack(screen, row, -0.4f)),
            new InputEvent(3, Released: true));
        Assert.Equal(0f, Volume(), 3);
        // a click on the row's label only picks the slider: 100 % is not followed by 0 %
        Play(f, new InputEvent(1, Key: "Right"), new InputEvent(3, Key: "Right"));
        int version = prefs.Version;
        var (min, _) = screen.ButtonOf(row)!.Owner.GetComponent<UiRect>()!.ScreenRect();
        Play(f, new InputEvent(1, min + new Vector2(30, 20), Held: true), new InputEvent(3, Released: true));
        Assert.Equal(version, prefs.Version);
        Assert.Equal(0.1f, Volume(), 3);
    }

    [Fact]
    public void A_key_is_bound_by_clicking_its_control_and_pressing_the_key_and_the_game_then_reads_that_key()
    {
        var (f, screen) = OpenSettings();
        var keys = f.Scene.Services.Preferences.Keys;
        int back = KeyBindings.IndexOf("back"), first = KeyBindings.IndexOf("ability_1"), second = KeyBindings.IndexOf("ability_2");

        f.Click(screen.KeyButton(first)!);
        Assert.True(screen.IsCapturing);
        Assert.EndsWith("press a key…", screen.KeyLabel(first)!.Text);
        f.PressKey("Q");
        Assert.False(screen.IsCapturing);
        Assert.Equal("Q", keys.KeyOf(first));
        Assert.Equal("Ability / card 1: Q", screen.KeyLabel(first)!.Text);
        // the ability and upgrade cards' badges name the new key
        var badges = f.Scene.FindAll<KeyLabel>(includeInactive: true).Where(k => k._action == "1").ToList();
        Assert.Equal(2, badges.Count);
        f.World.Step();
        foreach (var b in badges)
            for (var o = b.Owner; o != null; o = o.Parent) o.SetActive(true); // the level-up's card too, once shown
        Assert.All(badges, b => Assert.Equal("Q", b.Owner.GetComponent<UiText>()!.Text));

        // a key another action has: the two swap, so no key does two things
        f.Click(screen.KeyButton(second)!);
        f.PressKey("Q");
        Assert.Equal(("2", "Q"), (keys.KeyOf(first), keys.KeyOf(second)));

        // Escape gives up waiting, and the screen stays open
        f.Click(screen.KeyButton(first)!);
        f.PressKey("Escape");
        Assert.Equal("2", keys.KeyOf(first));
        Assert.True(screen.IsOpen);

        // the back key itself may be Escape's action moved to P: Escape then neither closes the screen nor opens the pause menu
        f.Click(screen.KeyButton(back)!);
        f.PressKey("P");
        Assert.Equal("P", keys.KeyOf(back));
        f.PressKey("Escape");
        Assert.True(screen.IsOpen);
        f.PressKey("P");
        Assert.False(screen.IsOpen);
        var pause = f.Scene.FindFirst<PauseMenu>(includeInactive: true)!;
        Assert.True(pause.IsOpen); // only the topmost panel went
        f.PressKey("P");
        Assert.False(pause.IsOpen);
        f.PressKey("Escape");
        Assert.False(pause.IsOpen);

        // and back to the defaults in one click
        f.PressKey("P");
        f.Click(pause.SettingsButton!);
        f.Click(screen.ResetKeysButton!);
        Assert.True(keys.IsDefault);
        Assert.Equal("Back / pause: Escape", screen.KeyLabel(back)!.Text);
    }

    [Fact]
    public void F11_switches_between_the_window_and_full_screen_over_any_panel()
    {
        var f = new ShopWorld();
        var prefs = f.Scene.Services.Preferences;
        f.PressKey("F11");
        Assert.Equal(DisplayMode.Fullscreen, prefs.DisplayMode);
        f.PressKey("Escape"); // the pause menu holds the keyboard; F11 still works
        f.PressKey("F11");
        Assert.Equal(DisplayMode.Windowed, prefs.DisplayMode);
        prefs.DisplayMode = DisplayMode.Borderless;
        f.PressKey("F11");
        Assert.Equal(DisplayMode.Windowed, prefs.DisplayMode);
    }
}
