using System.Numerics;
using Squadline.Abilities;
using Squadline.Defenders;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Content;

/// <summary>
/// The objects the placed abilities put on the field: the air strike (marker, jet, rocket, blast),
/// the minefield (a cluster of mines) and the shield wall. Each stands at its own default place in
/// front of the squad; the strike and the minefield are then dragged under the pointer.
/// </summary>
internal static class AbilityTemplates
{
    public const string SOUND_STRIKE = "strike";
    public const string SOUND_JET = "jet";
    public const string SOUND_MINE = "mine";

    /// <summary>Where the strike marker first stands: on the road, well ahead of the cover.</summary>
    public static readonly Vector3 STRIKE_AT = new(0, 0.05f, 14f);
    /// <summary>The strike's marker is drawn as the crosshair pictogram.</summary>
    public const string STRIKE_MARKER_ICON = "icon_precision";
    /// <summary>The blast reaches this far from the marker.</summary>
    public const float STRIKE_RADIUS = 4.5f;
    /// <summary>The jet starts behind the squad and off to the side, level and low enough to be seen, heading across the marker.</summary>
    public static readonly Vector3 JET_START = new(-28f, 7f, -30f);

    public static readonly Vector3 MINEFIELD_AT = new(0, 0.02f, 9f);
    /// <summary>The mines' places in the cluster, as seen from above.</summary>
    public static readonly Vector3[] MINE_PLACES =
    {
        new(-2.1f, 0, 0), new(0, 0, 0.5f), new(2.1f, 0, 0),
        new(-1.05f, 0, 2.1f), new(1.05f, 0, 2.2f), new(0, 0, -1.7f),
    };
    /// <summary>A mine goes off at a target this close (and hits half as far again).</summary>
    public const float MINE_RADIUS = 1.1f;

    /// <summary>In front of the cover, wide enough to shield all three slots.</summary>
    public static readonly Vector3 WALL_AT = new(0, 0, 4.2f);
    public static readonly Vector3 WALL_SIZE = new(10f, 2.4f, 0.4f);

    public static void Register(TemplateLibrary t)
    {
        t.Register(TemplateNames.ABILITY_STRIKE, BuildStrike);
        t.Register(TemplateNames.ABILITY_MINEFIELD, BuildMinefield);
        t.Register(TemplateNames.ABILITY_SHIELDWALL, BuildShieldwall);
    }

    // ---------------------------------------------------------------- air strike

    /// <summary>
    /// The strike object: the blast sphere and the marker image on the object itself, the ground disc,
    /// the jet (hidden) with the rocket (hidden) under it, and the blast (hidden).
    /// </summary>
    public static SceneObject BuildStrike(Scene s, SceneObject? parent)
    {
        var root = s.CreateObject("AirStrike", parent);
        root.Position = STRIKE_AT;
        root.Layer = Layers.PLACED;
        root.Tag = "strike";
        // The sphere only gives the blast its reach: switched off, it costs the physics grid nothing while dragged.
        var reach = root.AddComponent<SphereCollider>();
        reach.Radius = STRIKE_RADIUS;
        reach.Enabled = false;
        // A crosshair over the aimed point, big enough to read against the enemies around it.
        UiBuild.Rect(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var marker = root.AddComponent<UiImage>();
        marker.Sprite = STRIKE_MARKER_ICON;
        marker.Color = new Rgba(1f, 0.2f, 0.12f, 0.95f);

        var ring = s.CreateObject("GroundRing", root);
        AddShape(s, ring, ShapeKind.Cylinder, new Vector3(0, 0.01f, 0), new Vector3(STRIKE_RADIUS * 2, 0.02f, STRIKE_RADIUS * 2),
            new Rgba(1f, 0.25f, 0.15f, 0.22f));
        AddShape(s, ring, ShapeKind.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(STRIKE_RADIUS, 0.02f, STRIKE_RADIUS),
            new Rgba(1f, 0.3f, 0.15f, 0.22f));
        AddShape(s, ring, ShapeKind.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(0.5f, 0.03f, 0.5f),
            new Rgba(1f, 0.2f, 0.1f), emissive: true);

        var (jet, rocket) = BuildJet(s, root);
        var fx = BuildStrikeBlast(s, root);

        var strike = root.AddComponent<AirStrike>();
        strike._jet = jet;
        strike._rocket = rocket;
        strike._explosionFX = fx;
        strike._marker = marker;
        strike._groundRing = ring;
        return root;
    }

    /// <summary>A jet fighter from boxes, nose along +z; the rocket hangs under it as its last child.</summary>
    private static (SceneObject Jet, SceneObject Rocket) BuildJet(Scene s, SceneObject root)
    {
        var jet = s.CreateObject("Jet", root);
        jet.LocalPosition = JET_START;
        jet.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-JET_START.X, 0, -JET_START.Z)));
        jet.Tag = "jet";
        var hull = new Rgba(0.55f, 0.58f, 0.62f);
        var dark = new Rgba(0.36f, 0.38f, 0.42f);
        AddShape(s, jet, ShapeKind.Box, Vector3.Zero, new Vector3(0.8f, 0.75f, 6f), hull);
        AddShape(s, jet, ShapeKind.Box, new Vector3(0, -0.05f, 3.45f), new Vector3(0.55f, 0.5f, 0.9f), dark);
        AddShape(s, jet, ShapeKind.Sphere, new Vector3(0, 0.42f, 1.6f), new Vector3(0.55f, 0.4f, 0), new Rgba(0.15f, 0.25f, 0.42f));
        // swept wings
        for (int side = -1; side <= 1; side += 2)
        {
            var wing = AddShape(s, jet, ShapeKind.Box, new Vector3(side * 1.9f, -0.05f, -0.2f), new Vector3(3.4f, 0.12f, 1.6f), hull);
            wing.Owner.LocalRotation = MathUtil.FromYawDegrees(side * -22f);
            var tail = AddShape(s, jet, ShapeKind.Box, new Vector3(side * 0.95f, 0.05f, -2.7f), new Vector3(1.5f, 0.1f, 0.8f), dark);
            tail.Owner.LocalRotation = MathUtil.FromYawDegrees(side * -18f);
            AddShape(s, jet, ShapeKind.Sphere, new Vector3(side * 3.45f, -0.05f, -0.85f), new Vector3(0.16f, 0.16f, 0),
                side < 0 ? new Rgba(1f, 0.2f, 0.2f) : new Rgba(0.2f, 1f, 0.3f), emissive: true);
        }
        AddShape(s, jet, ShapeKind.Box, new Vector3(0, 0.85f, -2.5f), new Vector3(0.12f, 1.3f, 1.2f), dark);
        AddShape(s, jet, ShapeKind.Box, new Vector3(0, 0, -3.15f), new Vector3(0.5f, 0.5f, 0.35f), new Rgba(1f, 0.6f, 0.2f), emissive: true);
        var flySound = jet.AddComponent<SoundSource>();
        flySound.Clip = SOUND_JET;

        var rocket = s.CreateObject("Rocket", jet);
        rocket.LocalPosition = new Vector3(0, -0.6f, 0.6f);
        rocket.Tag = "rocket";
        rocket.AddComponent<SoundSource>().Clip = SoundNames.ROCKET; // its hiss once let go
        AddShape(s, rocket, ShapeKind.Box, Vector3.Zero, new Vector3(0.2f, 0.2f, 1.2f), new Rgba(0.85f, 0.85f, 0.82f));
        AddShape(s, rocket, ShapeKind.Box, new Vector3(0, 0, 0.7f), new Vector3(0.14f, 0.14f, 0.25f), new Rgba(0.75f, 0.15f, 0.1f));
        AddShape(s, rocket, ShapeKind.Box, new Vector3(0, 0, -0.5f), new Vector3(0.5f, 0.04f, 0.25f), dark);
        AddShape(s, rocket, ShapeKind.Box, new Vector3(0, 0, -0.5f), new Vector3(0.04f, 0.5f, 0.25f), dark);
        // the motor's flame and its glowing trail, drawn unlit
        AddShape(s, rocket, ShapeKind.Box, new Vector3(0, 0, -0.85f), new Vector3(0.18f, 0.18f, 0.5f), new Rgba(1f, 0.8f, 0.35f), emissive: true);
        AddShape(s, rocket, ShapeKind.Box, new Vector3(0, 0, -2.4f), new Vector3(0.12f, 0.12f, 2.6f), new Rgba(1f, 0.5f, 0.2f, 0.45f), emissive: true);
        AddShape(s, rocket, ShapeKind.Box, new Vector3(0, 0, -5f), new Vector3(0.2f, 0.2f, 2.6f), new Rgba(0.8f, 0.8f, 0.8f, 0.25f));
        rocket.SetActive(false);

        jet.SetActive(false);
        return (jet, rocket);
    }

    /// <summary>The blast: a bright core, a fireball, flames round it and a scorch mark, with its bang.</summary>
    private static SceneObject BuildStrikeBlast(Scene s, SceneObject root)
    {
        var fx = s.CreateObject("Explosion", root);
        fx.LocalPosition = new Vector3(0, 0.8f, 0);
        fx.Tag = "explosion";
        AddParticles(fx, 0.55f, 3.4f, new Rgba(1f, 0.55f, 0.15f));
        AddParticles(fx, 0.3f, 1.9f, new Rgba(1f, 0.95f, 0.7f));
        Vector3[] flames = { new(2.2f, 0.2f, 0.6f), new(-2f, 0.4f, 1f), new(0.5f, 0.1f, -2.2f), new(-0.8f, 0.9f, -1.4f), new(1.2f, 1.4f, 1.8f) };
        foreach (var at in flames)
        {
            var flame = s.CreateObject("Flame", fx);
            flame.LocalPosition = at;
            AddParticles(flame, 0.45f, 1.5f, new Rgba(1f, 0.4f, 0.08f));
        }
        AddShape(s, fx, ShapeKind.Cylinder, new Vector3(0, -0.76f, 0), new Vector3(6f, 0.02f, 6f), new Rgba(0.12f, 0.1f, 0.08f, 0.75f));
        fx.AddComponent<SoundSource>().Clip = SOUND_STRIKE;
        fx.SetActive(false);
        return fx;
    }

    // ---------------------------------------------------------------- minefield

    /// <summary>Mine holders (placement discs), each with its hidden mine, each mine with its hidden blast.</summary>
    public static SceneObject BuildMinefield(Scene s, SceneObject? parent)
    {
        var root = s.CreateObject("Minefield", parent);
        root.Position = MINEFIELD_AT;
        root.Tag = "minefield";
        var mines = new List<(SphereCollider Mine, SceneObject Explosion)>();
        foreach (var place in MINE_PLACES)
        {
            var holder = s.CreateObject("MineHolder", root);
            holder.LocalPosition = place;
            // the disc sits on the holder itself: its first child is the mine
            AddVisual(holder, ShapeKind.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.02f, 0.9f), new Rgba(1f, 0.85f, 0.3f, 0.45f));
            mines.Add(BuildMine(s, holder));
        }
        var field = root.AddComponent<Minefield>();
        foreach (var (mine, explosion) in mines) field.AddMine(mine, explosion);
        return root;
    }

    private static (SphereCollider Mine, SceneObject Explosion) BuildMine(Scene s, SceneObject holder)
    {
        var mine = s.CreateObject("Mine", holder);
        mine.Layer = Layers.PLACED;
        mine.Tag = "mine";
        var reach = mine.AddComponent<SphereCollider>();
        reach.Radius = MINE_RADIUS;
        reach.Enabled = false; // it only gives the mine its reach
        mine.AddComponent<SoundSource>().Clip = SoundNames.MINE_ARM; // the click of a mine being laid
        AddVisual(mine, ShapeKind.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(0.6f, 0.12f, 0.6f), new Rgba(0.27f, 0.3f, 0.18f));
        AddVisual(mine, ShapeKind.Cylinder, new Vector3(0, 0.14f, 0), new Vector3(0.3f, 0.05f, 0.3f), new Rgba(0.45f, 0.45f, 0.42f));

        var fx = s.CreateObject("MineExplosion", mine);
        fx.LocalPosition = new Vector3(0, 0.45f, 0);
        fx.Tag = "explosion";
        AddParticles(fx, 0.4f, 1.7f, new Rgba(1f, 0.5f, 0.12f));
        AddParticles(fx, 0.22f, 1f, new Rgba(1f, 0.95f, 0.65f));
        fx.AddComponent<SoundSource>().Clip = SOUND_MINE;
        fx.SetActive(false);

        var light = AddShape(s, mine, ShapeKind.Sphere, new Vector3(0, 0.19f, 0), new Vector3(0.11f, 0.11f, 0), new Rgba(1f, 0.15f, 0.1f),
            emissive: true);
        light.Owner.AddComponent<BlinkingLight>()._light = light;
        mine.SetActive(false);
        return (reach, fx);
    }

    // ---------------------------------------------------------------- shield wall

    /// <summary>
    /// A see-through energy wall between two posts, on the defenders' layer so the enemies turn their
    /// fire on it; child 0 is the point they aim at. The squad's own shots pass it.
    /// </summary>
    public static SceneObject BuildShieldwall(Scene s, SceneObject? parent)
    {
        var root = s.CreateObject("Shieldwall", parent);
        root.Position = WALL_AT;
        root.Layer = Layers.DEFENDER;
        root.Tag = "shieldwall";
        s.CreateObject("AimPoint", root).LocalPosition = new Vector3(0, WALL_SIZE.Y * 0.5f, 0);
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, WALL_SIZE.Y * 0.5f, 0);
        box.Size = WALL_SIZE;

        var metal = new Rgba(0.32f, 0.34f, 0.38f);
        AddShape(s, root, ShapeKind.Box, new Vector3(0, 0.15f, 0), new Vector3(WALL_SIZE.X + 0.4f, 0.3f, 0.6f), metal);
        for (int side = -1; side <= 1; side += 2)
            AddShape(s, root, ShapeKind.Box, new Vector3(side * (WALL_SIZE.X * 0.5f + 0.1f), 1.35f, 0), new Vector3(0.35f, 2.7f, 0.5f), metal);
        var wall = root.AddComponent<Shieldwall>();
        wall._panels.Add(AddShape(s, root, ShapeKind.Box, new Vector3(0, 1.35f, 0), new Vector3(WALL_SIZE.X, 2.1f, 0.1f),
            new Rgba(0.35f, 0.8f, 1f, Shieldwall.FULL_ALPHA)));
        for (int i = -1; i <= 1; i++)
            wall._panels.Add(AddShape(s, root, ShapeKind.Box, new Vector3(i * 2.5f, 1.35f, 0), new Vector3(0.05f, 2.1f, 0.12f),
                new Rgba(0.55f, 0.95f, 1f, Shieldwall.FULL_ALPHA), emissive: true));
        AddShape(s, root, ShapeKind.Box, new Vector3(0, 2.43f, 0), new Vector3(WALL_SIZE.X, 0.07f, 0.14f), new Rgba(0.55f, 0.95f, 1f),
            emissive: true);
        return root;
    }

    // ---------------------------------------------------------------- helpers

    private static Visual AddShape(Scene s, SceneObject parent, ShapeKind shape, Vector3 at, Vector3 size, Rgba color,
        bool emissive = false)
    {
        var v = UiBuild.Shape(s, parent, "Shape", shape, at, size, color);
        v.Emissive = emissive;
        return v;
    }

    /// <summary>A shape on the object itself, adding no child (mine holders and mines keep their child order).</summary>
    private static void AddVisual(SceneObject o, ShapeKind shape, Vector3 offset, Vector3 size, Rgba color)
    {
        var v = o.AddComponent<Visual>();
        v.Shape = shape;
        v.Offset = offset;
        v.Size = size;
        v.Color = color;
    }

    private static void AddParticles(SceneObject o, float lifetime, float size, Rgba color)
    {
        var p = o.AddComponent<ParticleEffect>();
        p.Lifetime = lifetime;
        p.Size = size;
        p.Color = color;
    }
}
