/*
 * Plays fights through TestWorld, which holds the level, spawner, defenders and settings, and
 * checks the state they leave behind. The first class lets a whole wave run by itself, then looks
 * for traces that both sides fired and that enemies died. The second calls the spawner by hand, so
 * that it can strike an enemy between its arrival and its own set-up.
 */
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
        // A running reload counts as having fired too, whatever the ammo count reads at that
        // moment. Inactive enemies are searched as well, since the wave is already over.
        var fired = w.Scene.FindAll<Enemy>(includeInactive: true)
            .Where(e => e.WeaponSystem != null && (e.WeaponSystem.Weapon.Ammo < e.Data.WeaponData.Ammo || e.WeaponSystem.Weapon.IsReloading));
        Assert.NotEmpty(fired); // enemies shot back
        Assert.True(w.Settings.GetFloat("Resource_Token") >= 1);
        var dead = w.Scene.FindAll<Enemy>(includeInactive: true).Where(e => e.IsDead).ToList();
        Assert.NotEmpty(dead);
    }
}

public class EarlyHitTests
{
    [Fact]
    public void A_hit_before_an_enemys_first_frame_lands_on_its_own_copy_and_never_on_the_shared_record()
    {
        var content = TestContent.Build();
        var settings = new Squadline.Platform.SettingsStore();
        settings.SetFloat("Difficulty_Mode", 2);
        var w = new TestWorld(TestWorld.SpineOnly(content), content, settings: settings);
        // Cancelling the level's own start leaves it to the test to decide when the enemy arrives.
        w.Level.CancelCall("StartGame");
        var grunt = content.SpawnTable.Enemies[0].EnemyData;
        w.Spawner.StartSpawn(0);
        w.Step(1); // the enemy comes onto the field; its own set-up is due next frame
        var enemy = w.Spawner.ActiveEnemies[0];
        // A shot already in flight strikes it in the physics steps that come before the start step.
        enemy.GetDamage(10, false);
        Assert.Equal(60f, grunt.HP);
        // In difficulty mode 2 the record's 60 HP becomes 240, and the hit of 10 leaves 230. The
        // set-up must therefore have run by the time the damage was taken off.
        Assert.Equal(60f * 4 - 10, enemy.HP);
        Assert.Equal(240f, enemy.HPMAX);
        w.Step(2);
        Assert.Equal(230f, enemy.HP); // the set-up is not run twice
        var bar = enemy.View!.HealthBar!;
        Assert.Equal(240f, bar.MaxHealth);
        Assert.Equal(230f, bar.Health);
    }
}
