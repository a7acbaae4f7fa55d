using System.Numerics;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Data;

namespace Squadline.Desktop.Rendering;

/// <summary>The unit meshes the field is drawn with; a capsule is a tube and two half-spheres.</summary>
public enum UnitShape
{
    Box,
    Plane,
    Sphere,
    Cylinder,
    Tube,
    CapTop,
    CapBottom,
}

/// <summary>A soft glowing spot: centre, radius (world units) and colour (alpha is its strength).</summary>
public readonly record struct GlowSpot(Vector3 Centre, float Radius, Rgba Color);

/// <summary>
/// Turns the scene's shapes into lists of placed unit meshes, one list per unit mesh and level of
/// detail and pass: opaque shapes, see-through shapes (colour alpha below 1), and glowing spots
/// (particle effects, and a halo round small glowing shapes). Shapes outside the camera's view are
/// left out; round shapes small on screen use coarser meshes. Reads the scene only and makes no
/// drawing call, so it runs (and is tested) without a window.
/// </summary>
public sealed class WorldBatcher : IDisposable
{
    public const int SHAPES = 7;
    /// <summary>Levels of detail of round meshes: 0 close up, 1 middling, 2 small on screen, 3 tiny (the far crowd's heads).</summary>
    public const int LEVELS = 4;
    public const int MESH_COUNT = SHAPES * LEVELS;
    /// <summary>A round shape narrower than this on screen (pixels) uses level 1, narrower than the second level 2, narrower than the third level 3.</summary>
    public const float LEVEL1_PIXELS = 160f;
    public const float LEVEL2_PIXELS = 56f;
    public const float LEVEL3_PIXELS = 24f;
    /// <summary>Glowing shapes up to this size (world units) get a halo.</summary>
    public const float HALO_MAX_SIZE = 3f;
    public const float HALO_ALPHA = 0.4f;

    private readonly List<Visual> _visuals = new();
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<Animator> _characters = new();
    private readonly List<DefenderView> _defenders = new();

    public WorldBatcher()
    {
        for (int i = 0; i < MESH_COUNT; i++)
        {
            Opaque[i] = new InstanceList();
            Translucent[i] = new InstanceList();
            Shadows[i] = new InstanceList();
        }
    }

    /// <summary>Index of a unit mesh at a level of detail in <see cref="Opaque"/> and <see cref="Translucent"/>.</summary>
    public static int MeshIndex(UnitShape shape, int level) => (int)shape * LEVELS + level;

    public InstanceList[] Opaque { get; } = new InstanceList[MESH_COUNT];
    public InstanceList[] Translucent { get; } = new InstanceList[MESH_COUNT];
    /// <summary>
    /// Opaque shapes of characters, cover and placed objects within <see cref="ShadowDistance"/> of
    /// the camera, at the coarsest detail, whose shadows are cast on the ground.
    /// </summary>
    public InstanceList[] Shadows { get; } = new InstanceList[MESH_COUNT];
    /// <summary>How far from the camera shapes cast shadows; 0 collects none.</summary>
    public float ShadowDistance { get; set; }
    /// <summary>
    /// False below full detail: glowing shapes go without their halo and shots leave half as many
    /// trails, the field's finest effects and, with hundreds of shots in flight, a good part of its glows.
    /// </summary>
    public bool FineEffects { get; set; } = true;
    /// <summary>Glowing spots, drawn as camera-facing squares with additive blending.</summary>
    public List<GlowSpot> Glow { get; } = new();
    /// <summary>
    /// The glowing spots of the particle effects, kept apart from <see cref="Glow"/> so the particles
    /// can be gathered on another thread while this one gathers the shapes (additive glows may be drawn in any order).
    /// </summary>
    public List<GlowSpot> ParticleGlow { get; } = new();
    /// <summary>Blast smoke: see-through spheres at the coarsest detail, drawn after the see-through shapes of that mesh.</summary>
    public InstanceList Smoke { get; } = new();
    /// <summary>The see-through list the smoke is drawn with.</summary>
    public static int SmokeMesh => MeshIndex(UnitShape.Sphere, LEVELS - 1);
    /// <summary>How many auras, trails and spark bursts are still to be drawn this frame.</summary>
    internal FieldEffects.Allowance Budget;
    /// <summary>Shots about to strike cover, and the puffs of those that did.</summary>
    public CoverImpacts Impacts { get; } = new();
    /// <summary>How far the camera shakes this frame (world units), from the blasts going off.</summary>
    public float Shake { get; private set; }
    /// <summary>Shapes drawn in the last collection (a capsule counts once).</summary>
    public int ShapeCount { get; private set; }
    /// <summary>Shapes left out because they were outside the view.</summary>
    public int CulledCount { get; private set; }

    /// <summary>
    /// Collects every active, enabled visual and every playing particle effect the camera can see;
    /// with <paramref name="root"/> only those under it (a preview stage).
    /// </summary>
    public void Collect(Scene scene, in CameraView view, SceneObject? root = null)
    {
        BeginCollect(scene);
        CollectShapes(scene, view, root);
        CollectParticles(scene, view, root);
        EndCollect(view);
    }

    /// <summary>
    /// Starts a frame's collection. <see cref="CollectShapes"/> and <see cref="CollectParticles"/> may
    /// then run at the same time on two threads (the scene standing still); <see cref="EndCollect"/> follows both.
    /// </summary>
    public void BeginCollect(Scene scene)
    {
        for (int i = 0; i < MESH_COUNT; i++)
        {
            Opaque[i].Clear();
            Translucent[i].Clear();
            Shadows[i].Clear();
        }
        Glow.Clear();
        ParticleGlow.Clear();
        Smoke.Clear();
        Budget.Reset();
        if (!FineEffects) Budget.Trails /= 2;
        Impacts.Begin(scene.Time.TotalTime);
        ShapeCount = 0;
        CulledCount = 0;
        // The scene brings its in-play lists up to date on asking; asked here, the threads only read them.
        // They read transforms through SceneObject.ReadOnly, which never writes (a matrix the scene
        // has not made since a move is worked out by the reader and kept nowhere), so the threads
        // share the scene without writing to it.
        scene.InPlay<Visual>();
        scene.InPlay<Animator>();
        scene.InPlay<DefenderView>();
        scene.InPlay<ParticleEffect>();
    }

    /// <summary>
    /// Ends a collection on the thread that began it: the particles' glows and smoke join the lists
    /// after the shapes' own (as if gathered after them), then the puffs where shots struck cover.
    /// </summary>
    public void EndCollect(in CameraView view)
    {
        for (int i = 0; i < ParticleGlow.Count; i++) Glow.Add(ParticleGlow[i]);
        ParticleGlow.Clear();
        var smoke = Translucent[SmokeMesh];
        for (int i = 0; i < Smoke.Count; i++)
        {
            ref var item = ref Smoke.Items[i];
            smoke.Add(item.World, item.Color, item.Glow, item.Rim);
        }
        Smoke.Clear();
        Impacts.Draw(this, view);
    }

    // The scene's components of a type in play (kept by the scene, so the many idle in pools cost
    // nothing here), or only the active ones under root (which must be active itself), gathered into `into`.
    private static IReadOnlyList<Component> Gather<T>(Scene scene, SceneObject? root, List<T> into) where T : Component
    {
        if (root == null) return scene.InPlay<T>();
        into.Clear();
        root.GetComponentsInChildren(into);
        for (int i = into.Count - 1; i >= 0; i--)
            if (!into[i].Enabled) into.RemoveAt(i);
        return into;
    }

    /// <summary>
    /// Starts a collection with the visuals alone (and their halos). The shape lists are complete
    /// after it; <see cref="CollectParticles"/> only adds glowing spots.
    /// </summary>
    public void CollectShapes(Scene scene, in CameraView view, SceneObject? root = null)
    {
        var visuals = Gather(scene, root, _visuals);
        if (HelperThreads > 0 && root == null) AddVisuals(visuals, view);
        else for (int i = 0; i < visuals.Count; i++) AddVisual((Visual)visuals[i], view);
        _visuals.Clear();
        var characters = Gather(scene, root, _characters);
        for (int i = 0; i < characters.Count; i++) FieldEffects.AddAura(this, (Animator)characters[i], view);
        _characters.Clear();
        var defenders = Gather(scene, root, _defenders);
        for (int i = 0; i < defenders.Count; i++) FieldEffects.AddReloadRing(this, (DefenderView)defenders[i], view);
        _defenders.Clear();
    }

    /// <summary>Adds the playing particle effects to <see cref="ParticleGlow"/> and <see cref="Smoke"/>, and sets <see cref="Shake"/>.</summary>
    public void CollectParticles(Scene scene, in CameraView view, SceneObject? root = null)
    {
        var particles = Gather(scene, root, _particles);
        Shake = 0f;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = (ParticleEffect)particles[i];
            float t = p.Progress;
            if (!p.IsPlaying || t < 0f) continue;
            Shake = MathF.Max(Shake, FieldEffects.AddParticle(this, p, t, view));
            if (t > 1f) continue;
            float radius = MathF.Max(p.Size, 0.01f) * (0.7f + 0.6f * t);
            float fade = (1f - t) * (1f - t);
            AddParticleGlow(p.Owner.ReadOnly.Position, radius, p.Color.WithAlpha(p.Color.A * 0.9f * fade), view);
        }
        _particles.Clear();
    }

    private static bool IsCover(SceneObject o) => o.Layer == Layers.COVER || o.Parent?.Layer == Layers.COVER;

    /// <summary>What a visual needs drawn, worked out from the scene alone, reading it only (so on any thread).</summary>
    private struct Prepared
    {
        public Matrix4x4 M;
        public Matrix4x4 Local;
        public Vector3 Scale;
        public Vector3 Centre;
        public Vector3 Extents;
        public float Radius;
        public Rgba Rim;
        public int Level;
        /// <summary>0 nothing to draw, 1 outside the view, 2 drawn.</summary>
        public byte State;
        public bool Opaque;
        public bool Shadow;
        public bool Cover;
    }

    private Prepared[] _prepared = new Prepared[256];
    // The "field gather N" threads, owned by this batcher: woken per collection, stopped by Dispose.
    private Worker[] _helpers = Array.Empty<Worker>();
    private IReadOnlyList<Component>? _helpVisuals;
    private CameraView _helpView;

    /// <summary>
    /// Threads besides the caller's that work out the visuals' placing, culling and detail in a
    /// collection; 0 does it all on the caller's thread. The lists come out the same either way:
    /// only the reading of the scene is shared out, the lists are filled in the visuals' order.
    /// Used for the whole scene only (a preview stage is small).
    /// </summary>
    public int HelperThreads { get; set; }

    private void AddVisual(Visual v, in CameraView view)
    {
        var p = new Prepared();
        Prepare(v, view, ref p);
        Commit(v, ref p, view);
    }

    private void Prepare(Visual v, in CameraView view, ref Prepared p)
    {
        var color = v.Color;
        p.State = 0;
        if (color.A <= 0f) return;
        var size = v.Size;
        var local = v.Owner.Tag == FieldEffects.WEAPON_TAG
            ? Matrix4x4.CreateTranslation(v.Offset) * FieldEffects.GunPose(v.Owner) * v.Owner.ReadOnly.WorldMatrix
            : Matrix4x4.CreateTranslation(v.Offset) * v.Owner.ReadOnly.WorldMatrix;
        Vector3 scale = v.Shape switch
        {
            ShapeKind.Box => NonZero(size),
            ShapeKind.Plane => NonZero(new Vector3(size.X, 1f, size.Z)),
            ShapeKind.Capsule => CapsuleScale(size),
            _ => RoundScale(size),
        };
        var m = Matrix4x4.CreateScale(scale) * local;
        // Bounding sphere of the scaled unit box round the shape's centre.
        var centre = m.Translation;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = v.Shape == ShapeKind.Plane ? Vector3.Zero : new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float radius = 0.5f * MathF.Sqrt(ax.LengthSquared() + ay.LengthSquared() + az.LengthSquared());
        if (!view.SeesSphere(centre, radius))
        {
            p.State = 1;
            return;
        }
        p.State = 2;
        p.M = m;
        p.Local = local;
        p.Scale = scale;
        p.Centre = centre;
        p.Radius = radius;
        p.Opaque = color.A >= 0.999f;
        bool glow = v.Emissive;
        float pixels = view.PixelSize(centre, radius * 2f);
        p.Level = pixels < LEVEL3_PIXELS ? 3 : pixels < LEVEL2_PIXELS ? 2 : pixels < LEVEL1_PIXELS ? 1 : 0;
        p.Rim = glow ? default : TeamRim(v.Owner);
        p.Shadow = p.Opaque && !glow && !v.NoShadow && v.Shape != ShapeKind.Plane && ShadowDistance > 0f
            && Vector3.DistanceSquared(centre, view.Position) <= ShadowDistance * ShadowDistance && CastsShadow(v.Owner);
        p.Cover = !glow && radius > CoverImpacts.MIN_BAG_RADIUS && IsCover(v.Owner);
        p.Extents = new Vector3(ax.Length(), ay.Length(), az.Length());
    }

    // The part of a visual's drawing that fills the lists and the frame's effects, in the visuals' order.
    private void Commit(Visual v, ref Prepared p, in CameraView view)
    {
        if (p.State == 0) return;
        if (p.State == 1)
        {
            CulledCount++;
            return;
        }
        var color = v.Color;
        var lists = p.Opaque ? Opaque : Translucent;
        bool glow = v.Emissive;
        ShapeCount++;
        bool bullet = glow && v.Shape == ShapeKind.Box && v.Owner.Tag == FieldEffects.BULLET_TAG;
        if (!bullet || !AddBulletCard(lists, p.M, color, view.Position))
            AddShape(lists, v.Shape, p.M, p.Scale, p.Local, color, glow, p.Level, p.Rim);
        if (p.Shadow) AddShape(Shadows, v.Shape, p.M, p.Scale, p.Local, color, false, LEVELS - 1, default);
        if (glow && v.Owner.Tag == FieldEffects.BULLET_TAG)
        {
            FieldEffects.AddTracer(this, v, p.M, view);
            Impacts.Watch(v.Owner);
        }
        else if (p.Cover) Impacts.AddCover(p.Centre, p.Radius);
        if (glow && FineEffects)
        {
            float ex = p.Extents.X, ey = p.Extents.Y, ez = p.Extents.Z;
            float largest = MathF.Max(ex, MathF.Max(ey, ez));
            if (largest > 0f && largest <= HALO_MAX_SIZE)
                AddGlow(p.Centre, (ex + ey + ez) / 3f, color.WithAlpha(color.A * HALO_ALPHA), view);
        }
    }

    private void MakeHelpers()
    {
        if (_helpers.Length == HelperThreads) return;
        foreach (var h in _helpers) h.Dispose();
        _helpers = new Worker[HelperThreads];
        for (int i = 0; i < _helpers.Length; i++) _helpers[i] = new Worker("field gather " + (i + 1), PrepareAll);
    }

    /// <summary>Starts the helpers' threads ahead of the first gather (which would start them), before any gather runs.</summary>
    public void StartHelpers()
    {
        MakeHelpers();
        foreach (var h in _helpers) h.Start();
    }

    // The visuals worked out by the helpers and this thread at once, then committed here in order.
    private void AddVisuals(IReadOnlyList<Component> visuals, in CameraView view)
    {
        int n = visuals.Count;
        if (_prepared.Length < n) _prepared = new Prepared[Math.Max(n, _prepared.Length * 2)];
        MakeHelpers();
        // A helper woken too late for the last frame's work has found none left; it is done by now.
        foreach (var h in _helpers) h.End();
        _helpVisuals = visuals;
        _helpView = view;
        _helpCount = n;
        _finished = 0;
        _failure = null;
        if (n > 0) _chunksDone.Reset();
        Volatile.Write(ref _nextChunk, 0);
        foreach (var h in _helpers) h.Begin();
        PrepareAll();
        // Wait for the chunks taken, not for the helpers: one still waking takes none. The thread
        // that finishes the last chunk sets the event.
        _chunksDone.Wait();
        if (_failure != null) throw new InvalidOperationException("gathering the field's shapes failed", _failure);
        for (int i = 0; i < n; i++) Commit((Visual)visuals[i], ref _prepared[i], view);
    }

    // Visuals are taken in chunks as each thread comes for more: the costly ones (characters whose
    // placing must be worked out anew) bunch together in the scene's order.
    private const int CHUNK = 32;
    private int _nextChunk = int.MaxValue / CHUNK;
    private int _helpCount;
    private int _finished;
    private readonly ManualResetEventSlim _chunksDone = new(true);
    private volatile Exception? _failure;

    private void PrepareAll()
    {
        while (true)
        {
            int from = (Interlocked.Increment(ref _nextChunk) - 1) * CHUNK;
            if (from >= _helpCount || from < 0) return;
            int to = Math.Min(from + CHUNK, _helpCount);
            try
            {
                var visuals = _helpVisuals!;
                for (int i = from; i < to; i++) Prepare((Visual)visuals[i], _helpView, ref _prepared[i]);
            }
            catch (Exception e)
            {
                _failure = e;
            }
            finally
            {
                if (Interlocked.Add(ref _finished, to - from) == _helpCount) _chunksDone.Set();
            }
        }
    }

    /// <summary>Stops the helper threads.</summary>
    public void Dispose()
    {
        foreach (var h in _helpers) h.Dispose();
        _helpers = Array.Empty<Worker>();
        _chunksDone.Dispose();
    }

    /// <summary>
    /// A shot drawn as one flat card along its length, turned to the eye: it glows in one colour,
    /// so its box would show nothing but its outline, for three times the triangles. False when it
    /// flies straight at the eye (the box is drawn then).
    /// </summary>
    internal static bool AddBulletCard(InstanceList[] lists, in Matrix4x4 m, Rgba color, Vector3 eye)
    {
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.LengthSquared(), ly = ay.LengthSquared(), lz = az.LengthSquared();
        Vector3 length;
        float thick2;
        if (lz >= lx && lz >= ly) (length, thick2) = (az, MathF.Max(lx, ly));
        else if (lx >= ly) (length, thick2) = (ax, MathF.Max(ly, lz));
        else (length, thick2) = (ay, MathF.Max(lx, lz));
        var centre = m.Translation;
        var toEye = eye - centre;
        var across = Vector3.Cross(length, toEye);
        float a2 = across.LengthSquared();
        if (a2 < 1e-12f || a2 < 1e-4f * length.LengthSquared() * toEye.LengthSquared()) return false;
        across *= MathF.Sqrt(thick2 / a2);
        var facing = Vector3.Normalize(Vector3.Cross(across, length));
        if (Vector3.Dot(facing, toEye) < 0f) facing = -facing;
        var card = new Matrix4x4(
            length.X, length.Y, length.Z, 0f,
            facing.X, facing.Y, facing.Z, 0f,
            across.X, across.Y, across.Z, 0f,
            centre.X, centre.Y, centre.Z, 1f);
        lists[MeshIndex(UnitShape.Plane, 0)].Add(card, color, true);
        return true;
    }

    private static void AddShape(InstanceList[] lists, ShapeKind shape, in Matrix4x4 m, Vector3 scale, in Matrix4x4 local,
        Rgba color, bool glow, int level, Rgba rim)
    {
        switch (shape)
        {
            case ShapeKind.Box:
                lists[MeshIndex(UnitShape.Box, 0)].Add(m, color, glow, rim);
                break;
            case ShapeKind.Plane:
                lists[MeshIndex(UnitShape.Plane, 0)].Add(m, color, glow, rim);
                break;
            case ShapeKind.Sphere:
                lists[MeshIndex(UnitShape.Sphere, level)].Add(m, color, glow, rim);
                break;
            case ShapeKind.Cylinder:
                lists[MeshIndex(UnitShape.Cylinder, level)].Add(m, color, glow, rim);
                break;
            case ShapeKind.Capsule:
                AddCapsule(lists, scale, local, color, glow, level, rim);
                break;
        }
    }

    /// <summary>The enemies' rim light: a hot orange-red, so they stand out on every level's ground.</summary>
    public static readonly Rgba ENEMY_RIM = new(1f, 0.42f, 0.2f, 0.55f);
    /// <summary>The squad's rim light: a cold sky blue.</summary>
    public static readonly Rgba SQUAD_RIM = new(0.35f, 0.75f, 1f, 0.5f);

    /// <summary>The team light of a shape: the enemies' or the squad's, none for the rest of the field.</summary>
    public static Rgba TeamRim(SceneObject o)
    {
        for (SceneObject? at = o; at != null; at = at.Parent)
        {
            if (at.Layer == Layers.ENEMY) return ENEMY_RIM;
            if (at.Layer == Layers.DEFENDER) return SQUAD_RIM;
        }
        return default;
    }

    /// <summary>Characters, cover and placed objects cast shadows; the ground, markings and effects do not.</summary>
    public static bool CastsShadow(SceneObject o)
    {
        for (SceneObject? at = o; at != null; at = at.Parent)
            if (at.Layer is Layers.COVER or Layers.ENEMY or Layers.DEFENDER or Layers.PLACED) return true;
        return false;
    }

    // X is the diameter, Y the height (a missing height makes it round).
    private static Vector3 RoundScale(Vector3 size)
    {
        float d = size.X;
        float h = size.Y > 0f ? size.Y : d;
        return NonZero(new Vector3(d, h, d));
    }

    // Diameter X, overall height Y (never below the diameter).
    private static Vector3 CapsuleScale(Vector3 size)
    {
        float d = MathF.Max(size.X, 1e-4f);
        return new Vector3(d, MathF.Max(size.Y, d), d);
    }

    private static void AddCapsule(InstanceList[] lists, Vector3 scale, in Matrix4x4 local, Rgba color, bool glow, int level, Rgba rim)
    {
        float d = scale.X;
        float tube = scale.Y - d;
        var cap = Matrix4x4.CreateScale(d);
        if (tube > 1e-5f)
            lists[MeshIndex(UnitShape.Tube, level)].Add(Matrix4x4.CreateScale(d, tube, d) * local, color, glow, rim);
        lists[MeshIndex(UnitShape.CapTop, level)].Add(cap * Matrix4x4.CreateTranslation(0, tube * 0.5f, 0) * local, color, glow, rim);
        lists[MeshIndex(UnitShape.CapBottom, level)].Add(cap * Matrix4x4.CreateTranslation(0, -tube * 0.5f, 0) * local, color, glow, rim);
    }

    internal void AddGlow(Vector3 centre, float radius, Rgba color, in CameraView view)
    {
        if (color.A <= 0.002f || !view.SeesSphere(centre, radius)) return;
        Glow.Add(new GlowSpot(centre, radius, color));
    }

    internal void AddParticleGlow(Vector3 centre, float radius, Rgba color, in CameraView view)
    {
        if (color.A <= 0.002f || !view.SeesSphere(centre, radius)) return;
        ParticleGlow.Add(new GlowSpot(centre, radius, color));
    }

    // A zero scale would leave no normal to light the shape by; keep it paper-thin instead.
    private static Vector3 NonZero(Vector3 s) => new(Thin(s.X), Thin(s.Y), Thin(s.Z));
    private static float Thin(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : v;
}
