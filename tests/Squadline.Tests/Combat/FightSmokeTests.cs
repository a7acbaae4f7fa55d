using Squadline.Data;
using Squadline.Enemies;
using Squadline.Presentation;
using Squadline.Tests.Fixtures;
using Xunit.Abstractions;

namespace Squadline.Tests.Combat;

public class FightSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void The_squad_shoots_enemies_dead_and_enemies_shoot_back_until_the_first_wave_is_cleared()
    {
        var w = new TestWorld();
        w.StepUntil(() => w.Level.WaveNum == 2 && w.Level.State == GameState.Wait, 120, "wave 1 cleared by fighting");
        var defenders = w.Defenders;
        Assert.All(defenders, d => Assert.True(d.DamageTotal > 0, $"{d.Position} dealt no damage"));
        var bar = defenders[0].DefenderView!.HealthBar!;
        output.WriteLine($"squad {bar.Health}/{bar.MaxHealth}, tokens {w.Settings.GetFloat("Resource_Token")}");
        Assert.Equal(1500f, bar.MaxHealth);
        var fired = w.Scene.FindAll<Enemy>(includeInactive: true)
            .Where(e => e.WeaponSystem != null && (e.WeaponSystem.Weapon.Ammo < e.Data.WeaponData.Ammo || e.WeaponSystem.Weapon.IsReloading));
        Assert.NotEmpty(fired); // enemies shot back
        Assert.True(w.Settings.GetFloat("Resource_Token") >= 1);
        var dead = w.Scene.FindAll<Enemy>(includeInactive: true).Where(e => e.IsDead).ToList();
        Assert.NotEmpty(dead);
    }
}
