/*
 * Checks how launched projectiles fly, hit, penetrate and end, by calling the weapon's Shot
 * directly so that no firing cycle or aiming takes part. A test builds a Gallery with Shooting,
 * places targets through Dummy or the arena, launches with Fire and steps the world until the
 * projectiles are inactive. It then reads the targets' hit logs, the shooter's Delivered list and
 * the resting positions of the projectiles. Default and through projectiles advance in physics
 * steps of 0.02 s while pellets advance once a frame of 1/60 s, which is why the expected
 * distances differ by type.
 */
using System.Numerics;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Tests.Fixtures;
using Squadline.Weapons;

namespace Squadline.Tests.Combat;

/// <summary>
/// Shots of a bare shooter at the origin: they leave the muzzle at (0, 1.2, 0.68) heading +z, level;
/// dummies stand with their colliders at that height.
/// </summary>
public class FlightTests
{
    private const float HEIGHT = 1.2f;

    /// <summary>
    /// One test's own arena, shooter and weapon system, so nothing carries over between tests.
    /// </summary>
    private sealed record Gallery(Arena Arena, Shooter Shooter, WeaponSystem Weapons)
    {
        /// <summary>
        /// Returns every projectile active after the launch, so one still flying from an earlier
        /// shot is included as well. Tests that count the result must let earlier shots end first.
        /// </summary>
        public List<SceneObject> Fire()
        {
            // The aim point has the muzzle's height, which keeps the flight level; at z = 40 it
            // lies beyond the targets the tests expect to be hit.
            Weapons.Weapon.Shot(Arena.Point(new Vector3(0, HEIGHT, 40)));
            return Weapons.Weapon.Bullets.Where(b => b.ActiveSelf).ToList();
        }

        public void StepUntilOut(List<SceneObject> bullets, float seconds = 8) =>
            Arena.World.StepUntil(() => bullets.All(b => !b.ActiveSelf), seconds, "every projectile put out");

        /// <summary>
        /// Measured from the weapon's owner and not from the muzzle, because the range limits
        /// asserted below count from there.
        /// </summary>
        public float FromWeapon(SceneObject bullet) => Vector3.Distance(Weapons.Weapon.Owner.Position, bullet.Position);
    }

    /// <summary>
    /// Since Fire bypasses the firing cycle, fireRate does not pace the shots here; it only sets
    /// how many projectiles the weapon's ring holds.
    /// </summary>
    private static Gallery Shooting(BulletType type, bool trough = false, float range = 12, float velocity = 5, float fireRate = 300)
    {
        var a = new Arena();
        var weapon = TestContent.Weapon("gun", bullet: type, range: range, velocity: velocity, damage: 10, fireRate: fireRate);
        weapon.IsTrough = trough;
        var (shooter, ws) = a.AddShooter(weapon, Vector3.Zero, Layers.Mask(Layers.ENEMY));
        a.World.Step();
        return new Gallery(a, shooter, ws);
    }

    /// <summary>
    /// Stands a target x to the side of the line of fire and z down range. The small default radius
    /// matters where a test counts the gap to the surface: at x = 0.38 it is 0.38 - 0.1 = 0.28.
    /// </summary>
    private static HitLog Dummy(Gallery r, float x, float z, float radius = 0.1f) =>
        r.Arena.AddDummy(new Vector3(x, 0, z), radius: radius, height: HEIGHT);

    [Theory]
    [InlineData(0.38f, true, false)] // 0.28 from the dummy's surface
    [InlineData(0.42f, false, false)] // 0.32 from it
    // the same among colliders off the shot's mask: the grid is then asked by layer, and the shot
    // skips its tests on the way only while it surely misses
    [InlineData(0.38f, true, true)]
    [InlineData(0.42f, false, true)]
    public void A_projectile_hits_what_lies_within_0_3_of_it(float offset, bool hit, bool padded)
    {
        var r = Shooting(BulletType.Default);
        if (padded)
            for (int i = 0; i < 4; i++) r.Arena.AddDummy(new Vector3(40 + i, 0, 0), layer: Layers.DEFENDER);
        // Placed after the padding and left on its default layer, which the shots' mask covers;
        // the padding stands 40 units aside and only raises the collider count.
        var dummy = Dummy(r, offset, 5);
        r.StepUntilOut(r.Fire());
        Assert.Equal(hit ? 1 : 0, dummy.Hits.Count);
    }

    [Fact]
    public void A_default_projectile_damages_only_the_first_collider_of_its_query_and_is_put_out()
    {
        var r = Shooting(BulletType.Default);
        // Both dummies' surfaces are 0.2 - 0.1 = 0.1 from the line of fire, so one query finds
        // both in the same step. The one added first is expected to take the hit, so the order of
        // these two lines matters.
        var first = Dummy(r, 0.2f, 5);
        var second = Dummy(r, -0.2f, 5);
        var bullet = r.Fire().Single();
        r.StepUntilOut(new() { bullet });
        Assert.Single(first.Hits);
        Assert.Equal((10f, false), (first.Hits[0].Damage, first.Hits[0].IsCrit));
        Assert.Empty(second.Hits);
        Assert.True(bullet.Position.Z < 5, "it should stop where it met them");
        // The shooter is told of the hit once, with the struck object and the damage.
        Assert.Equal(new[] { (first.Owner, 10f) }, r.Shooter.Delivered);
    }

    [Theory]
    [InlineData(BulletType.Default, false, false)]
    [InlineData(BulletType.Pellets, false, false)]
    [InlineData(BulletType.Default, true, true)]
    [InlineData(BulletType.Pellets, true, true)]
    [InlineData(BulletType.Through, false, true)]
    public void A_collider_that_cannot_be_damaged_stops_plain_shots_unharmed_and_penetrating_ones_pass_it(
        BulletType type, bool trough, bool reachesTheDummy)
    {
        var r = Shooting(type, trough);
        // The block has to be on the enemy layer, as the shots' mask ignores other layers. It has
        // no damage taker, which is what sets it apart from a dummy.
        r.Arena.AddCover(new Vector3(0, HEIGHT, 3), new Vector3(3, 1.5f, 0.6f), layer: Layers.ENEMY);
        var dummy = Dummy(r, 0, 6, radius: 0.5f);
        var bullets = r.Fire();
        r.StepUntilOut(bullets);
        Assert.Equal(reachesTheDummy ? 1 : 0, dummy.Hits.Count);
        // The block itself yields no hit effect, even when a penetrating shot passes through it.
        Assert.Equal(reachesTheDummy ? 1 : 0, r.Arena.ShownHitEffects().Count);
        // The near face is at 3 - 0.6 / 2 = 2.7, so a stopped shot rests at or before it; the
        // extra 0.01 is for rounding.
        if (!reachesTheDummy) Assert.All(bullets, b => Assert.InRange(b.Position.Z, 2.2f, 2.71f));
    }

    [Theory]
    [InlineData(BulletType.Default)]
    [InlineData(BulletType.Pellets)]
    public void Whether_a_target_takes_damage_follows_its_components_from_one_shot_to_the_next(BulletType type)
    {
        var r = Shooting(type);
        var dummy = Dummy(r, 0, 5, radius: 0.5f);
        var o = dummy.Owner;
        r.StepUntilOut(r.Fire());
        Assert.NotEmpty(dummy.Hits);
        // its damage taker gone, the next shot is stopped unharmed; one added again takes the third
        r.Arena.Scene.DestroyComponent(dummy);
        r.StepUntilOut(r.Fire());
        // The removed log keeps its old hits, so skipping that many deliveries leaves only what
        // the second shot delivered, which must be nothing.
        Assert.Empty(r.Shooter.Delivered.Skip(dummy.Hits.Count));
        var again = o.AddComponent<HitLog>();
        r.StepUntilOut(r.Fire());
        Assert.NotEmpty(again.Hits);
    }

    [Theory]
    [InlineData(BulletType.Default)]
    [InlineData(BulletType.Pellets)]
    public void A_weapon_switched_while_its_shot_flies_steers_that_shot_by_the_new_record(BulletType type)
    {
        var r = Shooting(type, velocity: 5);
        var bullets = r.Fire();
        r.Arena.World.Step();
        float before = bullets[0].Position.Z;
        // Init is called on the weapon while the projectile is in the air, so the flight has to
        // read the weapon's current data at each step.
        r.Weapons.Weapon.Init(TestContent.Weapon("fast", bullet: type, range: 12, velocity: 20, damage: 10));
        r.Arena.World.Step(10);
        // at the new pace (4 times the old), not the one it was launched with
        float moved = bullets[0].Position.Z - before;
        // Ten frames at the old speed cover 5 * 10 / 60 = 0.83 and at the new one about 3.33. The
        // threshold of twice the old distance, 1.67, separates the two despite uneven physics
        // steps.
        Assert.True(moved > 2 * 5 * 10 * TestWorld.FRAME, $"moved {moved}");
    }

    [Theory]
    [InlineData(BulletType.Default, false, 5f, 0.6f)] // a physics step of 30 u/s
    [InlineData(BulletType.Pellets, false, 2f, 0.5f)] // a frame of 30 u/s
    [InlineData(BulletType.Default, true, 15f, 0.6f)]
    [InlineData(BulletType.Pellets, true, 15f, 0.5f)]
    [InlineData(BulletType.Through, false, 15f, 0.6f)]
    public void A_projectile_that_hits_nothing_is_put_out_beyond_its_range_plus_the_allowance(
        BulletType type, bool trough, float allowance, float stepLength)
    {
        var r = Shooting(type, trough, range: 10, velocity: 30);
        var bullets = r.Fire();
        Assert.Equal(type == BulletType.Pellets ? 3 : 1, bullets.Count);
        r.StepUntilOut(bullets);
        // The limit is tested after a move, so a projectile may overshoot by up to one step: a
        // plain default one ends between 10 + 5 = 15 and 15.6 from the weapon.
        Assert.All(bullets, b => Assert.InRange(r.FromWeapon(b), 10 + allowance, 10 + allowance + stepLength + 1e-3f));
    }

    // A shot starts from what the last shot's first test left (a standing weapon's shots need not test
    // their first step): that must not hide what has come or moved in front of the muzzle since.
    [Theory]
    [InlineData(BulletType.Default, false)]
    [InlineData(BulletType.Default, true)]
    [InlineData(BulletType.Pellets, false)]
    [InlineData(BulletType.Pellets, true)]
    public void A_shot_after_one_that_flew_clear_hits_what_has_come_or_moved_in_front_of_the_muzzle(BulletType type, bool moved)
    {
        var r = Shooting(type);
        // colliders off the shots' mask, so the grid is asked by layer (a scene of fewer than a query's
        // cells is scanned whole, which tells no clearance)
        for (int i = 0; i < 4; i++) r.Arena.AddDummy(new Vector3(40 + i, 0, 0), layer: Layers.DEFENDER);
        // At z = 30 the dummy is out of reach of the first shot, whose range is 12 plus an
        // allowance of at most 5.
        var far = moved ? Dummy(r, 0, 30) : null;
        r.StepUntilOut(r.Fire());
        var near = far ?? Dummy(r, 0, 1.5f);
        // Only the position changes and no collider is added, so a clearance kept from the first
        // shot must also be dropped on movement.
        if (moved) near.Owner.Position = new Vector3(0, 0, 1.5f);
        Assert.Empty(near.Hits);
        r.StepUntilOut(r.Fire());
        Assert.Equal(type == BulletType.Pellets ? 3 : 1, near.Hits.Count);
    }

    [Fact]
    public void A_through_projectile_hits_each_target_once_and_at_most_one_new_target_a_step()
    {
        var r = Shooting(BulletType.Through);
        var a = Dummy(r, 0, 5, radius: 0.3f);
        // Contact lasts while the projectile is within 0.3 + 0.3 of the centre, a stretch of 1.2
        // or about 12 steps of 0.1. The second target is therefore still in reach one step after
        // the first was hit.
        var b = Dummy(r, 0, 5, radius: 0.3f); // overlaps it for the same steps
        var behind = Dummy(r, 0, 8, radius: 0.3f);
        r.StepUntilOut(r.Fire());
        Assert.Single(a.Hits);
        Assert.Single(b.Hits);
        Assert.Single(behind.Hits);
        Assert.Equal(a.Hits[0].PhysicsStep + 1, b.Hits[0].PhysicsStep);
        Assert.True(behind.Hits[0].PhysicsStep > b.Hits[0].PhysicsStep);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void Each_pellet_deals_full_damage_unless_penetrating_pellets_share_their_hit_list(bool trough, int hits)
    {
        // Without penetration the three pellets each deal 10, 30 in all. With it, the first pellet
        // enters the target in the shared list and the other two pass without damage, leaving 10.
        var r = Shooting(BulletType.Pellets, trough);
        var big = Dummy(r, 0, 4, radius: 1f);
        r.StepUntilOut(r.Fire());
        Assert.Equal(hits, big.Hits.Count);
        Assert.All(big.Hits, h => Assert.Equal(10f, h.Damage));
    }

    [Fact]
    public void When_one_pellet_is_put_out_the_other_two_fly_on_until_their_own_end()
    {
        var r = Shooting(BulletType.Pellets, range: 12, velocity: 10);
        var dummy = Dummy(r, 0, 8); // in the middle pellet's way only
        var pellets = r.Fire();
        r.Arena.World.StepUntil(() => dummy.Hits.Count > 0, 2, "the middle pellet's hit");
        // Pellets come in launch order: index 1 flies straight, while 0 and 2 are the side ones.
        Assert.False(pellets[1].ActiveSelf);
        Assert.True(pellets[0].ActiveSelf && pellets[2].ActiveSelf);
        var side = pellets[0].Position;
        r.Arena.World.Step();
        // A full frame's travel right after the middle pellet ended shows that its end did not
        // stall the others.
        Assert.Equal(10f / 60, Vector3.Distance(side, pellets[0].Position), 4);
        r.StepUntilOut(pellets);
        Assert.Single(dummy.Hits);
        // Plain pellets end 2 beyond the range, hence 12 + 2 = 14, plus at most one frame of
        // travel.
        Assert.All(new[] { pellets[0], pellets[2] }, p => Assert.InRange(r.FromWeapon(p), 14f, 14f + 10f / 60 + 1e-3f));
        Assert.True(pellets[0].Position.X * pellets[2].Position.X < 0, "the side pellets spread to both sides");
    }

    [Theory]
    [InlineData(BulletType.Default, false)]
    [InlineData(BulletType.Through, false)]
    [InlineData(BulletType.Pellets, true)]
    public void The_hit_effect_stands_unrotated_at_the_projectile_or_for_a_pellet_on_the_struck_surface(
        BulletType type, bool onSurface)
    {
        var r = Shooting(type);
        var dummy = Dummy(r, 0, 5, radius: 0.5f);
        // The owner stands on the ground, so its collider's centre is HEIGHT above its position.
        var centre = dummy.Owner.Position + new Vector3(0, HEIGHT, 0);
        var bullets = r.Fire();
        r.StepUntilOut(bullets);
        var effects = r.Arena.ShownHitEffects();
        Assert.NotEmpty(effects);
        Assert.Equal(dummy.Hits.Count, effects.Count);
        foreach (var e in effects)
        {
            Assert.Equal(Quaternion.Identity, e.Rotation);
            if (onSurface) Assert.Equal(0.5f, Vector3.Distance(e.Position, centre), 4);
        }
        // Only a default projectile can be compared, since it rests where it hit; a through one
        // flies on and a pellet's effect is on the surface.
        if (type == BulletType.Default) Assert.Equal(bullets[0].Position, effects[0].Position);
    }

    /// <summary>A fire rate of 6 a minute keeps a ring of one projectile: every shot takes the same one.</summary>
    private const float RING_OF_ONE = 6;

    [Theory]
    [InlineData(BulletType.Default)]
    [InlineData(BulletType.Through)]
    public void A_projectile_handed_to_a_later_shot_is_steered_by_that_shot_alone(BulletType type)
    {
        // The range of 40 keeps the projectile flying through all 40 frames, so it is still active
        // when the second shot takes it over.
        var r = Shooting(type, range: 40, velocity: 10, fireRate: RING_OF_ONE);
        var first = r.Fire();
        r.Arena.World.Step(10);
        var again = r.Fire();
        Assert.Same(first[0], again[0]);
        var from = again[0].Position;
        r.Arena.World.Step(30); // half a second: 24 to 26 physics steps of 0.2
        // 25 steps of 0.2 make 5. If the first shot's steering still ran alongside the second's,
        // the projectile would cover about twice that.
        Assert.InRange(Vector3.Distance(from, again[0].Position), 4.7f, 5.3f);
    }

    [Fact]
    public void Pellets_that_share_a_ring_of_one_fly_as_the_last_pellet_alone()
    {
        var r = Shooting(BulletType.Pellets, fireRate: RING_OF_ONE);
        var big = Dummy(r, 0, 4, radius: 1f);
        // The three pellets of this one shot take the same projectile in turn, and each launch
        // replaces the one before.
        var bullets = r.Fire();
        Assert.Single(bullets);
        r.StepUntilOut(bullets);
        Assert.Single(big.Hits);
        // The last pellet turns towards positive x, so the sign shows whose direction the
        // projectile kept.
        Assert.True(bullets[0].Position.X > 0, "the last pellet's turn");
    }
}
