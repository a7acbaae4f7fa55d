/*
 * Builds small scenes without a window and checks what WorldBatcher gathers from them: opaque and
 * translucent instances, glows, smoke, camera shake, team rim colours and puffs at cover. A test
 * makes a scene with NewScene, adds tagged objects, moves time on with Step where age matters,
 * then calls Collect with View and reads the batcher's lists. The lists describe the latest
 * Collect, while CoverImpactTests relies on what the batcher remembers between calls, so there the
 * order of Step and Collect is part of the test.
 */
using System.Numerics;
using Squadline.Defenders;
using Squadline.Desktop.Rendering;
using Squadline.Platform;
using Squadline.Data;

namespace Squadline.Tests.Rendering;

// One of these counts the bytes a frame of collecting allocates: apart from the parallel tests, like the others that do.
[Collection(Squadline.Tests.Fixtures.MeasuringCollection.NAME)]
public class FieldEffectsTests
{
    /// <summary>
    /// Looks at (0, 0, 5), close to where Effect puts its objects, so what a test adds lies in the
    /// picture. Moving it could empty the lists for reasons that have nothing to do with the test.
    /// </summary>
    private static readonly CameraView View = new(new Vector3(0, 5, -10), new Vector3(0, 0, 5), 50f, new Vector2(1280, 720));

    private static Scene NewScene() => new(new SceneServices(new TemplateLibrary()));

    /// <summary>
    /// The tag is what sets one effect apart from another: the same component under an unknown tag
    /// gives a single glow and no sparks. Size and lifetime are passed in because blasts are tested
    /// larger and time is counted in lifetimes.
    /// </summary>
    private static ParticleEffect Effect(Scene s, string tag, float size = 1f, float lifetime = 0.5f, SceneObject? parent = null)
    {
        var o = s.CreateObject(tag, parent);
        o.Tag = tag;
        o.Position = new Vector3(0, 1, 5);
        var p = o.AddComponent<ParticleEffect>();
        p.Size = size;
        p.Lifetime = lifetime;
        p.Color = new Rgba(1f, 0.5f, 0.1f);
        return p;
    }

    [Fact]
    public void A_shot_is_drawn_with_a_glowing_trail_behind_it()
    {
        var s = NewScene();
        var o = s.CreateObject("Bullet");
        o.Tag = FieldEffects.BULLET_TAG;
        o.Position = new Vector3(0, 1, 5);
        var v = o.AddComponent<Visual>();
        v.Size = new Vector3(0.07f, 0.07f, 0.45f);
        v.Emissive = true;
        var b = new WorldBatcher();
        b.Collect(s, View);
        // Trails share the translucent list of the most detailed box. The shot's own box is not in
        // it, so a count of 1 is the trail alone.
        var trail = b.Translucent[WorldBatcher.MeshIndex(UnitShape.Box, 0)];
        Assert.Equal(1, trail.Count);
        Assert.True(trail.Items[0].Glow);
        // The streak lies behind the shot (towards -z, where it came from) and is as long as a trail.
        Assert.True(trail.Items[0].World.Translation.Z < 5f);
        // With row vectors the third row of the matrix is where the local z axis ends up, so its
        // length is the streak's scale along the flight.
        Assert.Equal(FieldEffects.TRAIL_LENGTH, new Vector3(trail.Items[0].World.M31, trail.Items[0].World.M32, trail.Items[0].World.M33).Length(), 3);
    }

    [Theory]
    [InlineData(FieldEffects.MUZZLE_TAG, 2, false)] // its own glow and the flash lighting the shooter
    [InlineData(FieldEffects.HIT_TAG, 1 + FieldEffects.HIT_SPARKS, false)]
    [InlineData(FieldEffects.EXPLOSION_TAG, 1 + FieldEffects.BLAST_SPARKS + 1, true)] // and its flash on the ground
    [InlineData("other", 1, false)]
    public void Effects_add_their_flashes_and_sparks_and_only_blasts_shake(string tag, int glows, bool shakes)
    {
        var s = NewScene();
        Effect(s, tag, size: 3.4f);
        // A step of 0.05 s is a tenth of the default 0.5 s lifetime, so the effect is still
        // burning when it is collected.
        s.Step(0.05f);
        var b = new WorldBatcher();
        b.Collect(s, View);
        Assert.Equal(glows, b.Glow.Count);
        Assert.Equal(shakes, b.Shake > 0f);
        Assert.True(b.Shake <= FieldEffects.MAX_SHAKE);
    }

    [Fact]
    public void A_blast_leaves_smoke_after_its_fire_is_out_and_the_shake_dies_with_the_fire()
    {
        var s = NewScene();
        Effect(s, FieldEffects.EXPLOSION_TAG, size: 3.4f, lifetime: 0.5f);
        for (int i = 0; i < 45; i++) s.Step(1f / 60f); // 1.5 lifetimes
        var b = new WorldBatcher();
        b.Collect(s, View);
        Assert.Equal(0f, b.Shake);
        Assert.Empty(b.Glow);
        // Puffs go into the sphere list of the last level, which is why the count is read there
        // and not at level 0.
        Assert.Equal(FieldEffects.BLAST_PUFFS, b.Translucent[WorldBatcher.MeshIndex(UnitShape.Sphere, WorldBatcher.LEVELS - 1)].Count);
    }

    // The window gathers the particles on another thread while it gathers the shapes: whichever
    // finishes first, the lists must come out as if the particles had been gathered after the shapes.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Particles_gathered_beside_the_shapes_give_the_same_lists_as_after_them(bool particlesFirst)
    {
        var s = NewScene();
        Effect(s, FieldEffects.EXPLOSION_TAG, size: 3.4f, lifetime: 0.5f);
        Effect(s, FieldEffects.HIT_TAG);
        var smokeBall = s.CreateObject("smoke ball");
        smokeBall.Position = new Vector3(1, 1, 6);
        var see = smokeBall.AddComponent<Visual>();
        see.Shape = ShapeKind.Sphere;
        see.Size = new Vector3(0.05f, 0.05f, 0.05f);
        // Half alpha makes this shape translucent, and the emissive box below adds a shape beside
        // the effects' glows. With shapes and particles both present, a wrong order of the two
        // would show in the lists.
        see.Color = new Rgba(0.5f, 0.5f, 0.5f, 0.5f);
        var spark = s.CreateObject("glowing box");
        spark.Position = new Vector3(-1, 1, 6);
        var lit = spark.AddComponent<Visual>();
        lit.Size = new Vector3(0.2f, 0.2f, 0.2f);
        lit.Emissive = true;
        for (int i = 0; i < 20; i++) s.Step(1f / 60f); // the blast's fire and its first smoke

        var after = new WorldBatcher();
        after.Collect(s, View);
        var beside = new WorldBatcher();
        // Collect split into its stages: BeginCollect first, the two gathering calls in either
        // order, EndCollect last to bring them together. Both calls run on this one thread, so the
        // test covers their order and not real overlap.
        beside.BeginCollect(s);
        if (particlesFirst) beside.CollectParticles(s, View);
        beside.CollectShapes(s, View);
        if (!particlesFirst) beside.CollectParticles(s, View);
        beside.EndCollect(View);

        Assert.True(after.Glow.Count > 2);
        Assert.Equal(after.Glow, beside.Glow);
        Assert.Equal(after.Shake, beside.Shake);
        int smoke = WorldBatcher.SmokeMesh;
        Assert.True(after.Translucent[smoke].Count > 1);
        // Items can be longer than what was gathered this frame, so only the first Count entries
        // are compared. They are compared in order, as translucent things depend on it.
        Assert.Equal(after.Translucent[smoke].Items.Take(after.Translucent[smoke].Count).Select(x => (x.World, x.Color)),
            beside.Translucent[smoke].Items.Take(beside.Translucent[smoke].Count).Select(x => (x.World, x.Color)));
    }

    [Fact]
    public void The_teams_are_lit_in_their_own_colours_and_the_rest_of_the_field_is_not()
    {
        var s = NewScene();
        var enemy = s.CreateObject("enemy");
        enemy.Layer = Layers.ENEMY;
        var squad = s.CreateObject("unit");
        squad.Layer = Layers.DEFENDER;
        var body = s.CreateObject("Body", enemy);
        // The layer was set on the parent alone, so the body's colour has to be found by looking
        // up through its ancestors.
        Assert.Equal(WorldBatcher.ENEMY_RIM, WorldBatcher.TeamRim(body));
        Assert.Equal(WorldBatcher.SQUAD_RIM, WorldBatcher.TeamRim(squad));
        // An alpha of 0 stands for no rim at all.
        Assert.Equal(0f, WorldBatcher.TeamRim(s.CreateObject("Cover")).A);
    }

    [Fact]
    public void Collecting_a_busy_field_of_effects_allocates_nothing_once_warm()
    {
        var s = NewScene();
        for (int i = 0; i < 20; i++)
        {
            Effect(s, FieldEffects.HIT_TAG);
            Effect(s, FieldEffects.MUZZLE_TAG);
            var o = s.CreateObject("Bullet");
            o.Tag = FieldEffects.BULLET_TAG;
            o.Position = new Vector3(i * 0.3f, 1, 4);
            o.AddComponent<Visual>().Emissive = true;
        }
        Effect(s, FieldEffects.EXPLOSION_TAG, size: 3.4f, lifetime: 2f);
        var b = new WorldBatcher();
        // The first frames let the lists grow to the size this field needs. Without them the
        // measured frames would count that growth.
        for (int i = 0; i < 3; i++)
        {
            s.Step(1f / 60f);
            b.Collect(s, View);
        }
        // The counter belongs to the current thread, so Step and Collect must both run here to be
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // With the 3 warm frames this makes 33 steps, 0.55 s. The hits and muzzle flashes end at
        // 0.5 s while the blast lasts 2 s, so effects running out are measured as well.
        for (int i = 0; i < 30; i++)
        {
            s.Step(1f / 60f);
            b.Collect(s, View);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// A puff is worked out from a shot's disappearance, not from a collision: the batcher must first
/// know the cover, then see the shot heading for it, then find it gone. That takes three Collect
/// calls on the same batcher.
/// </summary>
public class CoverImpactTests
{
    private static readonly CameraView View = new(new Vector3(0, 5, -10), new Vector3(0, 0, 5), 50f, new Vector2(1280, 720));

    [Theory]
    [InlineData(true, 180f, 1)] // an enemy's shot about to enter the bags, gone the next frame: a puff
    [InlineData(false, 180f, 0)] // it flew on
    [InlineData(true, 0f, 0)] // the squad's own shots pass the bags
    public void A_shot_gone_as_it_reached_the_sandbags_leaves_a_puff(bool gone, float yaw, int puffs)
    {
        var s = new Scene(new SceneServices(new TemplateLibrary()));
        var cover = s.CreateObject("Cover");
        cover.Layer = Layers.COVER;
        cover.Position = new Vector3(0, 0.5f, 2.6f);
        cover.AddComponent<Visual>().Size = new Vector3(1.5f, 1f, 0.6f);
        var shot = s.CreateObject("Bullet");
        shot.Tag = FieldEffects.BULLET_TAG;
        // The bags reach from z 2.3 to 2.9, so the shot starts 0.7 in front of them. A yaw of 180
        // sends it towards them, and a yaw of 0 sends it away along +z.
        shot.Position = new Vector3(0, 0.5f, 3.6f);
        shot.Rotation = MathUtil.FromYawDegrees(yaw);
        shot.AddComponent<Visual>().Emissive = true;
        var b = new WorldBatcher();
        b.Collect(s, View); // the cover is seen
        s.Step(1f / 60f);
        b.Collect(s, View); // the shot is watched
        if (gone) shot.SetActive(false);
        else shot.Position += shot.Forward * 0.3f;
        s.Step(1f / 60f);
        b.Collect(s, View);
        Assert.Equal(puffs, b.Impacts.PuffCount);
    }
}
