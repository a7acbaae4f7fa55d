using System.Numerics;
using Squadline.Content;
using Squadline.Data;
using Squadline.Economy;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Economy;

/// <summary>The whole game scene with the shop at hand: open it as the wave cycle does, and press its controls as a player.</summary>
public sealed class ShopWorld
{
    public ShopWorld(float tokens = 0, bool dev = false, GameContent? content = null, int seed = 1)
    {
        var settings = new SettingsStore();
        World = new TestWorld(content: content, seed: seed, settings: settings, dev: dev, setup: new MatchSetup { Autoplay = false });
        settings.SetFloat("Resource_Token", tokens); // after the start, which begins a run with none
        World.Step(); // the units start
    }

    /// <summary>Test content whose every unit carries <paramref name="weapon"/> (each unit still takes its own copy).</summary>
    public static GameContent Armed(WeaponData weapon)
    {
        var c = TestContent.Build();
        foreach (var unit in c.Units.Values) unit.WeaponData = weapon;
        return c;
    }

    public TestWorld World { get; }
    public Scene Scene => World.Scene;
    public ShopInGame Shop => Scene.FindFirst<ShopInGame>(includeInactive: true)!;
    public float Tokens
    {
        get => World.Settings.GetFloat("Resource_Token");
        set => World.Settings.SetFloat("Resource_Token", value);
    }

    /// <summary>Shows the shop as the wave cycle does in a rest.</summary>
    public ShopInGame Open()
    {
        World.Level._shop!.SetActive(true);
        return Shop;
    }

    /// <summary>Presses and releases the pointer over a control's centre.</summary>
    public void Click(Component control) => World.Click(control.Owner);

    /// <summary>Steps until the condition holds, taking the first upgrade card at every level-up.</summary>
    public void PlayUntil(Func<bool> condition, float maxSeconds, string what)
    {
        var upgrades = Scene.FindFirst<Squadline.Progression.LevelUpgradeController>()!;
        World.StepUntil(() =>
        {
            if (upgrades.IsUpgradeShown) Scene.Input.PressKey("1");
            return condition();
        }, maxSeconds, what);
    }

    public void PressKey(string key)
    {
        Scene.Input.PressKey(key);
        World.Step();
    }
}
