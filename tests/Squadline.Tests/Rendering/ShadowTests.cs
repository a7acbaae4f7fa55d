/*
 * Checks which shapes cast a shadow, which casters are collected within the shadow distance, and
 * what geometry ShadowWriter lays on the ground for them, along with the pixel size of a field
 * drawn at a lower scale. The scene tests build casters with Body and read WorldBatcher's shadow
 * lists. The geometry tests skip the scene: they hand a matrix to ShadowWriter, by way of Write
 * for the full shadow, and compare centres and the signed areas from UpwardArea.
 */
using System.Numerics;
using Squadline.Defenders;
using Squadline.Desktop.Rendering;
using Squadline.Platform;
using Squadline.Data;

namespace Squadline.Tests.Rendering;

public class ShadowTests
{
    /// <summary>
    /// Must stay above View, which reads it: static fields are initialised in the order they are
    /// written, and View would otherwise get a screen of 0 × 0.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);
    // The match camera: behind and above the squad, looking down the field.
    private static readonly CameraView View = new(new Vector3(0, 9, -10), new Vector3(0, 0, 9.5f), 50f, Screen);

    private static Scene NewScene() => new(new SceneServices(new TemplateLibrary()));

    /// <summary>
    /// Only the root gets the layer, and only its child has a Visual, so a test with this body also
    /// checks that the layer is looked up through the parent. The root is returned; the drawn part
    /// is its child 0.
    /// </summary>
    private static SceneObject Body(Scene s, int layer, Vector3 at, Rgba? color = null)
    {
        var root = s.CreateObject("Caster");
        root.Layer = layer;
        root.Position = at;
        var part = s.CreateObject("Part", root); // bodies are children on the default layer
        part.LocalPosition = new Vector3(0, 1, 0);
        var v = part.AddComponent<Visual>();
        v.Shape = ShapeKind.Box;
        if (color != null) v.Color = color.Value;
        return root;
    }

    /// <summary>
    /// Casters are spread over one list per mesh, so the total is what tells how many were
    /// collected.
    /// </summary>
    private static int Count(InstanceList[] lists)
    {
        int n = 0;
        foreach (var l in lists) n += l.Count;
        return n;
    }

    [Theory]
    [InlineData(Layers.COVER, true)]
    [InlineData(Layers.ENEMY, true)]
    [InlineData(Layers.DEFENDER, true)]
    [InlineData(Layers.PLACED, true)]
    [InlineData(Layers.GROUND, false)]
    [InlineData(Layers.DEAD, false)]
    public void Characters_cover_and_placed_objects_cast_shadows_from_any_child(int layer, bool casts)
    {
        var s = NewScene();
        var root = Body(s, layer, new Vector3(0, 0, 5));
        Assert.Equal(casts, WorldBatcher.CastsShadow(root.GetChild(0)));
    }

    [Fact]
    public void Only_opaque_casters_within_the_shadow_distance_are_collected()
    {
        var s = NewScene();
        Body(s, Layers.ENEMY, new Vector3(0, 0, 5)); // about 15 units from the camera
        Body(s, Layers.ENEMY, new Vector3(0, 0, 40)); // about 50
        Body(s, Layers.ENEMY, new Vector3(2, 0, 5), new Rgba(1, 1, 1, 0.5f)); // see-through
        Body(s, Layers.GROUND, new Vector3(-2, 0, 5));
        var batcher = new WorldBatcher();

        // No distance has been set yet, and a new batcher then collects no shadows.
        batcher.Collect(s, View);
        Assert.Equal(0, Count(batcher.Shadows));

        // From the camera to the near part is 8 down and 15 along, 17 units, and to the far one 8
        // and 50, about 51. So 30 takes one and 70 takes both, while the see-through body and the
        // ground one stay out at either distance.
        batcher.ShadowDistance = 30f;
        batcher.Collect(s, View);
        Assert.Equal(1, Count(batcher.Shadows));

        batcher.ShadowDistance = 70f;
        batcher.Collect(s, View);
        Assert.Equal(2, Count(batcher.Shadows));
    }

    [Fact]
    public void A_shapes_shadow_lies_flat_on_the_ground_away_from_the_sun_and_the_soft_copy_is_wider()
    {
        var box = ShapeGeometry.AllUnits()[WorldBatcher.MeshIndex(UnitShape.Box, 0)];
        // The box is made 2 high and then raised by half of that, so it stands on y = 0. Scale
        // must come first in the product, or the lift would be doubled as well.
        var m = Matrix4x4.CreateScale(1f, 2f, 1f) * Matrix4x4.CreateTranslation(0, 1f, 0);
        var (hard, hardArea) = Write(box, m, 1f);
        var (_, softArea) = Write(box, m, 1.3f);

        Assert.True(hard.Length > 0);
        Assert.All(hard, p => Assert.Equal(ShadowWriter.GROUND_Y, p.Y, 5));
        // The sun stands at -x, -z: the shadow falls towards +x and +z.
        var mean = Vector3.Zero;
        foreach (var p in hard) mean += p / hard.Length;
        Assert.True(mean.X > 0.2f && mean.Z > 0.2f, $"shadow centre {mean}");
        // Faces turned to the sun cover the convex shadow once, with front faces for a camera above.
        Assert.True(hardArea > 0f);
        // The spread widens the shadow along both ground axes, so the area grows by its square:
        // 1.3 × 1.3 = 1.69.
        Assert.Equal(hardArea * 1.3f * 1.3f, softArea, 2);
    }

    [Fact]
    public void A_shape_sunk_below_the_shadow_plane_casts_nothing()
    {
        // The matrix alone decides. A shape one unit high centred at -0.5 reaches only up to y = 0
        // and casts nothing; centred at 0.5 it stands on that height and casts.
        Assert.False(ShadowWriter.Casts(Matrix4x4.CreateTranslation(0, -0.5f, 0)));
        Assert.True(ShadowWriter.Casts(Matrix4x4.CreateTranslation(0, 0.5f, 0)));
    }

    [Theory]
    [InlineData(1f, 2f, 1f, 0f)]     // a standing figure
    [InlineData(0.6f, 0.8f, 0.4f, 40f)] // turned
    [InlineData(1f, 0.02f, 1f, 0f)]  // flat: its top falls on its foot
    public void A_far_shapes_shadow_card_faces_up_where_its_full_shadow_falls(float sx, float sy, float sz, float turnDegrees)
    {
        var box = ShapeGeometry.AllUnits()[WorldBatcher.MeshIndex(UnitShape.Box, 0)];
        // Adding sy / 2 keeps the foot at 0.2 whatever the height: for sy = 2 the centre is at
        // 1.2. The turn comes before the move, so the box turns about its own middle.
        var m = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationY(turnDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(2, 0.2f + sy / 2, 1);
        var (full, fullArea) = Write(box, m, 1f);
        var positions = new float[ShadowWriter.CARD_VERTICES * 3];
        var indices = new ushort[ShadowWriter.CARD_INDICES];
        ShadowWriter.WriteCard(m, Rgba.Black, positions, new byte[ShadowWriter.CARD_VERTICES * 4], indices, 0);

        var fullCentre = Vector3.Zero;
        foreach (var p in full) fullCentre += p / full.Length;
        var cardCentre = Vector3.Zero;
        for (int i = 0; i < ShadowWriter.CARD_VERTICES; i++)
        {
            Assert.Equal(ShadowWriter.GROUND_Y, At(positions, i).Y, 5);
            cardCentre += At(positions, i) / ShadowWriter.CARD_VERTICES;
        }
        float cardArea = UpwardArea(positions, indices);
        Assert.True(cardArea > 0f, "the card faces the camera above");
        // The card only approximates the shadow, so its area may be between 0.7 and 1.5 times the
        // full one, and its centre up to 0.25 away.
        Assert.InRange(cardArea / fullArea, 0.7f, 1.5f);
        Assert.True(Vector3.Distance(cardCentre, fullCentre) < 0.25f, $"card at {cardCentre}, shadow at {fullCentre}");
    }

    /// <summary>
    /// Both sides are multiplied by the scale, as in 1280 × 0.6 = 768. In the last row 3 × 2 would
    /// come to 0.75 × 0.5, and the expected size is still one pixel each way.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 0.6f, 768, 432)]
    [InlineData(1280, 720, 0.25f, 320, 180)]
    [InlineData(3, 2, 0.25f, 1, 1)]
    public void The_field_is_drawn_at_the_render_scale_of_the_window(int w, int h, float scale, int ew, int eh) =>
        Assert.Equal((ew, eh), ScaledField.SizeFor(new Vector2(w, h), scale));

    /// <summary>
    /// Writes a shape's full shadow and returns its points and its area. The buffers have room for
    /// one vertex per index, and WriteShape reports how much it used, so only that part is read
    /// back.
    /// </summary>
    private static (Vector3[] Points, float Area) Write(MeshData unit, Matrix4x4 m, float spread)
    {
        int n = unit.Indices.Length;
        var positions = new float[n * 3];
        var indices = new ushort[n];
        var (vertices, written) = ShadowWriter.WriteShape(unit, m, spread, Rgba.Black, positions, new byte[n * 4], indices, 0);
        var points = new Vector3[vertices];
        for (int i = 0; i < vertices; i++) points[i] = At(positions, i);
        return (points, UpwardArea(positions, indices.AsSpan(0, written).ToArray()));
    }

    /// <summary>
    /// Positions are packed as x, y, z, so vertex i starts at float 3 × i.
    /// </summary>
    private static Vector3 At(float[] p, int i) => new(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]);

    // Sum of the triangles' areas seen from above, positive for those the camera sees as front faces.
    private static float UpwardArea(float[] positions, ushort[] indices)
    {
        float area = 0f;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = At(positions, indices[t]);
            var b = At(positions, indices[t + 1]);
            var c = At(positions, indices[t + 2]);
            // Half the cross product's Y is the triangle's area seen from above, and its sign
            // tells the winding. (0,0,0), (0,0,1), (1,0,0) gives +0.5; swapping the last two gives
            // -0.5, so triangles facing down lower the sum.
            area += 0.5f * Vector3.Cross(b - a, c - a).Y;
        }
        return area;
    }
}
