/*
 * Checks the shortcuts taken when characters are posed and aimed against the same results worked
 * out the plain way. The aim and marker tests run like setups side by side: one goes through the
 * code under test, the other through a direct write or a formula spelled out here. Both get the
 * same change after a frame's comparison, so the next frame shows whether that change was noticed.
 * The pose tests build bodies under a root that carries Animator, CharacterPose and CharacterView,
 * give orders through the view, then step the scene so that the pose reaches the bodies.
 */
using System.Numerics;
using Squadline.Characters;
using Squadline.Content;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Tests.Platform;

namespace Squadline.Tests.Presentation;

/// <summary>The animator's parameters, the aim solver that skips unchanged frames, and the pose at rest.</summary>
public class PoseAndAimTests
{
    /// <summary>
    /// Runs once per parameter kind. Both ways of access must reach one stored value, so a case
    /// writes by slot and reads by name, or the reverse, and checks that the slot of "Other" was
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameter.Float)]
    [InlineData(AnimatorParameter.Bool)]
    [InlineData(AnimatorParameter.Int)]
    [InlineData(AnimatorParameter.Trigger)]
    public void A_parameter_read_by_name_and_by_slot_is_the_same_one(AnimatorParameter kind)
    {
        var scene = TestScenes.Empty();
        var anim = scene.CreateObject("a").AddComponent<Animator>();
        // A lookup that compared references instead of characters would give this name and the
        // literal below two different slots.
        string name = new string("Param".ToCharArray()); // not the same string object as the literal
        // "Other" takes its slot first, so a Slot that handed out one fixed number would fail the
        // NotEqual below.
        int other = anim.Slot(kind, "Other");
        int slot = anim.Slot(kind, name);
        Assert.NotEqual(other, slot);
        Assert.Equal(slot, anim.Slot(kind, "Param"));

        // Never written: the kind's empty value.
        Assert.Equal(0f, anim.GetFloat("Param"));
        Assert.False(anim.GetBool("Param"));
        Assert.Equal(0, anim.GetInteger("Param"));
        Assert.False(anim.WasTriggered("Param"));
        // A trigger that has not fired counts as infinitely long ago, so a test such as "fired
        // less than a second ago" is false without a special case.
        Assert.Equal(double.PositiveInfinity, anim.SinceTrigger("Param"));

        switch (kind)
        {
            case AnimatorParameter.Float:
                anim.SetFloat(slot, 2.5f);
                Assert.Equal(2.5f, anim.GetFloat("Param"));
                anim.SetFloat("Param", -1f);
                Assert.Equal(-1f, anim.GetFloat(slot));
                Assert.Equal(0f, anim.GetFloat(other));
                break;
            case AnimatorParameter.Bool:
                anim.SetBool(slot, true);
                Assert.True(anim.GetBool("Param"));
                Assert.False(anim.GetBool(other));
                break;
            case AnimatorParameter.Int:
                anim.SetInteger("Param", 4);
                Assert.Equal(4, anim.GetInteger(slot));
                Assert.Equal(0, anim.GetInteger(other));
                break;
            default:
                // Three steps pass before the trigger, so time since the trigger and time since
                // the scene began differ: after two more steps the answer must be 2 * DT, not 5 *
                // DT.
                scene.Steps(3);
                anim.SetTrigger(slot);
                scene.Steps(2);
                Assert.True(anim.WasTriggered("Param"));
                Assert.Equal(2 * TestScenes.DT, anim.SinceTrigger("Param"), 5);
                Assert.Equal(anim.SinceTrigger("Param"), anim.SinceTrigger(slot));
                Assert.False(anim.WasTriggered("Other"));
                break;
        }
        // The other kinds keep their own names apart.
        if (kind != AnimatorParameter.Float) Assert.Equal(0f, anim.GetFloat("Param"));
    }

    /// <summary>A turned character with a body and a weapon pivot, and a target to aim at.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Body and Pivot are both children of Root, so turning the body does not move the pivot.
        /// Carrier starts unattached; the "carried" cases make it a parent later.
        /// </summary>
        public readonly SceneObject Root, Body, Pivot, Target, Carrier;
        public readonly AimSolver Solver;

        public Rig(Scene scene, string name)
        {
            // The root stands off the origin and is turned by 180 degrees, so local and world
            // values differ and mixing them up would show.
            Root = scene.At(name, new Vector3(3, 0, 5));
            Root.Rotation = MathUtil.FromYawDegrees(180);
            Body = scene.CreateObject("body", Root);
            Pivot = scene.CreateObject("pivot", Root);
            Pivot.LocalPosition = new Vector3(0.3f, 1.2f, 0.4f);
            Target = scene.At("target", new Vector3(-2, 1, -8));
            Carrier = scene.At("carrier", new Vector3(1, 0, -4));
            Solver = Root.AddComponent<AimSolver>();
            Solver.Target = Target;
            Solver.Body = Body;
            Solver.Pivot = Pivot;
        }

        /// <summary>The solve as if nothing had been seen before: every turn worked out afresh.</summary>
        public void SolveAfresh()
        {
            // The height is dropped for the body, which therefore turns about the vertical alone,
            // while the pivot also tilts. Below a squared length of 1e-6, a distance of 0.001, the
            // old rotation stays, because normalizing a zero vector gives NaN.
            var aim = Target.Position;
            var flat = aim - Body.Position;
            flat.Y = 0;
            if (flat.LengthSquared() > 1e-6f) Body.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat));
            var dir = aim - Pivot.Position;
            if (dir.LengthSquared() > 1e-6f) Pivot.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir));
        }
    }

    /// <summary>
    /// Apart from "nothing", these strings must match the case labels in Apply. A misspelt one
    /// would match no case there and quietly run as a second "nothing".
    /// </summary>
    public static TheoryData<string> Changes => new() { "nothing", "target moves", "character walks", "character turns", "pivot turned by hand", "body turned by hand", "pivot moved", "target onto the body", "target carried", "character carried" };

    /// <summary>
    /// Called after the frame's comparison, so what it does in frame 2 is first seen by the solve
    /// of frame 3. It must depend on nothing but the rig and the frame, or the two rigs would drift
    /// apart.
    /// </summary>
    private static void Apply(Rig r, string change, int frame)
    {
        switch (change)
        {
            case "target moves": r.Target.Position += new Vector3(0.37f, 0, 0.11f); break;
            case "character walks": r.Root.Position += r.Root.Forward * 0.0333f; break;
            // The angle is set, not added: 180 in frame 0, which changes nothing, then 187, 194
            // and so on.
            case "character turns": r.Root.Rotation = MathUtil.FromYawDegrees(180 + frame * 7); break;
            case "pivot turned by hand": r.Pivot.LocalRotation = MathUtil.FromYawDegrees(frame * 11); break;
            // Undone in even frames alone, so the solver meets a body that needs turning back and,
            // a frame later, one that is still as it left it.
            case "body turned by hand": if (frame % 2 == 0) r.Body.LocalRotation = Quaternion.Identity; break;
            case "pivot moved": r.Pivot.LocalPosition += new Vector3(0, 0.01f, 0); break;
            // From frame 3 the flat distance to the body is zero and the body must keep its last
            // turn. The pivot sits 1.3 away from the root, so it still has a direction to aim in.
            case "target onto the body": if (frame == 2) r.Target.Position = r.Body.Position; break;
            // Moves from above reach the solver's target and parts as well.
            case "target carried":
                // Attached in frame 1 and moved from frame 3, which leaves a quiet frame between.
                // The carrier's moves do not touch the target's own local position, so watching
                // that value alone would miss them.
                if (frame == 1) r.Target.SetParent(r.Carrier);
                if (frame >= 3) r.Carrier.Position += new Vector3(0.2f, 0, 0.05f);
                break;
            case "character carried":
                // The carrier turns to 26 degrees in frame 2, then 39, 52 and 65. This swings the
                // whole character round while the root's local values stay the same.
                if (frame == 1) r.Root.SetParent(r.Carrier);
                if (frame >= 2) r.Carrier.Rotation = MathUtil.FromYawDegrees(frame * 13);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_solver_leaves_every_turn_exactly_as_a_fresh_solve_would(string change)
    {
        var scene = TestScenes.Empty();
        var solved = new Rig(scene, "solved");
        var fresh = new Rig(scene, "fresh");
        // With its own solver off, this rig's parts are turned by SolveAfresh alone and stay an
        // independent reference.
        fresh.Solver.Enabled = false;
        for (int frame = 0; frame < 6; frame++)
        {
            solved.Solver.Solve();
            fresh.SolveAfresh();
            foreach (var (a, b) in new[] { (solved.Body, fresh.Body), (solved.Pivot, fresh.Pivot) })
            {
                // Compared by bits, without a tolerance: a tiny difference kept from one frame to
                // the next could otherwise pass here. The local rotation is checked as well as the
                // world rotation, since the parent takes part in the second.
                Assert.True(MathUtil.SameBits(b.LocalRotation, a.LocalRotation), $"{change}, frame {frame}: {a.Name} {a.LocalRotation} vs {b.LocalRotation}");
                Assert.True(MathUtil.SameBits(b.Rotation, a.Rotation));
            }
            Apply(solved, change, frame);
            Apply(fresh, change, frame);
        }
    }

    /// <summary>
    /// Guards against a change notice that is used up by whoever reads it first: the second solver
    /// asks after the first and must still see that the shared target moved.
    /// </summary>
    [Fact]
    public void Two_solvers_aiming_at_one_target_both_follow_it()
    {
        var scene = TestScenes.Empty();
        var first = new Rig(scene, "first");
        var second = new Rig(scene, "second");
        var fresh = new Rig(scene, "fresh");
        fresh.Solver.Enabled = false;
        second.Solver.Target = first.Target; // watched by the first solver already
        // The reference rig keeps a target object of its own, so it has to start at the same point
        // and take the same step at the end of each frame.
        fresh.Target.Position = first.Target.Position;
        for (int frame = 0; frame < 4; frame++)
        {
            first.Solver.Solve();
            second.Solver.Solve();
            fresh.SolveAfresh();
            foreach (var rig in new[] { first, second })
                Assert.True(MathUtil.SameBits(fresh.Pivot.Rotation, rig.Pivot.Rotation), $"frame {frame}: {rig.Root.Name}");
            first.Target.Position += new Vector3(0.5f, 0, 0);
            fresh.Target.Position += new Vector3(0.5f, 0, 0);
        }
    }

    /// <summary>
    /// Follows one body through walking, rest, a shot at rest, rest again and walking. Rest must
    /// not freeze the pose for good: both a shot and a new move have to wake it.
    /// </summary>
    [Fact]
    public void A_character_that_stops_stands_on_its_legs_and_still_kicks_when_it_fires()
    {
        Animator? anim = null;
        CharacterBodies.Body? built = null;
        var scene = TestScenes.Build(s =>
        {
            var root = s.CreateObject("unit");
            built = CharacterBodies.Build(s, root, UnitType.Trooper, Rgba.White, Rgba.White);
            built.Object.SetActive(true);
            anim = root.AddComponent<Animator>();
            root.AddComponent<CharacterPose>().AddBody(built.Object, built.Legs);
            root.AddComponent<CharacterView>();
        });
        var view = anim!.Owner.GetComponent<CharacterView>()!;
        var body = built!.Object;
        var (hipL, legs) = (built.Legs.HipLeft, built.Legs.Legs);
        Assert.Equal(CharacterPose.HIP_LEFT, hipL.Name);

        // While walking the separate hips are shown and the single legs object is hidden; at rest
        // it is the other way round. The two must not be visible together.
        view.UpdateAnimationMove(0, 1f);
        scene.Steps(10);
        Assert.True(hipL.ActiveSelf);
        Assert.False(legs.ActiveSelf);

        view.UpdateAnimationMove(0, 0f);
        scene.Steps(10);
        Assert.False(hipL.ActiveSelf);
        Assert.True(legs.ActiveSelf);
        // Exactly zero, not nearly: the offsets of the stride must be gone once the body stands,
        // not still fading out.
        Assert.Equal(0f, body.LocalPosition.Y);
        Assert.Equal(0f, body.LocalPosition.Z);

        view.UpdateAnimationShot();
        // One step is enough for the kick to reach the body, and the ten after it must bring the
        // offset back to exactly zero.
        scene.Steps(1);
        Assert.True(body.LocalPosition.Z < 0, "the shot kicks the body back");
        scene.Steps(10);
        Assert.Equal(0f, body.LocalPosition.Z);

        view.UpdateAnimationMove(0, 1f); // off again, from rest
        scene.Steps(3);
        Assert.True(hipL.ActiveSelf);
        Assert.NotEqual(0f, body.LocalPosition.Y);
    }

    /// <summary>
    /// Two bodies share one CharacterPose, and the second stays hidden during the whole fall. It
    /// must still lie like the first as soon as it is shown, although the animation has long ended.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_fallen_body_lies_in_its_final_pose_and_one_shown_after_the_fall_lies_the_same(int variant)
    {
        Animator? anim = null;
        SceneObject? shown = null, later = null;
        BodyLegs? shownLegs = null;
        var scene = TestScenes.Build(s =>
        {
            var root = s.CreateObject("enemy");
            var (shownBody, laterBody) = (CharacterBodies.Build(s, root, UnitType.Trooper, Rgba.White, Rgba.White),
                CharacterBodies.Build(s, root, UnitType.Trooper, Rgba.White, Rgba.White));
            (shown, later, shownLegs) = (shownBody.Object, laterBody.Object, shownBody.Legs);
            shown.SetActive(true);
            later.SetActive(false);
            anim = root.AddComponent<Animator>();
            var pose = root.AddComponent<CharacterPose>();
            pose.AddBody(shown, shownBody.Legs);
            pose.AddBody(later, laterBody.Legs);
            root.AddComponent<CharacterView>();
        });
        var view = anim!.Owner.GetComponent<CharacterView>()!;
        view.UpdateAnimationMove(0, 1f);
        scene.Steps(5);
        view.UpdateAnimationDead(variant);
        // Turns the length of the fall into steps at 60 to the second. The cast cuts off the
        // fraction, which the 2 makes up for, and 30 further steps check that the final pose is
        // held.
        int fallFrames = (int)(CharacterPose.FALL_END * CharacterPose.FALL_SECONDS * 60f) + 2;
        scene.Steps(fallFrames + 30);

        // Asking Fall for 10 gives the pose in which the body must have come to rest. The drop is
        // counted downwards, hence the minus sign.
        var (turn, drop) = CharacterPose.Fall(variant, 10f);
        Assert.Equal(Quaternion.Normalize(turn), shown!.LocalRotation);
        Assert.Equal(new Vector3(0, -drop, 0), shown.LocalPosition);
        Assert.False(shownLegs!.HipLeft.ActiveSelf, "no stride once down");

        later!.SetActive(true);
        // A single step has to be enough, or the body would be seen upright for a moment.
        scene.Steps(1);
        Assert.Equal(shown.LocalRotation, later.LocalRotation);
        Assert.Equal(shown.LocalPosition, later.LocalPosition);
    }
    /// <summary>
    /// The character is already at rest when the second body appears, so nothing about its movement
    /// changes in that frame. The newly shown body has to be reason enough to write the pose again.
    /// </summary>
    [Theory]
    [InlineData("switched on")]
    [InlineData("moved in")]
    public void A_body_shown_while_the_character_stands_at_rest_takes_the_rest_pose_at_once(string how)
    {
        SceneObject? first = null, second = null, elsewhere = null;
        CharacterPose? pose = null;
        var scene = TestScenes.Build(s =>
        {
            var root = s.CreateObject("enemy");
            var (firstBody, secondBody) = (CharacterBodies.Build(s, root, UnitType.Trooper, Rgba.White, Rgba.White),
                CharacterBodies.Build(s, root, UnitType.Trooper, Rgba.White, Rgba.White));
            (first, second) = (firstBody.Object, secondBody.Object);
            elsewhere = s.CreateObject("elsewhere");
            first.SetActive(true);
            second.SetActive(false);
            root.AddComponent<Animator>();
            pose = root.AddComponent<CharacterPose>();
            pose.AddBody(first, firstBody.Legs);
            pose.AddBody(second, secondBody.Legs);
            root.AddComponent<CharacterView>();
        });
        scene.Steps(5); // standing, no kick: at rest
        // Plays the part of a kick left over from an earlier shot. If the pose were not written
        // again, the body would stay half a unit behind.
        var kicked = new Vector3(0, 0, -0.5f);
        if (how == "switched on")
        {
            second!.LocalPosition = kicked;
            second.SetActive(true);
        }
        else
        {
            // The second body is taken away, shown and posed elsewhere, then brought back.
            second!.SetParent(elsewhere, keepWorldPosition: false);
            scene.Steps(2);
            second.SetActive(true);
            second.LocalPosition = kicked;
            second.SetParent(first!.Parent, keepWorldPosition: false);
        }
        scene.Steps(1);
        Assert.Equal(Vector3.Zero, second.LocalPosition);
        Assert.Equal(Vector3.Zero, first!.LocalPosition);
    }
    /// <summary>
    /// Place must end with the bits that a plain write of the world position gives, even when it is
    /// handed the same aim as in the frame before and might have skipped the work.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("parent moved")]
    [InlineData("parent turned and back")]
    [InlineData("marker moved")]
    [InlineData("marker moved and back")]
    [InlineData("new aim")]
    public void A_placed_marker_stands_where_a_plain_write_puts_it_whatever_changed_between(string change)
    {
        var a = new Fixtures.Arena();
        var weapon = Fixtures.TestContent.Weapon("gun");
        var (placed, _) = a.AddShooter(weapon, new Vector3(1, 0, 2), 0);
        var (written, _) = a.AddShooter(weapon, new Vector3(1, 0, 2), 0);
        var aim = new Vector3(0.3f, 1.1f, 7.7f);
        for (int frame = 0; frame < 6; frame++)
        {
            placed.Place(aim);
            written.AimMarker.Position = aim;
            // The local position is compared because it depends on the parent: for the same world
            // point it must come out different once the parent has moved.
            Assert.True(MathUtil.SameBits(written.AimMarker.LocalPosition, placed.AimMarker.LocalPosition), $"{change}, frame {frame}");
            foreach (var c in new[] { placed, written })
            {
                var o = c.Owner;
                switch (change)
                {
                    case "parent moved": o.Position += new Vector3(0.1f, 0, 0.05f); break;
                    case "parent turned and back":
                        var turn = o.Rotation;
                        o.Rotation = MathUtil.FromYawDegrees(30);
                        _ = c.AimMarker.Position; // the matrix is made under the turn, then again
                        o.Rotation = turn;
                        break;
                    case "marker moved": c.AimMarker.LocalPosition += new Vector3(0, 0.2f, 0); break;
                    case "marker moved and back":
                        // Two writes that end at the starting value. The marker has been touched
                        // but has not moved, and both answers to "did it change?" must lead to the
                        // same place.
                        var at = c.AimMarker.LocalPosition;
                        c.AimMarker.LocalPosition = at + Vector3.UnitX;
                        c.AimMarker.LocalPosition = at;
                        break;
                }
            }
            if (change == "new aim") aim += new Vector3(0.01f, 0, -0.02f);
            a.World.Step();
        }
    }

    /// <summary>
    /// Compares Aim with the same rule worked out by hand over twelve frames. The two shooters
    /// stand alike and have a target each, so a change can be made to both pairs separately.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("target moves")]
    [InlineData("target carried")]
    [InlineData("shooter walks")]
    [InlineData("shooter turns")]
    [InlineData("marker moved by hand")]
    [InlineData("marker placed elsewhere")]
    [InlineData("another target")]
    public void The_aim_follows_its_target_exactly_as_worked_out_afresh_each_frame(string change)
    {
        var a = new Fixtures.Arena();
        var weapon = Fixtures.TestContent.Weapon("gun");
        var (aimed, weapons) = a.AddShooter(weapon, new Vector3(1, 0, 2), 0);
        var (fresh, _) = a.AddShooter(weapon, new Vector3(1, 0, 2), 0);
        // The aim point hangs 1.2 above a carrier, so it can move in two ways: by its own local
        // position, or along with its parent.
        SceneObject Target(Vector3 at)
        {
            var carrier = a.Point(at);
            var point = a.Scene.CreateObject("AimPoint", carrier);
            point.LocalPosition = new Vector3(0, 1.2f, 0);
            return point;
        }
        var target = Target(new Vector3(0.4f, 0, 2.9f));
        var freshTarget = Target(new Vector3(0.4f, 0, 2.9f));
        var other = Target(new Vector3(-3f, 0, 9f));
        var freshOther = Target(new Vector3(-3f, 0, 9f));
        // Against a still target the angle left halves in each frame, to about 1/256 after the
        // eight passes of frames 0 to 7. Late changes therefore reach a marker that has almost
        // settled.
        for (int frame = 0; frame < 12; frame++)
        {
            aimed.Aim(weapons, target);
            // The rule by hand: the marker halfway to the aim point by angle, on target within 0.2.
            var p = freshTarget.Position;
            fresh.AimMarker.Position = MathUtil.Slerp(fresh.AimMarker.Position, p, 0.5f);
            bool onTarget = Vector3.Distance(fresh.AimMarker.Position, p) < CharacterController.AIM_ON_TARGET;
            Assert.True(MathUtil.SameBits(fresh.AimMarker.LocalPosition, aimed.AimMarker.LocalPosition), $"{change}, frame {frame}");
            // On target, the weapon is either firing or reloading. Reloading has to count too,
            // because a shooter that has run dry is still on target without shooting.
            Assert.Equal(onTarget, weapons.IsShooting || weapons.Weapon.IsReloading);
            foreach (var (c, t) in new[] { (aimed, target), (fresh, freshTarget) })
            {
                switch (change)
                {
                    // Moves in frames 1, 4, 7 and 10, with two still frames after each, so
                    // following and settling take turns.
                    case "target moves": if (frame % 3 == 1) t.LocalPosition += new Vector3(0.05f, 0, 0); break;
                    case "target carried": if (frame >= 4) t.Parent!.Position += new Vector3(0, 0, 0.3f); break;
                    case "shooter walks": if (frame >= 5) c.Owner.Position += new Vector3(0.02f, 0, 0.01f); break;
                    case "shooter turns": if (frame == 6) c.Owner.Rotation = MathUtil.FromYawDegrees(40); break;
                    case "marker moved by hand": if (frame == 7) c.AimMarker.LocalPosition += new Vector3(0, 0.5f, 0); break;
                    // Place writes the same marker by another path, and the next Aim must carry on
                    // from there, not from where it last left the marker.
                    case "marker placed elsewhere": if (frame == 7) c.Place(new Vector3(2, 1, 2)); break;
                }
            }
            // Swapped outside the loop over the pairs, so that both shooters change target
            // together and frame 7 is the first to aim at the new one.
            if (change == "another target" && frame == 6) (target, freshTarget) = (other, freshOther);
            a.World.Step();
        }
    }
}

