/*
 * Keeps the chosen speed apart from the steps really taken: the label holds the choice, while
 * Time.StepsPerFrame follows it only as long as nothing holds the game. The tests send clicks and
 * keys through ShopWorld and read both values after an input. The choice goes 1, 2, 3 and back to
 * 1, and a reloaded scene begins at 1 again.
 */
using Squadline.Data;
using Squadline.Match;
using Squadline.Progression;
using Squadline.Tests.Economy;

namespace Squadline.Tests.Match;

/// <summary>The fight's speed, set by Tab and the HUD's button as a player would.</summary>
public class GameSpeedTests
{
    private static GameSpeed Speed(ShopWorld f) => f.Scene.FindFirst<GameSpeed>(includeInactive: true)!;

    [Fact]
    public void Tab_and_the_button_cycle_the_speed_the_hud_shows_and_only_the_running_fight_is_stepped_faster()
    {
        var f = new ShopWorld();
        var speed = Speed(f);
        var label = speed._label!;
        f.World.StepUntil(() => f.World.Level.State == GameState.Wave, 2f, "the first wave");
        Assert.Equal(("1×", 1), (label.Text, f.Scene.Time.StepsPerFrame));

        f.Click(speed.Button!);
        Assert.Equal(("2×", 2), (label.Text, f.Scene.Time.StepsPerFrame));
        f.PressKey("Tab");
        Assert.Equal(("3×", 3), (label.Text, f.Scene.Time.StepsPerFrame));

        // a level-up, the shop and the pause menu each hold the game: one frame a picture meanwhile
        var upgrades = f.Scene.FindFirst<LevelUpgradeController>()!;
        // Twice the damage needed for a level makes sure the level-up comes; it holds the game
        // until the key 1 below answers it.
        upgrades.AddDamage(upgrades.DamageToLevel * 2);
        f.World.Step();
        Assert.Equal(("3×", 1), (label.Text, f.Scene.Time.StepsPerFrame));
        f.PressKey("1");
        Assert.Equal(3, f.Scene.Time.StepsPerFrame);
        var shop = f.Open();
        f.World.Step();
        Assert.Equal(1, f.Scene.Time.StepsPerFrame);
        shop.Close();
        f.World.Step();
        Assert.Equal(3, f.Scene.Time.StepsPerFrame);
        f.PressKey("Escape");
        Assert.Equal(1, f.Scene.Time.StepsPerFrame);
        // Had this Tab got through, 3 would have wrapped to 1 and the label would read 1× after
        // the second Escape.
        f.PressKey("Tab"); // the pause menu holds the keyboard
        f.PressKey("Escape");
        Assert.Equal(("3×", 3), (label.Text, f.Scene.Time.StepsPerFrame));

        f.PressKey("Tab");
        Assert.Equal(("1×", 1), (label.Text, f.Scene.Time.StepsPerFrame));
    }

    [Fact]
    public void A_new_run_starts_at_one_times()
    {
        var f = new ShopWorld();
        f.PressKey("Tab");
        Assert.Equal(2, Speed(f).Speed);
        // The request is carried out by the step that follows, and Speed(f) searches the scene
        // anew, so the values read belong to the reloaded scene.
        f.Scene.RequestLoadScene(0);
        f.World.Step();
        Assert.Equal(1, f.Scene.Time.StepsPerFrame);
        Assert.Equal(1, Speed(f).Speed);
        Assert.Equal("1×", Speed(f)._label!.Text);
    }
}
