/*
 * Builds small scenes by hand, gathers them with WorldBatcher.Collect through one fixed camera,
 * and checks what lands in the batcher's instance lists. A visual becomes one or more instances in
 * the opaque or translucent lists, each list picked by WorldBatcher.MeshIndex from a unit mesh and
 * a level of detail, while halos and particle effects go to Glow. ShapeCount counts visuals and
 * not instances, so a capsule made of three meshes still counts as one. The last test instead runs
 * a crowded scene and compares a batcher that has helper threads with one that has none.
 */
using System.Numerics;
using Squadline.Desktop.Rendering;
using Squadline.Content;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

public class WorldBatcherTests
{
    private static readonly Vector2 Screen = new(1280, 720);
    // Looking down the +Z axis from 10 units back.
    private static readonly CameraView View = new(new Vector3(0, 0, -10), Vector3.Zero, 45f, Screen);

    /// <summary>
    /// The template library is left empty because these tests create their objects directly; the
    /// threading test makes its own scene with the game's templates.
    /// </summary>
    private static Scene NewScene() => new(new SceneServices(new TemplateLibrary()));

    /// <summary>
    /// Leaves the visual's own default size in place when none is given. It returns the visual and
    /// not the object, so a test can change colour or offset directly and reach the object through
    /// Owner.
    /// </summary>
    private static Visual Shape(Scene s, ShapeKind kind, Vector3 at, Vector3? size = null, SceneObject? parent = null)
    {
        var o = s.CreateObject(kind.ToString(), parent);
        o.Position = at;
        var v = o.AddComponent<Visual>();
        v.Shape = kind;
        if (size != null) v.Size = size.Value;
        return v;
    }

    /// <summary>
    /// Sums over the meshes and levels, so a test can count instances without knowing which level
    /// of detail the distance selects.
    /// </summary>
    private static int Count(InstanceList[] lists)
    {
        int n = 0;
        foreach (var l in lists) n += l.Count;
        return n;
    }

    // The one opaque shape drawn with this unit mesh, at whatever level of detail.
    private static Matrix4x4 Only(WorldBatcher b, UnitShape shape)
    {
        // Assert.Single fails on no match as well as on two, so this also proves that the mesh was
        // not drawn twice, for example at two levels at once.
        var found = new List<Matrix4x4>();
        for (int level = 0; level < WorldBatcher.LEVELS; level++)
        {
            var list = b.Opaque[WorldBatcher.MeshIndex(shape, level)];
            for (int i = 0; i < list.Count; i++) found.Add(list.Items[i].World);
        }
        return Assert.Single(found);
    }

    /// <summary>
    /// Uses a new batcher for each call, so lists from an earlier collection stay readable for
    /// comparison. Tests that need other settings or a repeated collection create the batcher
    /// themselves.
    /// </summary>
    private static WorldBatcher Collect(Scene s)
    {
        var b = new WorldBatcher();
        b.Collect(s, View);
        return b;
    }

    /// <summary>
    /// Six boxes and spheres are made at the origin, in plain view, so culling cannot explain a
    /// missing one. Five are taken out in different ways: inactive object, inactive parent,
    /// disabled visual, zero alpha and destroyed object. Only the first box may remain.
    /// </summary>
    [Fact]
    public void Inactive_objects_disabled_visuals_and_invisible_colours_are_not_drawn()
    {
        var s = NewScene();
        Shape(s, ShapeKind.Box, Vector3.Zero);
        var hidden = Shape(s, ShapeKind.Box, Vector3.Zero);
        hidden.Owner.SetActive(false);
        var parentOff = s.CreateObject("Off");
        Shape(s, ShapeKind.Sphere, Vector3.Zero, parent: parentOff);
        parentOff.SetActive(false);
        Shape(s, ShapeKind.Box, Vector3.Zero).Enabled = false;
        Shape(s, ShapeKind.Box, Vector3.Zero).Color = new Rgba(1, 1, 1, 0);
        var gone = Shape(s, ShapeKind.Box, Vector3.Zero);
        s.DestroyNow(gone.Owner);

        var b = Collect(s);
        Assert.Equal(1, b.ShapeCount);
        Assert.Equal(1, Count(b.Opaque));
    }

    [Fact]
    public void A_shape_is_placed_at_its_world_transform_scaled_by_its_size_and_moved_by_its_offset()
    {
        var s = NewScene();
        var parent = s.CreateObject("Parent");
        parent.Position = new Vector3(1, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var v = Shape(s, ShapeKind.Box, Vector3.Zero, new Vector3(0.5f, 1f, 0.25f), parent);
        // This replaces the position that Shape set. In height, the local 1 and the offset 0.5 are
        // both doubled by the parent: 2 * (1 + 0.5) = 3. The parent's own x of 1 is not scaled.
        v.Owner.LocalPosition = new Vector3(0, 1, 0);
        v.Offset = new Vector3(0, 0.5f, 0);

        var b = Collect(s);
        var m = b.Opaque[WorldBatcher.MeshIndex(UnitShape.Box, 0)].Items[0].World;
        // Offset and local position are in the parent's (doubled) units.
        Assert.Equal(new Vector3(1, 3, 0), m.Translation);
        // With no rotation the diagonal holds the plain scale: the size (0.5, 1, 0.25) times the
        // parent's 2 gives (1, 2, 0.5).
        Assert.Equal(new Vector3(1f, 2f, 0.5f), new Vector3(m.M11, m.M22, m.M33));
    }

    /// <summary>
    /// The size's y is the full height, caps included. A height of 3 less one diameter of 1 leaves
    /// a tube of 2, whose ends lie at 1 and -1, where the half spheres sit. Three instances are
    /// drawn, yet ShapeCount stays 1.
    /// </summary>
    [Fact]
    public void A_capsule_is_a_tube_between_two_half_spheres_of_its_diameter()
    {
        var s = NewScene();
        Shape(s, ShapeKind.Capsule, Vector3.Zero, new Vector3(1f, 3f, 1f));
        var b = Collect(s);
        var tube = Only(b, UnitShape.Tube);
        Assert.Equal(2f, tube.M22, 4);
        var top = Only(b, UnitShape.CapTop);
        var bottom = Only(b, UnitShape.CapBottom);
        Assert.Equal(1f, top.Translation.Y, 4);
        Assert.Equal(-1f, bottom.Translation.Y, 4);
        Assert.Equal(1f, top.M11, 4);
        Assert.Equal(1, b.ShapeCount);
    }

    /// <summary>
    /// A height of 0.5 is less than the diameter of 1, so no length is left for a tube and only two
    /// instances remain.
    /// </summary>
    [Fact]
    public void A_short_capsule_is_only_its_two_half_spheres()
    {
        var s = NewScene();
        Shape(s, ShapeKind.Capsule, Vector3.Zero, new Vector3(1f, 0.5f, 1f));
        var b = Collect(s);
        Assert.Equal(2, Count(b.Opaque));
    }

    [Fact]
    public void See_through_shapes_go_to_their_own_pass()
    {
        var s = NewScene();
        // Half alpha moves the sphere to the translucent lists; the zero count in the opaque ones
        // shows that it is not drawn in both passes.
        Shape(s, ShapeKind.Sphere, Vector3.Zero).Color = new Rgba(1, 0, 0, 0.5f);
        var b = Collect(s);
        Assert.Equal(0, Count(b.Opaque));
        Assert.Equal(1, Count(b.Translucent));
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 0, -20, false)] // behind the camera
    [InlineData(40, 0, 0, false)]  // far to the right
    [InlineData(0, 30, 0, false)]  // far above
    [InlineData(0, 0, 600, false)] // past the far plane
    [InlineData(4.5f, 0, 0, true)] // near the edge, still in view
    public void Shapes_outside_the_view_are_left_out(float x, float y, float z, bool drawn)
    {
        var s = NewScene();
        Shape(s, ShapeKind.Box, new Vector3(x, y, z));
        var b = Collect(s);
        Assert.Equal(drawn ? 1 : 0, b.ShapeCount);
        // A shape outside the view must be counted as culled and not just go missing, so the two
        // counters together account for the one box.
        Assert.Equal(drawn ? 0 : 1, b.CulledCount);
    }

    /// <summary>
    /// The camera stands at z = -10, so the rows are 2, 12, 40 and 110 units away. Level 0 is the
    /// finest mesh, and the level rises as the sphere gets smaller on screen.
    /// </summary>
    [Theory]
    [InlineData(-8f, 0)]  // 2 units away: large on screen
    [InlineData(2f, 1)]
    [InlineData(30f, 2)]
    [InlineData(100f, 3)] // far: a head at the back of the crowd
    public void Round_shapes_far_away_use_coarser_meshes(float z, int level)
    {
        var s = NewScene();
        Shape(s, ShapeKind.Sphere, new Vector3(0, 0, z));
        var b = Collect(s);
        Assert.Equal(1, b.Opaque[WorldBatcher.MeshIndex(UnitShape.Sphere, level)].Count);
    }

    /// <summary>
    /// The sphere stays 12 units away while detail shrinks the picture. At 0.4 it looks as large as
    /// one 12 / 0.4 = 30 units away at full detail, and at 0.1 as one 120 units away, which gives
    /// the coarser levels 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]   // full detail: as above, 12 units away
    [InlineData(0.4f, 2)] // a lower render scale: the mesh of a picture 0.4 times as wide
    [InlineData(0.1f, 3)]
    public void A_view_at_lower_detail_takes_the_coarser_meshes_of_a_smaller_picture(float detail, int level)
    {
        var s = NewScene();
        Shape(s, ShapeKind.Sphere, new Vector3(0, 0, 2f));
        var b = new WorldBatcher();
        b.Collect(s, new CameraView(new Vector3(0, 0, -10), Vector3.Zero, 45f, Screen, detail: detail));
        Assert.Equal(1, b.Opaque[WorldBatcher.MeshIndex(UnitShape.Sphere, level)].Count);
        Assert.Equal(1, b.ShapeCount);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, true)]  // crossing the view: one card
    [InlineData(0f, 1f, 1f, true)]  // rising away
    [InlineData(0f, 0f, 1f, false)] // flying straight at the eye: its box
    public void A_shot_is_a_glowing_card_along_its_length_turned_to_the_eye(float dx, float dy, float dz, bool card)
    {
        var s = NewScene();
        var shot = Shape(s, ShapeKind.Box, Vector3.Zero, new Vector3(0.1f, 0.1f, 0.6f));
        shot.Emissive = true;
        shot.Owner.Tag = FieldEffects.BULLET_TAG;
        // The up vector must not be parallel to the direction, or the look-at matrix has no valid
        // axes. X + Y is parallel to none of the three rows, whereas a single axis could clash
        // with a row added later.
        shot.Owner.Rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateLookAt(Vector3.Zero, -new Vector3(dx, dy, dz), Vector3.UnitX + Vector3.UnitY));
        var b = Collect(s);
        var planes = b.Opaque[WorldBatcher.MeshIndex(UnitShape.Plane, 0)];
        var boxes = b.Opaque[WorldBatcher.MeshIndex(UnitShape.Box, 0)];
        Assert.Equal(card ? 1 : 0, planes.Count);
        Assert.Equal(card ? 0 : 1, boxes.Count);
        if (!card) return;
        var m = planes.Items[0].World;
        Assert.True(planes.Items[0].Glow);
        // The matrix rows are the card's own axes in the world. The first carries the shot's
        // length of 0.6, the third its thickness of 0.1, and the second is the plane's normal,
        // which must point towards the camera or the card would show its back.
        Assert.Equal(0.6f, new Vector3(m.M11, m.M12, m.M13).Length(), 3);
        Assert.Equal(0.1f, new Vector3(m.M31, m.M32, m.M33).Length(), 3);
        Assert.True(Vector3.Dot(new Vector3(m.M21, m.M22, m.M23), View.Position - m.Translation) > 0f); // its face is seen
    }

    [Fact]
    public void A_small_glowing_shape_gets_a_halo_and_a_large_one_does_not()
    {
        var s = NewScene();
        var small = Shape(s, ShapeKind.Box, Vector3.Zero, new Vector3(0.1f, 0.1f, 0.6f));
        small.Emissive = true;
        small.Color = new Rgba(1, 0.8f, 0.2f);
        var big = Shape(s, ShapeKind.Plane, Vector3.Zero, new Vector3(20, 0, 20));
        big.Emissive = true;
        var b = Collect(s);
        // Single covers both halves of the test: the small box has its halo, and the 20 by 20
        // plane, emissive as well, has added none.
        var halo = Assert.Single(b.Glow);
        Assert.Equal(Vector3.Zero, halo.Centre);
        Assert.Equal(WorldBatcher.HALO_ALPHA, halo.Color.A, 4);
        Assert.True(b.Opaque[WorldBatcher.MeshIndex(UnitShape.Box, 0)].Items[0].Glow);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // below full render scale
    public void Below_full_detail_shots_go_without_their_halos_and_leave_half_the_trails(bool fine)
    {
        var s = NewScene();
        // Exactly as many shots as the trail limit, so with fine effects each can have a trail,
        // and a smaller number can only come from FineEffects being off.
        const int shots = FieldEffects.MAX_TRAILS;
        for (int i = 0; i < shots; i++)
        {
            // Steps of 0.01 keep the shots close together near the middle of the view, so that
            // culling does not disturb the counts.
            var shot = Shape(s, ShapeKind.Box, new Vector3(i * 0.01f, 0, 0), new Vector3(0.1f, 0.1f, 0.6f));
            shot.Emissive = true;
            shot.Owner.Tag = FieldEffects.BULLET_TAG;
            shot.Owner.Rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitX, Vector3.UnitY));
        }
        var b = new WorldBatcher { FineEffects = fine };
        b.Collect(s, View);
        Assert.Equal(shots, b.Opaque[WorldBatcher.MeshIndex(UnitShape.Plane, 0)].Count); // every shot is still drawn
        Assert.Equal(fine ? shots : 0, b.Glow.Count);
        // The trails are translucent boxes, while the shots are opaque planes, so the two are
        // counted in separate lists.
        Assert.Equal(fine ? shots : shots / 2, b.Translucent[WorldBatcher.MeshIndex(UnitShape.Box, 0)].Count);
    }

    [Fact]
    public void A_particle_effect_glows_while_it_plays_and_fades_as_it_goes()
    {
        var s = NewScene();
        var o = s.CreateObject("Hit");
        var fx = o.AddComponent<ParticleEffect>();
        fx.Lifetime = 1f;
        fx.Color = new Rgba(1, 0.5f, 0);

        // Collected before any step and without a call to Play: the effect already glows once it
        // has been added.
        var start = Collect(s);
        var spot = Assert.Single(start.Glow);
        s.Step(0.25f);
        s.Step(0.25f);
        // Half of the one-second lifetime has passed here, so the spot should be both fainter and
        // wider than at the start.
        var middle = Assert.Single(Collect(s).Glow);
        Assert.True(middle.Color.A < spot.Color.A);
        Assert.True(middle.Radius > spot.Radius);

        s.Step(0.25f);
        s.Step(0.25f);
        // The steps so far add up to exactly 1 second; this one goes clearly past the end, so the
        // check does not hang on the boundary itself.
        s.Step(0.1f);
        Assert.Empty(Collect(s).Glow); // lifetime over

        fx.Play();
        Assert.Single(Collect(s).Glow);
        fx.Stop();
        Assert.Empty(Collect(s).Glow);
    }

    [Fact]
    public void A_collection_under_a_stage_takes_only_the_stages_shapes_and_effects()
    {
        var s = NewScene();
        Shape(s, ShapeKind.Box, Vector3.Zero);
        var stage = s.CreateObject("Stage");
        Shape(s, ShapeKind.Box, new Vector3(1, 0, 0), parent: stage);
        Shape(s, ShapeKind.Sphere, new Vector3(-1, 0, 0), parent: stage);
        Shape(s, ShapeKind.Box, new Vector3(0, 1, 0), parent: stage).Enabled = false;
        var hidden = s.CreateObject("Hidden", stage);
        Shape(s, ShapeKind.Box, new Vector3(0, -1, 0), parent: hidden);
        hidden.SetActive(false);
        s.CreateObject("Flash").AddComponent<ParticleEffect>().Lifetime = 10;
        s.CreateObject("StageFlash", stage).AddComponent<ParticleEffect>().Lifetime = 10;

        var b = new WorldBatcher();
        // Passing the stage limits the collection to its children. Of its four shapes one is
        // disabled and one sits under an inactive object, which leaves two, and only the stage's
        // own flash glows.
        b.Collect(s, View, stage);
        Assert.Equal(2, b.ShapeCount);
        Assert.Equal(new Vector3(1, 0, 0), Only(b, UnitShape.Box).Translation);
        Assert.Equal(new Vector3(-1, 0, 0), Only(b, UnitShape.Sphere).Translation);
        Assert.Single(b.Glow);

        // The same batcher is used again without a stage. Getting 3 and not 5 shows that a
        // collection starts its counts afresh.
        b.Collect(s, View);
        Assert.Equal(3, b.ShapeCount);
        Assert.Equal(2, b.Glow.Count);
    }
    [Fact]
    public void Gathering_with_helper_threads_fills_every_list_as_one_thread_does()
    {
        var templates = GameBootstrap.CreateTemplates();
        var content = GameBootstrap.LoadContent(Squadline.Tests.Data.AssetsFolder.Shipped, templates);
        var scene = new Scene(new SceneServices(templates, seed: 1));
        scene.AddSceneBuilder(st => StressScene.Build(st, content));
        scene.LoadScene(0);
        var one = new WorldBatcher { ShadowDistance = 30f };
        // The batcher with helper threads is disposed at the end of the test. Apart from
        // HelperThreads it has the same settings as the other, so a difference in the lists can
        // only come from sharing the work.
        using var shared = new WorldBatcher { ShadowDistance = 30f, HelperThreads = 3 };
        for (int frame = 0; frame < 240; frame++)
        {
            scene.Step(1f / 60f);
            // Compares on every 40th frame, six times in all, so both batchers are reused while
            // the fight moves on between checks.
            if (frame % 40 != 39) continue;
            var view = CameraView.Of(Camera.Main(scene)!, Screen);
            one.Collect(scene, view);
            shared.Collect(scene, view);
            // Guards the test itself: with few shapes in view, equal lists would say little about
            // how work is shared.
            Assert.True(one.ShapeCount > 1000, "a crowded field");
            Assert.Equal((one.ShapeCount, one.CulledCount, one.Impacts.PuffCount), (shared.ShapeCount, shared.CulledCount, shared.Impacts.PuffCount));
            // Sequences are compared item by item, so the order must match too, not just the
            // contents. The instance lists are cut at Count, because entries beyond it are not
            // part of the collection.
            Assert.Equal(one.Glow, shared.Glow);
            foreach (var (a, b) in new[] { (one.Opaque, shared.Opaque), (one.Translucent, shared.Translucent), (one.Shadows, shared.Shadows) })
                for (int k = 0; k < WorldBatcher.MESH_COUNT; k++)
                    Assert.Equal(a[k].Items.Take(a[k].Count), b[k].Items.Take(b[k].Count));
        }
    }
}
