/*
 * Checks an air strike from its marked spot to its clean-up. PlacedField.Strike creates it and
 * runs one frame, Drag moves the marker, and Release confirms it; from then on the jet, the rocket
 * and the blast run by themselves. Flight advances in physics steps, which do not line up with
 * frames, so the tests wait on the step count, on IsFired or on RunStrike rather than on a fixed
 * number of frames. Drag has to come before Release, because a confirmed strike no longer follows
 * the pointer.
 */
using System.Numerics;
using Squadline.Abilities;
using Squadline.Tests.Fixtures;
using Squadline.Data;

namespace Squadline.Tests.Abilities;

public class AirStrikeTests
{
    [Fact]
    public void Release_confirms_the_strike_once_the_marker_goes_off_and_the_jet_flies_in()
    {
        var f = new PlacedField();
        var strike = f.Strike(100);
        Assert.False(strike.Jet!.ActiveSelf);
        Assert.False(strike.Rocket!.ActiveSelf);
        Assert.False(strike.ExplosionFX!.ActiveSelf);

        f.Drag(1f, 9f);
        var marked = strike.Owner.Position;
        f.Release();
        Assert.True(strike.IsActivated);
        // A frame may run no physics step at all, so the count is read after the release frame and
        // the test waits until it has grown.
        long confirmedAt = f.Scene.Time.PhysicsStepCount;
        f.World.StepUntil(() => f.Scene.Time.PhysicsStepCount > confirmedAt, 1f, "a physics step");
        Assert.False(strike.GetComponent<Squadline.Platform.UiImage>()!.Enabled);
        Assert.True(strike.Jet.ActiveInHierarchy);
        var jetAt = strike.Jet.Position;

        // Later pointer input is ignored; the jet goes on flying along its heading.
        f.Drag(-6f, 3f);
        f.Release();
        Assert.Equal(marked, strike.Owner.Position);
        var moved = strike.Jet.Position - jetAt;
        // The dot product over the length is the cosine of the angle between path and heading, so
        // 0.9 allows about 26 degrees. The comparison is strict, so a jet that stands still fails
        // too (0 > 0).
        Assert.True(Vector3.Dot(moved, strike.Jet.Forward) > 0.9f * moved.Length(), "the jet flies forward");
    }

    [Theory]
    [InlineData(3f, 10f, 0f, true)] // within 5 units on the ground plane, high above
    [InlineData(0f, 2f, -4.9f, true)]
    [InlineData(0f, 10f, -6f, false)] // 6 units off: one step of flight (1 unit) is not enough
    public void A_jet_that_starts_within_five_units_of_the_marker_fires_on_the_first_physics_step_after_release(
        float x, float y, float z, bool firesAtOnce)
    {
        var f = new PlacedField();
        // The jet is moved before the strike's first frame. Its position is local to the marker,
        // so the case values are offsets from it, and the test needs no drag.
        var strike = f.Strike(100, s =>
        {
            s.Jet!.LocalPosition = new Vector3(x, y, z);
            s.Jet.LocalRotation = Quaternion.Identity; // heading +z
        });
        f.Release();
        long confirmedAt = f.Scene.Time.PhysicsStepCount;
        // Firing belongs to the physics step, so the release frame alone must not set it off.
        Assert.False(strike.IsFired);

        f.World.StepUntil(() => f.Scene.Time.PhysicsStepCount > confirmedAt, 1f, "a physics step");

        Assert.Equal(firesAtOnce, strike.IsFired);
        Assert.Equal(firesAtOnce, strike.Rocket!.ActiveInHierarchy);
        if (firesAtOnce) Assert.Null(strike.Rocket.Parent); // let go into world space
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_blast_hits_every_target_of_the_mask_within_its_radius_once_and_the_strike_is_cleared_two_seconds_later(
        float scaleY)
    {
        var f = new PlacedField();
        var strike = f.Strike(100, s => s.Owner.LocalScale = new Vector3(1, scaleY, 1));
        // Only the height scale shrinks the blast: 4.5 × 0.5 = 2.25 in the second case.
        float radius = 4.5f * scaleY;
        Assert.Equal(radius, strike.ExplosionRadius, 4);
        f.Drag(0f, 7f); // marker at (0, z 12)
        var c = strike.Owner.Position;
        // targets are spheres of radius 0.1 at the marker's height: reached while the distance is below R + 0.1
        var inside = new[] { f.Target(c.X, c.Z), f.Target(c.X + 0.6f * radius, c.Z), f.Target(c.X, c.Z - 0.97f * radius) };
        // The nearer one lies just past the limit R + 0.1: 4.95 against 4.6 at full size, 2.475
        // against 2.35 at half.
        var outside = new[] { f.Target(c.X - 1.1f * radius, c.Z), f.Target(c.X + 2f * radius, c.Z + 1f) };
        // Stands 1 unit from the centre, well inside both radii, so only its layer can spare it.
        var friend = f.Target(c.X + 1f, c.Z, global::Squadline.Data.Layers.DEFENDER);
        f.Release();

        f.RunStrike(strike);
        Assert.True(strike.ExplosionFX!.ActiveInHierarchy);
        Assert.False(strike.Rocket!.ActiveSelf);
        // The checks at 1.8 s and 2.1 s bracket the two seconds, so the exact frame of the
        // clean-up does not matter.
        f.World.StepSeconds(1.8f);
        Assert.False(strike.Owner.IsDestroyed);

        f.World.StepSeconds(0.3f);
        Assert.True(strike.Owner.IsDestroyed);
        Assert.True(strike.Rocket.IsDestroyed);
        Assert.All(inside, t => Assert.Equal(new[] { 100f }, t.Hits.Select(h => h.Damage)));
        Assert.All(outside, t => Assert.Empty(t.Hits));
        Assert.Empty(friend.Hits);
        // Three targets at 100 each, credited to the unit that owns the strike.
        Assert.Equal(300f, f.Owner.DamageTotal, 3);
    }

    [Fact]
    public void The_rocket_leaves_the_jet_near_the_marker_and_homes_on_it()
    {
        var f = new PlacedField();
        var strike = f.Strike(100);
        f.Drag(3f, 10f);
        f.Release();
        f.World.StepUntil(() => strike.IsFired, 3f, "the rocket fired");
        var jet = strike.Jet!.Position - strike.Owner.Position;
        // Height is left out, as in the firing rule; 25.5 is 5 squared plus a little slack.
        Assert.True(jet.X * jet.X + jet.Z * jet.Z < 25.5f, "fired within about 5 units of the marker");
        float before = Vector3.Distance(strike.Rocket!.Position, strike.Owner.Position);
        f.World.Step(6); // five physics steps of 1 unit each
        Assert.True(Vector3.Distance(strike.Rocket.Position, strike.Owner.Position) < before - 4f);
        f.RunStrike(strike);
        // The exploded rocket is only switched off until the clean-up, so its last position can
        // still be read here.
        Assert.True(Vector3.Distance(strike.Rocket.Position, strike.Owner.Position) <= AirStrike.ARRIVAL_DISTANCE);
    }
}
