using System.Numerics;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Tests.Fixtures;
using Squadline.Weapons;

namespace Squadline.Tests.Combat;

public class FiringCycleTests
{
    private const float DT = 0.03f;

    /// <summary>A unit facing a dummy that it can never kill, already aiming at it.</summary>
    private static (Arena Arena, DefenderController Unit, HitLog Dummy) Firing(WeaponData weapon)
    {
        var a = new Arena();
        var d = a.AddDefender(weapon, Vector3.Zero);
        var dummy = a.AddDummy(new Vector3(0, 0, 6), height: 1.25f);
        a.World.StepUntil(() => d.WeaponSystem?.Weapon.Ammo < weapon.Ammo, 3, "the first shot", DT);
        return (a, d, dummy);
    }

    /// <summary>Frames (counted from now) in which the unit fired, over <paramref name="frames"/> frames.</summary>
    private static List<int> ShotFrames(Arena a, DefenderController d, int frames)
    {
        var shots = new List<int>();
        var w = d.WeaponSystem!.Weapon;
        int last = w.Ammo;
        for (int f = 1; f <= frames; f++)
        {
            a.World.Step(1, DT);
            if (w.Ammo < last) shots.Add(f);
            last = w.Ammo;
        }
        return shots;
    }

    private static List<int> Gaps(List<int> frames) => frames.Zip(frames.Skip(1), (x, y) => y - x).ToList();

    [Fact]
    public void At_300_rounds_a_minute_and_frames_of_0_03_s_a_shot_is_due_every_7th_frame()
    {
        var (a, d, _) = Firing(TestContent.Weapon("gun", fireRate: 300, ammo: 100));
        var shots = ShotFrames(a, d, 70);
        // due every 7th frame (0.21 s > 0.2 s); the unit fires it in its frame step of the frame after
        Assert.Equal(new[] { 8, 15, 22, 29, 36, 43, 50, 57, 64 }, shots);
        Assert.All(Gaps(shots), g => Assert.Equal(7, g));
    }

    [Fact]
    public void The_30th_shot_starts_the_reload_the_bar_turns_red_and_refills_over_the_reload_time()
    {
        var (a, d, _) = Firing(TestContent.Weapon("gun", fireRate: 600, ammo: 30, reload: 2));
        var w = d.WeaponSystem!.Weapon;
        var bar = d.DefenderView!.ReloadBar!;
        var fill = bar._reloadBar!;
        var colour = fill.Color;
        a.World.StepUntil(() => w.Ammo == 0, 5, "the magazine emptied", DT);
        Assert.True(w.IsReloading);
        double reloadStarted = a.Scene.Time.TotalTime;
        // the cycle's pass after the last shot stopped it and started the display: red, refilling from the next frame
        Assert.False(d.WeaponSystem.IsShooting);
        Assert.True(bar.IsReloadShown);
        Assert.Equal(Rgba.Red, fill.Color);
        Assert.Equal(0f, bar.Ammo);
        a.World.Step(1, DT);
        Assert.Equal(DT * 30 / 2, bar.Ammo, 4);

        // no shot is due while reloading; the bar refills in step with the reload time
        while (w.IsReloading)
        {
            Assert.False(d.WeaponSystem.IsShot);
            Assert.Equal(0, w.Ammo);
            double t = a.Scene.Time.TotalTime - reloadStarted;
            Assert.InRange(bar.Ammo, (float)(t - 2 * DT) / 2 * 30, (float)t / 2 * 30 + 0.01f);
            a.World.Step(1, DT);
        }
        Assert.InRange(a.Scene.Time.TotalTime - reloadStarted, 2 - 1e-4, 2 + DT);
        Assert.Equal(30, w.Ammo);
        a.World.Step(1, DT);
        Assert.Equal(colour, fill.Color);
        Assert.False(bar.IsReloadShown);
        Assert.Equal(29, w.Ammo); // the next cycle's first pass made a shot due at once
    }

    [Theory]
    [InlineData(1f / 60f, 2f, 5)] // the display's sum falls a hair short of full when the reload ends
    [InlineData(0.02f, 1.5f, 30)]
    public void When_the_reload_ends_the_bar_shows_the_full_magazine_and_then_each_shot(float dt, float reload, int ammo)
    {
        var (a, d, _) = Firing(TestContent.Weapon("gun", fireRate: 600, ammo: ammo, reload: reload));
        var w = d.WeaponSystem!.Weapon;
        var bar = d.DefenderView!.ReloadBar!;
        var fill = bar._reloadBar!;
        var colour = fill.Color;
        a.World.StepUntil(() => w.IsReloading, 10, "the reload", dt);
        a.World.StepUntil(() => !w.IsReloading, reload + 1, "the reload's end", dt);
        Assert.False(bar.IsReloadShown);
        Assert.Equal(colour, fill.Color);
        Assert.Equal((float)ammo, bar.Ammo);
        for (int f = 0; f < 20; f++)
        {
            a.World.Step(1, dt);
            Assert.Equal((float)w.Ammo, bar.Ammo);
            Assert.Equal(colour, fill.Color);
        }
        Assert.True(w.Ammo < ammo); // it fired meanwhile
    }

    [Fact]
    public void With_infinity_ammo_the_magazine_is_not_counted_and_never_reloads()
    {
        var weapon = TestContent.Weapon("gun", fireRate: 1200, ammo: 10);
        var (a, d, dummy) = Firing(weapon);
        d.WeaponData!.IsInfinityAmmo = true;
        int ammo = d.WeaponSystem!.Weapon.Ammo;
        a.World.StepSeconds(3, DT);
        Assert.Equal(ammo, d.WeaponSystem.Weapon.Ammo);
        Assert.False(d.WeaponSystem.Weapon.IsReloading);
        Assert.True(dummy.Hits.Count > 20);
    }

    [Fact]
    public void A_weapon_switch_during_a_reload_cancels_it_and_the_new_magazine_is_full_at_once()
    {
        var (a, d, _) = Firing(TestContent.Weapon("gun", fireRate: 600, ammo: 5, reload: 2));
        var w = d.WeaponSystem!.Weapon;
        a.World.StepUntil(() => w.IsReloading, 3, "the reload", DT);
        a.World.Step(5, DT);
        d.SwitchWeapon(TestContent.Weapon("bought", fireRate: 300, ammo: 12, reload: 3));
        Assert.False(w.IsReloading);
        Assert.Equal(12, w.Ammo);
        Assert.False(w.IsCallPending(nameof(Weapon.ReloadDone)));
        Assert.Equal(12f, d.DefenderView!.ReloadBar!.Ammo);
        Assert.Equal(12f, d.DefenderView.ReloadBar.MaxAmmo);
        a.World.Step(1, DT);
        Assert.Equal(11, w.Ammo); // fires at once with the new weapon
        a.World.StepSeconds(1.95f, DT); // past the time the cancelled reload would have ended
        Assert.InRange(w.Ammo, 1, 4); // it never refilled the new magazine
        Assert.False(w.IsReloading);
    }

    [Fact]
    public void A_weapon_switch_while_firing_leaves_one_firing_cycle()
    {
        var (a, d, _) = Firing(TestContent.Weapon("gun", fireRate: 300, ammo: 100));
        a.World.Step(3, DT);
        d.SwitchWeapon(TestContent.Weapon("bought", fireRate: 300, ammo: 100));
        var shots = ShotFrames(a, d, 70);
        // a new cycle, paced as the first one was: a shot at once, then one every 7th frame, never more
        Assert.Equal(new[] { 1, 9, 16, 23, 30, 37, 44, 51, 58, 65 }, shots);
    }

    [Fact]
    public void Stop_fire_while_no_cycle_runs_does_not_restart_the_reload_display()
    {
        var (a, d, dummy) = Firing(TestContent.Weapon("gun", fireRate: 600, ammo: 5, reload: 2));
        var w = d.WeaponSystem!.Weapon;
        var bar = d.DefenderView!.ReloadBar!;
        a.World.StepUntil(() => w.IsReloading, 3, "the reload", DT);
        a.World.Step(1, DT); // the cycle stopped and started the display
        a.Scene.DestroyNow(dummy.Owner); // from now on the unit calls StopFire every frame
        float start = bar.Ammo;
        a.World.StepSeconds(0.99f, DT);
        Assert.InRange(bar.Ammo - start, 2.2f, 2.6f); // half the 2 s reload fills half the 5 rounds, once
        Assert.True(bar.IsReloadShown);
    }

    [Fact]
    public void Time_scale_0_freezes_the_cycle_and_the_reload()
    {
        var (a, d, _) = Firing(TestContent.Weapon("gun", fireRate: 600, ammo: 5, reload: 2));
        var w = d.WeaponSystem!.Weapon;
        var bar = d.DefenderView!.ReloadBar!;
        a.Scene.Time.TimeScale = 0;
        a.World.Step(2, DT); // a shot that was already due may still go
        int ammo = w.Ammo;
        a.World.Step(100, DT);
        Assert.Equal(ammo, w.Ammo);
        a.Scene.Time.TimeScale = 1;
        a.World.StepUntil(() => w.IsReloading, 3, "the reload", DT);
        a.World.Step(10, DT);
        float shown = bar.Ammo;
        a.Scene.Time.TimeScale = 0;
        a.World.Step(200, DT);
        Assert.True(w.IsReloading);
        Assert.Equal(shown, bar.Ammo);
        a.Scene.Time.TimeScale = 1;
        a.World.StepSeconds(1.8f, DT);
        Assert.False(w.IsReloading);
    }

    [Theory]
    [InlineData(600f, 51)]
    [InlineData(60f, 6)]
    [InlineData(100f, 9)]
    [InlineData(0f, 1)]
    public void Each_pool_holds_five_seconds_of_fire_plus_one(float fireRate, int size)
    {
        Assert.Equal(size, Weapon.PoolSize(fireRate));
        var a = new Arena();
        var (_, ws) = a.AddShooter(TestContent.Weapon("gun", fireRate: fireRate), Vector3.Zero, Layers.Mask(Layers.ENEMY));
        Assert.Equal(size, ws.Weapon.MuzzleFlashPoolSize);
        Assert.Equal(size, ws.Weapon.BulletPoolSize);
        Assert.Equal(size, ws.Weapon.HitPoolSize);
        ws.SwitchWeapon(TestContent.Weapon("bought", fireRate: 900));
        Assert.Equal(size, ws.Weapon.BulletPoolSize); // a switch keeps the pools of the first weapon
    }

    [Fact]
    public void An_enemy_weapon_also_hits_the_cover_layer_and_a_defender_weapon_does_not()
    {
        var a = new Arena();
        var d = a.AddDefender(TestContent.Weapon("gun", range: 12, damage: 10), Vector3.Zero, health: 1000);
        var enemy = a.AddEnemy(TestContent.Enemy("grunt", hp: 100000), new Vector3(0, 0, 8));
        a.AddCover(new Vector3(0, 0.75f, 3), new Vector3(3, 1.5f, 0.6f));
        a.World.Step();
        Assert.Equal(Layers.Mask(Layers.DEFENDER) | Layers.Mask(Layers.COVER), enemy.WeaponSystem!.HitMask);
        Assert.Equal(enemy.WeaponSystem.HitMask, enemy.WeaponSystem.Weapon.HitMask);
        Assert.Equal(Layers.Mask(Layers.ENEMY), d.WeaponSystem!.HitMask);
        Assert.Equal(Layers.Mask(Layers.ENEMY), d.WeaponSystem.Weapon.HitMask);

        a.World.StepSeconds(3);
        Assert.True(enemy.WeaponSystem.Weapon.Ammo < 30, "the enemy never fired");
        Assert.Equal(1000f, d.HP); // every enemy shot stopped at the cover
        Assert.True(enemy.HP < 100000, "the unit's shots should pass the cover");
    }
}
