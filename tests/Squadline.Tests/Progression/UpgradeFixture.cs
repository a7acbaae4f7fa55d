using Squadline.Content;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Progression;

/// <summary>
/// The experience controller with the game's own level-up panel and cards, and up to three units
/// registered as the defenders would (left, centre, right), without a field.
/// </summary>
internal sealed class UpgradeFixture
{
    public UpgradeFixture(int units = 3, SettingsStore? settings = null, int seed = 1,
        Func<int, AbilityData>? ability = null)
    {
        World = new TestWorld(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var root = s.CreateObject("Game");
            Controller = root.AddComponent<LevelUpgradeController>();
            UpgradeHud.Build(s, canvas, Controller);
        }, seed: seed, settings: settings);
        for (int i = 0; i < units; i++)
        {
            var unit = Unit(i, ability?.Invoke(i) ?? NewAbility());
            Units.Add(unit);
            Controller.AddUpgradeToList(unit, (UnitPosition)i);
        }
        World.Step(); // the controller starts its bar
    }

    public TestWorld World { get; }
    public Scene Scene => World.Scene;
    public LevelUpgradeController Controller { get; private set; } = null!;
    public List<UnitData> Units { get; } = new();
    public SceneObject Panel => Controller._upgradePanel!;
    public UpgradeCard Card(UnitPosition p) => Controller.CardAt(p)!;

    /// <summary>An ability at the start of a run: not acquired, no cooldown upgrade.</summary>
    public static AbilityData NewAbility(AbilityType type = AbilityType.Precision, int valueLevel = -1, int cooldownLevel = 0)
    {
        var a = TestContent.Ability(type);
        a.ValueLevel = valueLevel;
        a.CooldownLevel = cooldownLevel;
        a.Icon = "icon_" + type;
        return a;
    }

    public static UnitData Unit(int i, AbilityData ability) => new()
    {
        Name = "unit" + i,
        Type = (UnitType)i,
        Color = new Rgba(0.2f * (i + 1), 0.5f, 1f - 0.2f * i),
        AbilityData = ability,
        WeaponData = TestContent.Weapon("gun" + i),
    };

    /// <summary>Deals what is left to the next level-up (and a hair more, so float rounding never falls short).</summary>
    public void FillToLevelUp() => Controller.AddDamage(Controller.DamageToLevel - Controller.DamageDone + 0.01f);
}
