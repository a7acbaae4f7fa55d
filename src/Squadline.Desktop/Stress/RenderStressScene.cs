/*
 * Builds a fixed battlefield that loads the renderer and keeps it in motion. Create registers
 * Build as the scene's builder and loads it; Build then lays out camera, ground, soldiers,
 * tracers, effects and HUD in one pass, taking its random numbers from a single seeded generator.
 * StressDriver links setup to running: Build puts the tracers and effects in its lists, and its
 * OnFrame moves or replays them frame by frame. Soldiers, health bars and HUD are set once and not
 * touched again here.
 */
using System.Numerics;
using Squadline.Platform;

namespace Squadline.Desktop.Stress;

/// <summary>
/// A heavy field for measuring the renderer: six hundred soldiers (body, head, weapon and a floating
/// health bar each), two thousand glowing tracers in flight, bursting hit effects and a HUD.
/// Built from the engine's components only, like any scene.
/// </summary>
public static class RenderStressScene
{
    /// <summary>
    /// Each enemy costs five scene objects (root, head, weapon, bar, fill) with three visuals and
    /// two UI images, so 600 of them make 1800 visuals and 1200 images.
    /// </summary>
    public const int ENEMIES = 600;
    public const int PROJECTILES = 2000;
    public const int EFFECTS = 60;

    public static Scene Create(SceneServices services)
    {
        var scene = new Scene(services);
        scene.AddSceneBuilder(Build);
        // Index 0 is the builder added just above, so it has to be registered before this call.
        scene.LoadScene(0);
        return scene;
    }

    private static void Build(Scene s)
    {
        // The constant seed repeats the same layout on every run, which keeps measurements
        // comparable. Each enemy takes four numbers, each tracer two and each effect three, so
        // adding or reordering a draw, or changing ENEMIES, shifts everything placed afterwards.
        var random = new Random(1);
        var cam = s.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 16, -16);
        cam.AddComponent<Camera>().Target = new Vector3(0, 0, 10);

        var ground = s.CreateObject("Ground");
        var g = ground.AddComponent<Visual>();
        g.Shape = ShapeKind.Plane;
        g.Size = new Vector3(60, 0, 90);
        g.Color = new Rgba(0.35f, 0.5f, 0.3f);
        ground.Position = new Vector3(0, 0, 20);

        var world = s.CreateObject("World Canvas");
        world.AddComponent<Canvas>().Mode = CanvasMode.WorldSpace;

        for (int i = 0; i < 3; i++)
        {
            var d = Soldier(s, $"Defender {i}", new Vector3(-4 + 4 * i, 0, 0), new Rgba(0.2f, 0.35f, 0.8f));
            d.Rotation = Quaternion.Identity;
        }

        // Created ahead of the loops below because they fill its lists.
        var driver = s.CreateObject("Stress Driver").AddComponent<StressDriver>();
        for (int i = 0; i < ENEMIES; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 36 - 18), 0, (float)(8 + random.NextDouble() * 40));
            float shade = (float)random.NextDouble() * 0.2f;
            var e = Soldier(s, $"Enemy {i}", at, new Rgba(0.65f + shade, 0.25f, 0.2f));
            // The half turn swings the weapon's +Z offset round to -Z, towards the defenders
            // standing at Z 0.
            e.Rotation = MathUtil.FromYawDegrees(180);
            HealthBar(s, world, e, (float)random.NextDouble());
        }
        for (int i = 0; i < PROJECTILES; i++)
        {
            var p = s.CreateObject($"Tracer {i}");
            var v = p.AddComponent<Visual>();
            v.Size = new Vector3(0.07f, 0.07f, 0.7f);
            v.Emissive = true;
            // Indices 0, 3, 6 and so on fly towards -Z, giving 667 enemy shots and 1333 squad
            // shots out of 2000.
            bool enemyShot = i % 3 == 0;
            v.Color = enemyShot ? new Rgba(1f, 0.35f, 0.2f) : new Rgba(1f, 0.85f, 0.4f);
            p.Position = new Vector3((float)(random.NextDouble() * 36 - 18), 1.2f, (float)(random.NextDouble() * 48));
            driver.Tracers.Add((p, enemyShot ? -30f : 30f));
        }
        for (int i = 0; i < EFFECTS; i++)
        {
            var fx = s.CreateObject($"Hit {i}");
            fx.Position = new Vector3((float)(random.NextDouble() * 36 - 18), 1.2f, (float)(8 + random.NextDouble() * 40));
            var pe = fx.AddComponent<ParticleEffect>();
            pe.Lifetime = 0.3f + (float)random.NextDouble() * 0.3f;
            pe.Size = 0.6f;
            pe.Color = new Rgba(1f, 0.7f, 0.3f);
            driver.Effects.Add(pe);
        }
        Hud(s);
    }

    /// <summary>
    /// Head and weapon are children of the returned root, so placing or turning the root carries
    /// the whole figure.
    /// </summary>
    private static SceneObject Soldier(Scene s, string name, Vector3 at, Rgba color)
    {
        var root = s.CreateObject(name);
        root.Position = at;
        var body = root.AddComponent<Visual>();
        body.Shape = ShapeKind.Capsule;
        body.Size = new Vector3(0.7f, 1.6f, 0.7f);
        // Half the body's height of 1.6, which lifts the capsule so that it stands on the root's
        // ground point.
        body.Offset = new Vector3(0, 0.8f, 0);
        body.Color = color;
        var head = s.CreateObject("Head", root);
        head.LocalPosition = new Vector3(0, 1.85f, 0);
        var h = head.AddComponent<Visual>();
        h.Shape = ShapeKind.Sphere;
        h.Size = new Vector3(0.45f, 0.45f, 0.45f);
        h.Color = new Rgba(0.9f, 0.75f, 0.6f);
        var gun = s.CreateObject("Weapon", root);
        gun.LocalPosition = new Vector3(0.3f, 1.2f, 0.4f);
        var w = gun.AddComponent<Visual>();
        w.Size = new Vector3(0.12f, 0.15f, 0.8f);
        w.Color = new Rgba(0.15f, 0.15f, 0.17f);
        return root;
    }

    private static void HealthBar(Scene s, SceneObject canvas, SceneObject target, float health)
    {
        var bar = s.CreateObject("Health Bar", canvas);
        // The target's position is read once and the bar hangs under the canvas, not the soldier,
        // so a soldier moved later would leave its bar behind.
        bar.Position = target.Position + new Vector3(0, 2.4f, 0);
        var r = bar.AddComponent<UiRect>();
        r.Size = new Vector2(44, 6);
        bar.AddComponent<UiImage>().Color = new Rgba(0, 0, 0, 0.6f);
        var fill = s.CreateObject("Fill", bar);
        var fr = fill.AddComponent<UiRect>();
        fr.AnchorMin = Vector2.Zero;
        fr.AnchorMax = Vector2.One;
        fr.Size = Vector2.Zero;
        var img = fill.AddComponent<UiImage>();
        img.Color = new Rgba(0.85f, 0.15f, 0.15f);
        // Maps health from 0 up to 1 onto 0.2 up to 1, so no bar is near empty; 0.5 gives 0.6.
        img.FillAmount = 0.2f + 0.8f * health;
    }

    private static void Hud(Scene s)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Label(s, canvas, "Wave", new Vector2(0.5f, 1f), new Vector2(0, -30), "Wave 7 <color=#FFD24A>00:42</color>", 30);
        Label(s, canvas, "Tokens", new Vector2(0f, 1f), new Vector2(110, -30), "Tokens: 1250", 24);
        var bar = s.CreateObject("Squad Health", canvas);
        var r = bar.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
        r.AnchoredPosition = new Vector2(0, 40);
        r.Size = new Vector2(520, 26);
        bar.AddComponent<UiImage>().Color = new Rgba(0, 0, 0, 0.55f);
        var fill = s.CreateObject("Fill", bar);
        var fr = fill.AddComponent<UiRect>();
        fr.AnchorMin = Vector2.Zero;
        fr.AnchorMax = Vector2.One;
        fr.Size = Vector2.Zero;
        var img = fill.AddComponent<UiImage>();
        img.Color = new Rgba(0.3f, 0.85f, 0.35f);
        // Matches the label below: 1728 / 2400 = 0.72. Change both together.
        img.FillAmount = 0.72f;
        Label(s, bar, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, "1728/2400", 20);
    }

    private static void Label(Scene s, SceneObject parent, string name, Vector2 anchor, Vector2 at, string text, float size)
    {
        var o = s.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        // Equal anchors pin the label to one point of its parent, and the offset is applied from
        // there.
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = at;
        r.Size = new Vector2(400, 40);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
    }
}

/// <summary>Keeps the stress field moving: tracers fly and wrap round, hit effects replay.</summary>
public sealed class StressDriver : Component
{
    /// <summary>
    /// Speed is in units per second along Z, and its sign gives the direction.
    /// </summary>
    public List<(SceneObject Obj, float Speed)> Tracers { get; } = new();
    public List<ParticleEffect> Effects { get; } = new();

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        foreach (var (obj, speed) in Tracers)
        {
            var p = obj.Position;
            p.Z += speed * dt;
            // Wraps by 50 and keeps the overshoot, so spacing survives: at speed 30 and a 1/60 s
            // frame, 49.8 becomes 50.3, then 0.3; the other way, 0.2 becomes -0.3, then 49.7. One
            // wrap is enough while a frame moves a tracer less than 50 units.
            if (p.Z > 50) p.Z -= 50;
            if (p.Z < 0) p.Z += 50;
            // The vector is a struct copy, so the move takes effect only when written back.
            obj.Position = p;
        }
        // Lifetimes differ between 0.3 and 0.6, so the replays drift apart instead of bursting
        // together.
        foreach (var fx in Effects)
            if (fx.Progress > 1f) fx.Play();
    }
}
