/*
 * Checks the wall's health and its part in a fight. The helper creates it from the game's template
 * and gives it its health through Init. One test damages it directly and runs a frame; the other
 * lets an enemy and a defender shoot until the wall falls and the squad becomes the target.
 */
using System.Numerics;
using Squadline.Abilities;
using Squadline.Content;
using Squadline.Platform;
using Squadline.Tests.Fixtures;
using Squadline.Characters;

namespace Squadline.Tests.Abilities;

public class ShieldwallTests
{
    private static Shieldwall Wall(Arena a, float health)
    {
        var wall = a.Scene.Create(TemplateNames.ABILITY_SHIELDWALL).GetComponent<Shieldwall>()!;
        wall.Init(health);
        return wall;
    }

    [Theory]
    [InlineData(100f, new[] { 40f, 60f }, true)] // exactly its remaining health
    [InlineData(100f, new[] { 150f }, true)]
    [InlineData(100f, new[] { 40f, 59.9f }, false)]
    [InlineData(0.5f, new[] { 0.5f }, true)]
    public void A_wall_falls_once_its_health_is_used_up(float health, float[] hits, bool falls)
    {
        var a = new Arena();
        var wall = Wall(a, health);
        var panel = wall._panels[0];
        // Read before the first hit, as the fade is measured against the undamaged panel.
        float fullAlpha = panel.Color.A;
        foreach (var h in hits) wall.GetDamage(h, false);
        a.World.Step();

        Assert.Equal(falls, wall.Owner.IsDestroyed);
        // Health is not held at zero: 100 − 150 leaves −50. In the surviving case 0.1 is left.
        Assert.Equal(health - hits.Sum(), wall.Health, 3);
        if (!falls) Assert.True(panel.Color.A < fullAlpha, "the wall fades as it loses health");
    }

    [Fact]
    public void Enemies_turn_their_fire_on_the_wall_until_it_falls_and_the_squads_shots_pass_it()
    {
        var a = new Arena();
        var defender = a.AddDefender(TestContent.Weapon("gun", damage: 5, range: 16, fireRate: 120), Vector3.Zero);
        var wall = Wall(a, 20);
        // Stands 14 away, within the gun's range of 16. The large health keeps it alive through
        // both waits, yet a float of this size still shows the loss of a 5-point hit.
        var enemy = a.AddEnemy(TestContent.Enemy("grunt", hp: 1e6f), new Vector3(0, 0, 14));

        a.World.StepUntil(() => wall.Owner.IsDestroyed, 20f, "the wall shot down");

        // Must be read as soon as the wall falls, before the enemy has had time to hurt the squad.
        Assert.Equal(a.SquadBar.MaxHealth, a.SquadBar.Health); // all the fire went into the wall
        Assert.True(defender.DamageTotal > 0, "the squad's shots reach the enemy through the wall");
        Assert.True(enemy.HP < 1e6f);
        a.World.StepUntil(() => a.SquadBar.Health < a.SquadBar.MaxHealth, 10f, "the enemy turns on the squad");
        Assert.Same(defender.Owner, enemy.TargetSystem!.Target);
    }
}
