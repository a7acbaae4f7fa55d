/*
 * Checks the life of an enemy: its scaling by difficulty, walking and standing, aiming and firing,
 * its health bar, and its death and the reuse of its bullets. A standing enemy may go idle, which
 * means its frame hook is passed over until something it depends on changes, and many tests check
 * that such a change is noticed in the right frame. They let the enemy settle, change one thing,
 * step the world once or a few times and compare positions, the marker and the animation values.
 * Enemies walk towards negative z, so their targets stand at a smaller z than they do.
 */
using System.Numerics;
using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Combat;

public class EnemyTests
{
    /// <summary>
    /// Spawns one enemy, 20 units up the z axis unless told otherwise, and runs a frame so that its
    /// data, view and weapon can be read.
    /// </summary>
    private static (Arena Arena, Enemy Enemy) One(EnemyData data, SettingsStore? settings = null, Vector3? at = null)
    {
        var a = new Arena(settings);
        var e = a.AddEnemy(data, at ?? new Vector3(0, 0, 20));
        a.World.Step();
        return (a, e);
    }

    /// <summary>
    /// From an authored damage of 40 and 100 hit points, each difficulty step in these rows adds
    /// 2.5 damage to a start of 5 and 150 hit points to a start of 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 100f)]
    [InlineData(1f, 7.5f, 250f)]
    [InlineData(2f, 10f, 400f)] // a quarter of the authored damage, four times the hit points
    public void Difficulty_scales_the_enemy_copy_and_leaves_its_definition(float difficulty, float damage, float hp)
    {
        var settings = new SettingsStore();
        settings.SetFloat("Difficulty_Mode", difficulty);
        var data = TestContent.Enemy("grunt", hp: 100); // authored weapon damage 40
        var (a, e) = One(data, settings, new Vector3(0, 0, 7));
        Assert.Equal(damage, e.Data.WeaponData.Damage);
        Assert.Equal(hp, e.HP);
        Assert.Equal(hp, e.HPMAX);
        // The spawned enemy works on a copy. If scaling touched the definition, each further enemy
        // made from it would be scaled again.
        Assert.Equal(40f, data.WeaponData.Damage);
        Assert.Equal(100f, data.HP);

        // The target comes in only now, to show that a shot in flight delivers the scaled damage
        // and not the authored one.
        var dummy = a.AddDummy(Vector3.Zero, layer: Layers.DEFENDER, height: 1.25f);
        a.World.StepUntil(() => dummy.Hits.Count > 0, 5, "an enemy shot lands");
        Assert.Equal(damage, dummy.Hits[0].Damage);
    }

    [Theory]
    [InlineData(null, 3f, 1f)] // no target: 3 u/s
    [InlineData(8f, 2f, 0.6f)] // target beyond half the range: 2 u/s
    [InlineData(6f, 0f, 0f)] // exactly half the range 12: stands
    [InlineData(4f, 0f, 0f)]
    public void An_enemy_walks_ahead_at_3_without_a_target_at_2_towards_one_and_stops_at_half_its_range(
        float? targetDistance, float speed, float moveZ)
    {
        var a = new Arena();
        // Forward is towards smaller z, so a distance of 8 puts the target at z = 12. Without a
        // distance there is no target at all.
        if (targetDistance is { } d) a.AddDummy(new Vector3(0, 0, 20 - d), layer: Layers.DEFENDER);
        var e = a.AddEnemy(TestContent.Enemy("grunt"), new Vector3(0, 0, 20));
        a.World.Step();
        // The first frame is left out of the measurement. Ten frames at 3 units a second then make
        // 0.5, at 2 about 0.33, too little to bring the enemy from 8 to its stopping distance of
        // 6.
        var start = e.Owner.Position;
        a.World.Step(10);
        var moved = start - e.Owner.Position;
        Assert.Equal(speed * 10 * TestWorld.FRAME, moved.Z, 4); // forward is −z
        Assert.Equal(0f, moved.X, 4);
        Assert.Equal(moveZ, e.View!.Anim!.GetFloat(CharacterView.MOVE_Z));
        Assert.Equal(0f, e.View.Anim.GetFloat(CharacterView.MOVE_X));
    }

    [Theory]
    [InlineData("aim point raised")] // only the target's aim point moves: the marker turns to it, the enemy stands
    [InlineData("target falls")] // its layer goes to 0: the enemy lets it go and walks on
    [InlineData("target removed")]
    public void A_standing_firing_enemy_sees_a_change_of_its_target_in_the_very_next_frame(string change)
    {
        var a = new Arena();
        var dummy = a.AddDummy(new Vector3(0, 0, 16), layer: Layers.DEFENDER, height: 1.25f);
        var e = a.AddEnemy(TestContent.Enemy("grunt"), new Vector3(0, 0, 20));
        // More than one hit shows that the enemy is in steady fire and not just opening up.
        a.World.StepUntil(() => dummy.Hits.Count > 1, 10, "the standing enemy's shots land");
        a.World.Step(5);
        var standing = e.Owner.Position;
        var marker = e.AimMarker;
        // The first child of the dummy is the point enemies aim at, so it can move while the body
        // stays put.
        var aimPoint = dummy.Owner.GetChild(0);
        switch (change)
        {
            case "aim point raised": aimPoint.LocalPosition += new Vector3(0, 1f, 0); break;
            case "target falls": dummy.Owner.Layer = Layers.DEAD; break;
            case "target removed": a.Scene.DestroyNow(dummy.Owner); break;
        }
        // Read after the change and before the step, so the difference is the work of a single
        // frame.
        var before = marker.Position;
        a.World.Step();
        if (change == "aim point raised")
        {
            // In one frame the marker covers half of the arc to the aim point, and raising that
            // point gives the enemy no reason to walk.
            var halfway = MathUtil.Slerp(before, aimPoint.Position, 0.5f);
            Assert.Equal(halfway.Y, marker.Position.Y, 4);
            Assert.Equal(halfway.Z, marker.Position.Z, 4);
            Assert.Equal(standing, e.Owner.Position);
        }
        else
        {
            // With its target lost, the enemy walks 3 / 60 = 0.05 in that very frame.
            Assert.Equal(Enemy.WALK_SPEED_NO_TARGET * TestWorld.FRAME, (standing - e.Owner.Position).Z, 4);
            Assert.Equal(1f, e.View!.Anim!.GetFloat(CharacterView.MOVE_Z));
        }
    }

    /// <summary>Makes one change when given one, from its frame or its late frame: made before the enemy, its frame runs before the enemy's in the same walk.</summary>
    private sealed class Changer : Component
    {
        /// <summary>
        /// A change for the frame hook and one for the late hook. A test sets one of them, and null
        /// means nothing to do.
        /// </summary>
        public Action? InFrame, InLateFrame;
        protected internal override void OnFrame() => Run(ref InFrame);
        protected internal override void OnLateFrame() => Run(ref InLateFrame);

        /// <summary>
        /// Clears the field before calling the action, so each change runs once even though the
        /// hook comes round every frame.
        /// </summary>
        private static void Run(ref Action? change)
        {
            var c = change;
            change = null;
            c?.Invoke();
        }
    }

    // A standing, firing enemy idles (its frames are passed by) between its shots. Each thing its frame
    // stands on wakes it: changed in a hook before the enemy's, the enemy sees it in that very frame;
    // changed after its frame (a late hook), in the next, as every frame of it once ran.
    [Theory]
    [InlineData("target moves", false)]
    [InlineData("target moves", true)]
    [InlineData("aim point moves", false)]
    [InlineData("aim point moves", true)]
    [InlineData("target falls", false)]
    [InlineData("target falls", true)]
    [InlineData("target removed", false)]
    [InlineData("target removed", true)]
    [InlineData("marker moved", false)]
    [InlineData("marker moved", true)]
    [InlineData("enemy pushed", false)]
    [InlineData("enemy pushed", true)]
    [InlineData("firing stopped", false)]
    [InlineData("firing stopped", true)]
    public void An_idle_standing_enemy_sees_each_change_it_stands_on_in_the_same_frame_as_it_did_running_every_frame(
        string change, bool afterItsFrame)
    {
        var a = new Arena();
        // Must be created before the enemy: hooks run in order of creation, and the early cases
        // need the change to come ahead of the enemy's own frame.
        var changer = a.Scene.CreateObject("Changer").AddComponent<Changer>();
        var dummy = a.AddDummy(new Vector3(0, 0, 16), layer: Layers.DEFENDER, height: 1.25f);
        var e = a.AddEnemy(TestContent.Enemy("grunt"), new Vector3(0, 0, 20));
        a.World.StepUntil(() => dummy.Hits.Count > 1, 10, "the standing enemy's shots land");
        // The change has to meet an enemy that is idle. One that runs every frame would notice it
        // anyway and the test would show nothing about waking.
        a.World.StepUntil(() => e.HookIdle, 5, "the standing enemy idles between its shots");
        var marker = e.AimMarker;
        var aimPoint = dummy.Owner.GetChild(0);
        var standing = e.Owner.Position;
        // Both flags are taken inside the change itself, since after the step it could no longer
        // be told whether the enemy was idle just before it.
        bool idleAtChange = false, awakeAfterChange = false;
        Action act = () =>
        {
            idleAtChange = e.HookIdle;
            switch (change)
            {
                case "target moves": dummy.Owner.Position += new Vector3(0.5f, 0, 0); break;
                case "aim point moves": aimPoint.LocalPosition += new Vector3(0, 1f, 0); break;
                case "target falls": dummy.Owner.Layer = Layers.DEAD; break;
                case "target removed": a.Scene.DestroyNow(dummy.Owner); break;
                case "marker moved": marker.Position += new Vector3(0, 1f, 0); break;
                case "enemy pushed": e.Owner.Position += new Vector3(0, 0, 9); break; // 13 from the target: beyond half the range
                case "firing stopped": e.WeaponSystem!.StopFire(); break;
            }
            // Waking is immediate: the flag must be down as soon as the value is set, before any
            // further hook runs.
            awakeAfterChange = !e.HookIdle;
        };
        if (afterItsFrame) changer.InLateFrame = act;
        else changer.InFrame = act;

        // The frame of the change; the enemy's frame of it comes before a late change.
        var markerBefore = marker.Position;
        a.World.Step();
        // Also fails if the change never ran, because the flag starts as false.
        Assert.True(idleAtChange, "the enemy idled until the change");
        Assert.True(awakeAfterChange, "the change woke it");
        // A late change comes after the enemy's frame, so the first step only wakes it and the
        // reaction falls in the second. The baselines are therefore read again between the two.
        if (afterItsFrame)
        {
            Assert.False(e.HookIdle); // it runs in the next frame's walk
            markerBefore = marker.Position;
            var before = e.Owner.Position;
            a.World.Step();
            AssertReacted(before);
        }
        else AssertReacted(standing);

        // Compares the state after the reacting frame. The argument is the enemy's position before
        // that step, which for an early push does not yet contain the push.
        void AssertReacted(Vector3 from)
        {
            switch (change)
            {
                case "target moves":
                case "aim point moves":
                {
                    // Starts from the marker before the step and ends at the aim point as it now
                    // stands, already moved.
                    var halfway = MathUtil.Slerp(markerBefore, aimPoint.Position, 0.5f);
                    Assert.Equal(halfway.X, marker.Position.X, 4);
                    Assert.Equal(halfway.Y, marker.Position.Y, 4);
                    Assert.Equal(halfway.Z, marker.Position.Z, 4);
                    // A sidestep of 0.5 at a distance of 4 gives about 4.03, still within the
                    // stopping distance of 6, so only the marker moves.
                    Assert.Equal(standing, e.Owner.Position);
                    break;
                }
                case "marker moved":
                {
                    // The marker, moved, turns halfway back to the aim point from where it was put.
                    var moved = afterItsFrame ? markerBefore : markerBefore + new Vector3(0, 1f, 0);
                    var halfway = MathUtil.Slerp(moved, aimPoint.Position, 0.5f);
                    Assert.Equal(halfway.Y, marker.Position.Y, 4);
                    Assert.Equal(halfway.Z, marker.Position.Z, 4);
                    break;
                }
                case "target falls":
                case "target removed":
                    // The start is the position before the step in both variants, since losing the
                    // target moves nothing by itself.
                    Assert.Equal(Enemy.WALK_SPEED_NO_TARGET * TestWorld.FRAME, (from - e.Owner.Position).Z, 4);
                    Assert.Equal(1f, e.View!.Anim!.GetFloat(CharacterView.MOVE_Z));
                    break;
                case "enemy pushed":
                {
                    // An early push happens within the measured step and has to be added here. A
                    // late one is already in the baseline.
                    var pushed = afterItsFrame ? from : from + new Vector3(0, 0, 9);
                    // The target is still known, so the enemy approaches at 2 units a second,
                    // about 0.033 in the frame, and not at the 3 of a free walk.
                    Assert.Equal(Enemy.WALK_SPEED_APPROACH * TestWorld.FRAME, (pushed - e.Owner.Position).Z, 4);
                    Assert.Equal(0.6f, e.View!.Anim!.GetFloat(CharacterView.MOVE_Z));
                    break;
                }
                case "firing stopped":
                    // Stopping the fire from outside does not last: the woken frame finds the
                    // target still in reach and starts it again.
                    Assert.True(e.WeaponSystem!.IsShooting, "the enemy fires again");
                    break;
            }
        }
    }

    // A hit its frame does not read: a standing enemy hit stays idle and fires on at its pace; a lethal
    // one leaves it idle for good (its frames would do nothing), and it sinks as every dead enemy does.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_leaves_an_idle_standing_enemys_frames_as_they_were_and_a_lethal_one_idles_it_for_good(bool lethal)
    {
        var a = new Arena();
        var dummy = a.AddDummy(new Vector3(0, 0, 16), layer: Layers.DEFENDER, height: 1.25f);
        var e = a.AddEnemy(TestContent.Enemy("grunt", hp: 100), new Vector3(0, 0, 20));
        a.World.StepUntil(() => dummy.Hits.Count > 1, 10, "the standing enemy's shots land");
        a.World.StepUntil(() => e.HookIdle, 5, "the standing enemy idles between its shots");
        var standing = e.Owner.Position;
        var marker = e.AimMarker.Position;
        // Taken before the hit, to tell later shots from those that have already landed.
        int hits = dummy.Hits.Count;
        e.GetDamage(lethal ? 1000f : 1f, false);
        Assert.Equal(lethal, e.IsDead);
        // Checked with no step in between: neither kind of hit may wake the enemy.
        Assert.True(e.HookIdle);
        if (!lethal)
        {
            // Waits for two more hits, because the first could be a bullet already in the air when
            // the enemy was struck.
            a.World.StepUntil(() => dummy.Hits.Count > hits + 1, 10, "the hit enemy fires on");
            Assert.Equal(standing, e.Owner.Position);
            Assert.Equal(marker, e.AimMarker.Position);
            return;
        }
        // Two seconds, of which about the last half second is spent sinking.
        a.World.Step(120); // sinking from 1.5 s on moves its marker: a frame that finds it dead idles again
        Assert.True(e.HookIdle);
        Assert.True(e.Owner.Position.Y < standing.Y, "it sinks");
    }

    [Fact]
    public void A_standing_enemy_fires_at_its_pace_through_its_reloads_as_a_defender_with_the_same_gun_does()
    {
        // The enemy's firing cycle counts on its own between its control's news; a defender's asks it on every pass.
        var weapon = TestContent.Weapon("gun", fireRate: 300, ammo: 4, reload: 0.5f);
        var a = new Arena();
        var enemyTarget = a.AddDummy(new Vector3(0, 0, 16), layer: Layers.DEFENDER, height: 1.25f);
        var defenderTarget = a.AddDummy(new Vector3(0, 0, 6), height: 1.25f);
        // Cloned so that the range and bullet template set for the enemy do not alter the gun the
        // defender is given.
        var enemyGun = weapon.Clone();
        enemyGun.Range = 24;
        enemyGun.BulletTemplate = TemplateNames.BULLET_ENEMY;
        var e = a.AddEnemy(TestContent.Enemy("grunt", weapon: enemyGun), new Vector3(0, 0, 20));
        var d = a.AddDefender(weapon, Vector3.Zero);
        a.World.StepUntil(() => enemyTarget.Hits.Count > 0 && defenderTarget.Hits.Count > 0, 10, "both fire");
        var guns = new[] { e.WeaponSystem!.Weapon, d.WeaponSystem!.Weapon };
        var shots = new[] { new List<int>(), new List<int>() };
        // The last seen ammo of each gun, against which a drop is recognised as a shot.
        var last = guns.Select(g => g.Ammo).ToArray();
        for (int frame = 0; frame < 200; frame++)
        {
            a.World.Step();
            for (int i = 0; i < 2; i++)
            {
                // Only a drop counts. A reload raises the number, so it is taken over as the new
                // level without being recorded as a shot.
                if (guns[i].Ammo < last[i]) shots[i].Add(frame);
                last[i] = guns[i].Ammo;
            }
        }
        // The gaps between shots from each one's first reload on: three short gaps, then a reload's.
        var gaps = shots.Select(s =>
        {
            // Pairs each shot with the next one: shots on frames 3, 15 and 27 give the gaps 12 and
            // 12.
            var g = s.Zip(s.Skip(1), (x, y) => y - x).ToList();
            // The longest gap is the one with a reload in it. Starting both lists at their first
            // such gap lines them up, although the two began to fire at different times.
            return g.Skip(g.IndexOf(g.Max())).ToList();
        }).ToArray();
        // The guns need not have fired equally often in the 200 frames, so only the common length
        // is compared.
        int n = Math.Min(gaps[0].Count, gaps[1].Count);
        // A magazine of four shots makes four gaps, three short and one long, so eight gaps span
        // two rounds of it.
        Assert.True(n >= 8, "two magazines at least");
        Assert.Equal(gaps[1].Take(n), gaps[0].Take(n));
        // Skips the leading reload gap and counts the shorter ones after it: four shots in a
        // magazine have three gaps between them.
        Assert.Equal(3, gaps[0].Skip(1).TakeWhile(g => g < gaps[0][0]).Count());
    }

    [Theory]
    [InlineData("target steps back")]
    [InlineData("enemy pushed back")]
    [InlineData("target carried back")]
    public void A_standing_enemy_walks_again_once_its_target_is_beyond_half_its_range(string change)
    {
        var a = new Arena();
        var carrier = a.Scene.CreateObject("Carrier");
        var dummy = a.AddDummy(new Vector3(0, 0, 16), layer: Layers.DEFENDER).Owner;
        // Hung under a carrier so that the target can be moved through its parent, with its own
        // local position untouched.
        dummy.SetParent(carrier);
        var e = a.AddEnemy(TestContent.Enemy("grunt"), new Vector3(0, 0, 20));
        a.World.Step(10);
        var standing = e.Owner.Position;
        a.World.Step(5);
        // Confirms that the enemy really stands before anything is changed, otherwise its later
        // walk would prove nothing.
        Assert.Equal(standing, e.Owner.Position);
        // Each change widens the distance from 4 to 12, beyond the 6 at which the enemy stops.
        switch (change)
        {
            case "target steps back": dummy.Position += new Vector3(0, 0, -8); break;
            case "enemy pushed back": e.Owner.Position += new Vector3(0, 0, 8); break;
            case "target carried back": carrier.Position += new Vector3(0, 0, -8); break;
        }
        // Read after the change, so that a push of the enemy itself is not counted as walking.
        var start = e.Owner.Position;
        a.World.Step(10);
        Assert.Equal(2f * 10 * TestWorld.FRAME, (start - e.Owner.Position).Z, 4);
        Assert.Equal(0.6f, e.View!.Anim!.GetFloat(CharacterView.MOVE_Z));
    }

    [Theory]
    [InlineData("enemy pushed back")]
    [InlineData("enemy carried back")]
    [InlineData("canvas moved")]
    public void A_shown_bar_over_a_standing_enemy_follows_it_once_it_or_the_canvas_moves(string change)
    {
        var a = new Arena();
        var carrier = a.Scene.CreateObject("Carrier");
        a.AddDummy(new Vector3(0, 0, 16), layer: Layers.DEFENDER);
        var e = a.AddEnemy(TestContent.Enemy("grunt", hp: 100), new Vector3(0, 0, 20));
        // The carrier lets the enemy be moved through its parent, which the bar must notice as
        // well.
        e.Owner.SetParent(carrier);
        a.World.Step(10);
        // The bar stays hidden until the first hit, so a scratch of 1 brings it up.
        e.GetDamage(1, false);
        var bar = e.View!.HealthBar!;
        var above = new Vector3(0, 0.01f, 0);
        a.World.Step(5); // standing, the bar over it stays put
        Assert.Equal(e.Owner.Position + above, bar.Owner.Position);
        switch (change)
        {
            case "enemy pushed back": e.Owner.Position += new Vector3(0, 0, 8); break;
            case "enemy carried back": carrier.Position += new Vector3(0, 0, 8); break;
            // Moving the canvas drags the bar 3 units aside, and the next frame has to bring it
            // back over an enemy that never moved.
            case "canvas moved": bar.Owner.Parent!.Position += new Vector3(3, 0, 0); break;
        }
        a.World.Step();
        Assert.Equal(e.Owner.Position + above, bar.Owner.Position);
    }

    /// <summary>
    /// With 10 armour a hit of 15 leaves armour at -5 and passes 5 on, so 95 hit points. A further
    /// 3 goes straight to health and armour stays at -5. Three hits of 4 leave 6, 2 and -2, and
    /// only the last passes on its excess of 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 15f }, -5f, 95f, false)]
    [InlineData(new[] { 15f, 3f }, -5f, 92f, false)]
    [InlineData(new[] { 10f }, 0f, 100f, false)]
    [InlineData(new[] { 4f }, 6f, 100f, true)]
    [InlineData(new[] { 4f, 4f, 4f }, -2f, 98f, false)]
    public void Armour_takes_hits_first_and_passes_the_excess_to_hit_points(float[] hits, float armor, float hp, bool armourShown)
    {
        var (_, e) = One(TestContent.Enemy("heavy", hp: 100, armor: 10));
        var bar = e.View!.HealthBar!;
        Assert.False(bar.Owner.ActiveSelf); // hidden until the first hit
        foreach (float h in hits) e.GetDamage(h, false);
        Assert.Equal(armor, e.Armor, 4);
        Assert.Equal(hp, e.HP, 4);
        Assert.True(bar.Owner.ActiveSelf);
        Assert.Equal(hp, bar.Health, 4);
        // The armour bar shows only while armour is above zero: the hit of exactly 10 already
        // hides it.
        Assert.Equal(armourShown, bar._armorBar!.Owner.ActiveSelf);
        Assert.Equal(armourShown, bar._armorTrack!.ActiveSelf); // the track goes with the armour
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(10f, true)]
    public void The_armour_fill_and_its_track_show_from_the_start_only_with_armour(float armor, bool shown)
    {
        var (_, e) = One(TestContent.Enemy("grunt", hp: 100, armor: armor));
        var bar = e.View!.HealthBar!;
        // Brings the bar up. With 10 armour the hit leaves 5, so the armour parts are still
        // showing.
        e.GetDamage(5, false);
        Assert.Equal(shown, bar._armorBar!.Owner.ActiveSelf);
        Assert.Equal(shown, bar._armorTrack!.ActiveSelf);
        // Without armour the whole 5 comes off 100 hit points, hence a fill of 0.95.
        if (!shown) Assert.Equal(0.95f, bar._healthBar!.FillAmount, 4);

        // a bar set up again, for an enemy of the other kind, follows the new armour
        bar.SetHealth(100, 100, 10 - armor, 10 - armor);
        // Ten less the row's armour gives the opposite kind, so a bar showing armour must hide it
        // and the other way round.
        Assert.Equal(!shown, bar._armorBar.Owner.ActiveSelf);
        Assert.Equal(!shown, bar._armorTrack.ActiveSelf);
    }

    [Fact]
    public void A_lethal_hit_pays_one_token_once_and_the_enemy_leaves_the_live_list_at_once()
    {
        var settings = new SettingsStore();
        settings.SetFloat("Boost_resource", 50);
        var (a, e) = One(TestContent.Enemy("grunt", hp: 30), settings);
        Assert.Contains(e, a.Spawner.ActiveEnemies);
        // 25 of 30 hit points leave the enemy alive, so nothing is paid yet.
        e.GetDamage(25, false);
        Assert.Equal(0f, settings.GetFloat("Resource_Token"));
        e.GetDamage(40, true); // lethal
        // Checked without a step: the enemy leaves the list within the call that kills it.
        Assert.DoesNotContain(e, a.Spawner.ActiveEnemies);
        e.GetDamage(40, false); // more hits of the same frame change nothing
        e.GetDamage(40, true);
        // One token raised by 50 % is 1.5. Two more hits on the dead enemy must not pay again.
        Assert.Equal(1.5f, settings.GetFloat("Resource_Token"));
        // The lethal hit was 35 more than needed, yet health stops at 0.
        Assert.Equal(0f, e.HP);
        Assert.True(e.IsDead);
    }

    [Fact]
    public void A_dead_enemy_goes_to_layer_0_without_its_collider_and_sinks_after_1_5_s_until_it_is_gone()
    {
        var (a, e) = One(TestContent.Enemy("grunt", hp: 30));
        var o = e.Owner;
        var collider = o.GetComponent<Collider>()!;
        e.GetDamage(100, false);
        Assert.Equal(Layers.DEAD, o.Layer);
        Assert.False(collider.Enabled);
        Assert.False(o.GetComponent<AimSolver>()!.Enabled);
        Assert.InRange(e.View!.Anim!.GetInteger(CharacterView.DYING), 1, 5);
        var bar = e.View.HealthBar!.Owner;
        // The bar is checked after a frame has passed, not directly after the death.
        a.World.Step();
        Assert.True(bar.IsDestroyed);

        float x = o.Position.X, z = o.Position.Z;
        // With the frame before it this comes to about 1.47 s, just short of the 1.5 s at which
        // sinking begins.
        a.World.StepSeconds(1.45f);
        Assert.Equal(0f, o.Position.Y); // nor does it walk any more
        Assert.Equal((x, z), (o.Position.X, o.Position.Z));
        a.World.StepSeconds(1.05f); // 2.5 s after the death: 1 s of sinking at 1 u/s
        // Two frames of leeway either way absorb the rounding of the waits to whole frames.
        Assert.InRange(o.Position.Y, -1f - 2 * TestWorld.FRAME, -1f + 2 * TestWorld.FRAME);
        // About 4.9 s of sinking in all, so the enemy is still above -5 and must still be active.
        a.World.StepSeconds(3.9f);
        Assert.True(o.ActiveSelf);
        a.World.StepUntil(() => !o.ActiveSelf, 0.3f, "deactivated once below −5");
        Assert.InRange(o.Position.Y, -5f - 2 * TestWorld.FRAME, -5f);
    }
    [Fact]
    public void A_sunk_enemys_rings_serve_the_next_enemy_so_its_spawn_builds_none()
    {
        var (a, first) = One(TestContent.Enemy("grunt", hp: 30));
        var weapon = first.WeaponSystem!.Weapon;
        // The number of bullets in one ring. The weapon must have given them up once its owner is
        // gone.
        int ring = weapon.BulletPoolSize;
        var bullets = weapon.Bullets.ToHashSet();
        first.GetDamage(100, false);
        // Going below -5 takes 1.5 s of waiting and 5 s of sinking, 6.5 s in all, so 8 s is
        // enough.
        a.World.StepUntil(() => !first.Owner.ActiveSelf, 8f, "the dead enemy has sunk");
        Assert.Equal(0, weapon.BulletPoolSize);
        Assert.All(bullets, b => Assert.False(b.ActiveSelf));

        // Counted before the second enemy is added, so that the difference is what its spawn
        // creates.
        int made = a.Scene.ObjectCount;
        var next = a.AddEnemy(TestContent.Enemy("grunt"), new Vector3(0, 0, 7));
        var dummy = a.AddDummy(Vector3.Zero, layer: Layers.DEFENDER, height: 1.25f);
        a.World.Step();
        var rings = next.WeaponSystem!.Weapon;
        Assert.Equal(ring, rings.BulletPoolSize);
        // Every bullet of the newcomer must be one of the dead enemy's, so none was built for it.
        Assert.Subset(bullets, rings.Bullets.ToHashSet());
        int builtForEnemy = a.Scene.ObjectCount - made;

        // A second enemy where no spares wait: the difference is exactly the three rings.
        var (fresh, _) = One(TestContent.Enemy("grunt"));
        // The enemy already in this arena is alive and keeps its rings. The same additions as
        // above must therefore build new ones here.
        int before = fresh.Scene.ObjectCount;
        fresh.AddEnemy(TestContent.Enemy("grunt"), new Vector3(0, 0, 7));
        fresh.AddDummy(Vector3.Zero, layer: Layers.DEFENDER, height: 1.25f);
        fresh.World.Step();
        // Both counts cover one enemy, one dummy and one frame, so everything but the rings
        // cancels out.
        Assert.Equal(builtForEnemy + 3 * ring, fresh.Scene.ObjectCount - before);

        // Reused bullets must also work: the newcomer has to land a hit with them.
        a.World.StepUntil(() => dummy.Hits.Count > 0, 5, "the newcomer fires from the spare rings");
    }
}
