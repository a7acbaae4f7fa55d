using System.Numerics;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Data;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// What the field draws on top of its shapes to make the fight easy to follow: a soft glow
/// behind every living enemy, bright trails behind shots, muzzle flashes that light the
/// shooter, sparks where shots land, and the sparks, flash and smoke of a blast with the shake it
/// gives the camera. Worked out from what the scene already shows (positions, effect start times),
/// with scatter from a hash of each effect's start, so nothing of the game is read twice or drawn from.
/// </summary>
public static class FieldEffects
{
    public const string BULLET_TAG = "bullet";
    public const string MUZZLE_TAG = "muzzle";
    public const string HIT_TAG = "hit";
    public const string EXPLOSION_TAG = "explosion";
    public const string WEAPON_TAG = "weapon";
    /// <summary>How long and how far a gun kicks back after a shot.</summary>
    public const float GUN_KICK_SECONDS = 0.12f;
    public const float GUN_KICK = 0.16f;
    /// <summary>How far a reloading unit lowers its gun, radians.</summary>
    public const float RELOAD_TILT = 0.6f;
    public const int RELOAD_DOTS = 10;
    private static readonly Rgba RELOAD_DONE = new(1f, 0.85f, 0.3f, 0.95f);
    private static readonly Rgba RELOAD_TODO = new(1f, 0.2f, 0.15f, 0.5f);

    /// <summary>Length of a shot's trail, world units.</summary>
    public const float TRAIL_LENGTH = 2.6f;
    public const int HIT_SPARKS = 4;
    public const int BLAST_SPARKS = 14;
    public const int BLAST_PUFFS = 5;
    /// <summary>How long a blast's smoke lingers, in lifetimes of its fireball.</summary>
    public const float SMOKE_LIFETIMES = 3f;
    /// <summary>The largest shake, world units, from the air strike's blast.</summary>
    public const float MAX_SHAKE = 0.32f;

    public static readonly Rgba ENEMY_AURA = new(1f, 0.22f, 0.08f, 0.24f);
    /// <summary>Kept small: a crowd of hundreds blends one of these each on a software driver.</summary>
    public const float AURA_RADIUS = 0.85f;
    private static readonly Rgba SPARK = new(1f, 0.86f, 0.5f, 1f);
    private static readonly Rgba SMOKE = new(0.16f, 0.15f, 0.14f, 0.42f);

    /// <summary>
    /// The most auras, trails, spark bursts and wide muzzle flashes drawn in a frame: a software driver blends every pixel
    /// of each, and in a crowd of hundreds the first few score tell the story as well as all would.
    /// </summary>
    public const int MAX_AURAS = 64;
    public const int MAX_TRAILS = 96;
    public const int MAX_SPARK_BURSTS = 32;
    public const int MAX_FLASHES = 32;

    /// <summary>What is left of a frame's allowance of effects.</summary>
    internal struct Allowance
    {
        public int Auras, Trails, Bursts, Flashes;

        public void Reset()
        {
            Auras = MAX_AURAS;
            Trails = MAX_TRAILS;
            Bursts = MAX_SPARK_BURSTS;
            Flashes = MAX_FLASHES;
        }
    }

    /// <summary>A soft glow in the team's colour behind a living character, so it reads at every distance.</summary>
    public static void AddAura(WorldBatcher into, Animator a, in CameraView view)
    {
        if (into.Budget.Auras <= 0) return;
        // The squad stands close and large; only the enemies, small far off, need it.
        var o = a.Owner;
        if (o.Layer != Layers.ENEMY || a.GetInteger(CharacterView.DYING) > 0) return;
        into.Budget.Auras--;
        into.AddGlow(o.ReadOnly.Position + new Vector3(0, 1.0f, 0.25f), AURA_RADIUS, ENEMY_AURA, view);
    }

    /// <summary>
    /// Where a gun's shapes are drawn relative to the gun: kicked back just after its muzzle flashed,
    /// and lowered while its unit reloads. The gun itself, which aims the shots, is never moved.
    /// </summary>
    public static Matrix4x4 GunPose(SceneObject gun)
    {
        float kick = 0f;
        for (int i = 0; i < gun.ChildCount; i++)
        {
            var c = gun.GetChild(i);
            if (c.Tag != MUZZLE_TAG) continue;
            var flash = c.GetComponent<ParticleEffect>();
            if (flash == null || !flash.IsPlaying) break;
            float since = (float)(gun.Scene.Time.TotalTime - flash.StartedAt);
            if (since >= 0f && since < GUN_KICK_SECONDS) kick = GUN_KICK * (1f - since / GUN_KICK_SECONDS);
            break;
        }
        float tilt = 0f;
        for (SceneObject? at = gun.Parent; at != null; at = at.Parent)
        {
            if (at.Layer != Layers.DEFENDER) continue;
            if (at.GetComponent<DefenderView>()?.ReloadBar?.IsReloadShown == true) tilt = RELOAD_TILT;
            break;
        }
        if (kick == 0f && tilt == 0f) return Matrix4x4.Identity;
        return Matrix4x4.CreateTranslation(0, 0, -kick) * Matrix4x4.CreateRotationX(tilt);
    }

    /// <summary>
    /// A reloading unit's ring of dots round its feet, filling amber from red as the magazine
    /// refills, so the reload shows on the unit as well as on its bar.
    /// </summary>
    public static void AddReloadRing(WorldBatcher into, DefenderView unit, in CameraView view)
    {
        var bar = unit.ReloadBar;
        if (bar == null || !bar.IsReloadShown || bar.MaxAmmo <= 0f) return;
        float filled = bar.Ammo / bar.MaxAmmo * RELOAD_DOTS;
        var centre = unit.Owner.ReadOnly.Position + new Vector3(0, 0.2f, 0);
        for (int i = 0; i < RELOAD_DOTS; i++)
        {
            float a = MathF.PI / 2 - i * MathF.Tau / RELOAD_DOTS;
            var at = centre + new Vector3(MathF.Cos(a) * 0.95f, 0, MathF.Sin(a) * 0.95f);
            into.AddGlow(at, i < filled ? 0.2f : 0.14f, i < filled ? RELOAD_DONE : RELOAD_TODO, view);
        }
    }

    /// <summary>A shot's trail: a thinner, see-through, glowing streak behind it.</summary>
    public static void AddTracer(WorldBatcher into, Visual v, in Matrix4x4 m, in CameraView view)
    {
        float length = new Vector3(m.M31, m.M32, m.M33).Length();
        if (length < 1e-4f || into.Budget.Trails <= 0) return;
        into.Budget.Trails--;
        float k = TRAIL_LENGTH / length;
        var trail = Matrix4x4.CreateScale(0.7f, 0.7f, k) * Matrix4x4.CreateTranslation(0, 0, -0.5f - 0.5f * k) * m;
        // The shot's own halo marks its head; the streak alone is its trail (a crowd fires hundreds).
        into.Translucent[WorldBatcher.MeshIndex(UnitShape.Box, 0)].Add(trail, v.Color.WithAlpha(0.5f), true);
    }

    /// <summary>Adds what a playing effect shows besides its own glow; returns the shake it gives (0 for most).</summary>
    public static float AddParticle(WorldBatcher into, ParticleEffect p, float t, in CameraView view)
    {
        var o = p.Owner;
        var tag = o.Tag;
        var centre = o.ReadOnly.Position;
        if (tag == MUZZLE_TAG)
        {
            // A wide, faint flash round the gun lights the shooter and the ground at its feet.
            if (t <= 1f && into.Budget.Flashes > 0)
            {
                into.Budget.Flashes--;
                into.AddParticleGlow(centre, 1.1f, p.Color.WithAlpha(0.45f * (1f - t)), view);
            }
            return 0f;
        }
        if (tag == HIT_TAG)
        {
            if (t <= 1f && into.Budget.Bursts > 0)
            {
                into.Budget.Bursts--;
                Sparks(into, p, centre, t, HIT_SPARKS, 1.6f, 0.07f, view);
            }
            return 0f;
        }
        bool blast = tag == EXPLOSION_TAG || o.Parent?.Tag == EXPLOSION_TAG;
        if (!blast) return 0f;
        float strength = MathF.Min(p.Size / 3.4f, 1f);
        if (t <= 1f)
        {
            Sparks(into, p, centre, t, BLAST_SPARKS, 3.5f + 4f * strength, 0.12f, view);
            // The flash on the ground round the blast.
            into.AddParticleGlow(new Vector3(centre.X, 0.15f, centre.Z), p.Size * 1.7f, p.Color.WithAlpha(0.3f * (1f - t) * (1f - t)), view);
        }
        // Smoke rises from the fireball itself (the orange one, not its white core) and lingers.
        if (tag == EXPLOSION_TAG && p.Color.G < 0.7f && t <= SMOKE_LIFETIMES) Smoke(into, p, centre, t / SMOKE_LIFETIMES, view);
        if (t > 1f) return 0f;
        return MAX_SHAKE * strength * (1f - t) * (1f - t);
    }

    private static void Sparks(WorldBatcher into, ParticleEffect p, Vector3 centre, float t, int count, float speed, float size, in CameraView view)
    {
        float seed = (float)p.StartedAt + centre.X * 3.1f + centre.Z * 1.7f;
        float fade = 1f - t;
        float time = t * p.Lifetime * 2.2f;
        for (int i = 0; i < count; i++)
        {
            var dir = Direction(seed, i);
            float v = speed * (0.5f + 0.5f * Hash(seed, i * 7 + 3));
            var at = centre + dir * (v * time) + new Vector3(0, -4.5f * time * time, 0);
            if (at.Y < 0.02f) at.Y = 0.02f;
            into.AddParticleGlow(at, size * (0.5f + 0.5f * fade), SPARK.WithAlpha(0.95f * fade), view);
        }
    }

    private static void Smoke(WorldBatcher into, ParticleEffect p, Vector3 centre, float t, in CameraView view)
    {
        float seed = (float)p.StartedAt + centre.X * 1.3f + centre.Z * 2.9f;
        var list = into.Smoke;
        float alpha = SMOKE.A * (1f - t) * MathF.Min(t * 6f, 1f);
        if (alpha <= 0.01f) return;
        for (int i = 0; i < BLAST_PUFFS; i++)
        {
            var dir = Direction(seed, i);
            dir.Y = MathF.Abs(dir.Y) * 0.5f;
            float radius = p.Size * (0.35f + 0.5f * t) * (0.7f + 0.5f * Hash(seed, i + 11));
            var at = centre + dir * (p.Size * 0.4f) + new Vector3(0, p.Size * 1.2f * t, 0);
            if (!view.SeesSphere(at, radius)) continue;
            list.Add(Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(at), SMOKE.WithAlpha(alpha), false);
        }
    }

    // A direction spread over the upper part of the sphere, from the hash of (seed, i).
    private static Vector3 Direction(float seed, int i)
    {
        float a = Hash(seed, i) * MathF.Tau;
        float y = 0.15f + 0.85f * Hash(seed, i + 101);
        float r = MathF.Sqrt(1f - y * y);
        return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
    }

    /// <summary>A number in [0, 1) from a seed and an index: the same effect scatters the same way every frame.</summary>
    public static float Hash(float seed, int i)
    {
        uint x = (uint)BitConverter.SingleToInt32Bits(seed) ^ (uint)i * 0x9E3779B9u;
        x ^= x >> 16;
        x *= 0x7feb352du;
        x ^= x >> 15;
        x *= 0x846ca68bu;
        x ^= x >> 16;
        return (x & 0xFFFFFF) / 16777216f;
    }
}
