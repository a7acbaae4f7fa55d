/*
 * Registers a builder under each weapon, projectile and effect name, so that a scene can make
 * these objects by name. A builder takes the scene and an optional parent, creates one root
 * object, tags it, adds its components and returns it. The five guns, four bullets and two hits
 * share one method per family and differ only in the sizes and colours passed in. A gun creates
 * its muzzle through the scene by name, so the muzzle entry has to be registered by the time a gun
 * is built.
 */
using System.Numerics;
using Squadline.Platform;
using Squadline.Weapons;

namespace Squadline.Content;

/// <summary>Weapons by class, their muzzle, the projectiles and the hit effects.</summary>
internal static class WeaponTemplates
{
    public const string MUZZLE = "muzzle_flash";

    public static void Register(TemplateLibrary t)
    {
        t.Register(TemplateNames.WEAPON_SMG, (s, p) => Gun(s, p, 0.5f, 0.09f, new Rgba(0.2f, 0.2f, 0.22f)));
        t.Register(TemplateNames.WEAPON_RIFLE, (s, p) => Gun(s, p, 0.8f, 0.08f, new Rgba(0.35f, 0.25f, 0.15f)));
        t.Register(TemplateNames.WEAPON_LMG, (s, p) => Gun(s, p, 0.9f, 0.14f, new Rgba(0.25f, 0.27f, 0.2f)));
        t.Register(TemplateNames.WEAPON_SHOTGUN, (s, p) => Gun(s, p, 0.65f, 0.12f, new Rgba(0.4f, 0.28f, 0.18f)));
        t.Register(TemplateNames.WEAPON_SNIPE, (s, p) => Gun(s, p, 1.15f, 0.07f, new Rgba(0.15f, 0.2f, 0.15f)));
        // May stand after the guns that use it, because Gun asks for this name when it runs, not
        // when it is registered.
        t.Register(MUZZLE, Muzzle);
        t.Register(TemplateNames.BULLET_DEFAULT, (s, p) => Bullet(s, p, new Vector3(0.07f, 0.07f, 0.45f), new Rgba(1f, 0.9f, 0.35f)));
        t.Register(TemplateNames.BULLET_PELLET, (s, p) => Bullet(s, p, new Vector3(0.1f, 0.1f, 0.18f), new Rgba(1f, 0.75f, 0.3f)));
        t.Register(TemplateNames.BULLET_THROUGH, (s, p) => Bullet(s, p, new Vector3(0.06f, 0.06f, 0.9f), new Rgba(0.45f, 0.95f, 1f)));
        t.Register(TemplateNames.BULLET_ENEMY, (s, p) => Bullet(s, p, new Vector3(0.08f, 0.08f, 0.4f), new Rgba(1f, 0.35f, 0.25f)));
        t.Register(TemplateNames.HIT_DEFAULT, (s, p) => Hit(s, p, new Rgba(1f, 0.55f, 0.2f), 0.45f));
        t.Register(TemplateNames.HIT_SPARK, (s, p) => Hit(s, p, new Rgba(1f, 0.95f, 0.6f), 0.3f));
    }

    /// <summary>A gun: a body along +z with its muzzle at the barrel's end.</summary>
    private static SceneObject Gun(Scene s, SceneObject? parent, float length, float thickness, Rgba color)
    {
        var root = s.CreateObject("Weapon", parent);
        root.Tag = "weapon";
        var body = root.AddComponent<Visual>();
        body.Shape = ShapeKind.Box;
        body.Size = new Vector3(thickness, thickness * 1.4f, length);
        // Centred at 0.35 of the length, the box reaches from 0.15 of it behind the root to 0.85
        // in front: for the rifle's 0.8, from -0.12 to 0.68.
        body.Offset = new Vector3(0, 0, length * 0.35f);
        body.Color = color;
        var muzzle = s.Create(MUZZLE, root);
        // The box's front face: 0.35 for the offset plus 0.5 for half the box gives 0.85. Change
        // it together with the offset above, or the flash leaves the barrel's end.
        muzzle.LocalPosition = new Vector3(0, 0, length * 0.85f);
        root.AddComponent<Weapon>();
        return root;
    }

    private static SceneObject Muzzle(Scene s, SceneObject? parent)
    {
        var o = s.CreateObject("Muzzle", parent);
        o.Tag = "muzzle";
        var fx = o.AddComponent<ParticleEffect>();
        fx.Lifetime = 0.06f;
        fx.Color = new Rgba(1f, 0.85f, 0.4f);
        fx.Size = 0.28f;
        o.AddComponent<SoundSource>();
        return o;
    }

    /// <summary>
    /// Each size passed in is longest along z, the same axis the gun's barrel follows.
    /// </summary>
    private static SceneObject Bullet(Scene s, SceneObject? parent, Vector3 size, Rgba color)
    {
        var o = s.CreateObject("Bullet", parent);
        o.Tag = "bullet";
        var v = o.AddComponent<Visual>();
        v.Shape = ShapeKind.Box;
        v.Size = size;
        v.Color = color;
        v.Emissive = true;
        o.AddComponent<ProjectileMarker>();
        var trail = o.AddComponent<ParticleEffect>();
        trail.Lifetime = 0.01f;
        return o;
    }

    private static SceneObject Hit(Scene s, SceneObject? parent, Rgba color, float size)
    {
        var o = s.CreateObject("Hit", parent);
        o.Tag = "hit";
        var fx = o.AddComponent<ParticleEffect>();
        fx.Lifetime = 0.22f;
        fx.Color = color;
        fx.Size = size;
        // The clip is fixed here, whereas Muzzle leaves its sound source without one.
        o.AddComponent<SoundSource>().Clip = "hit";
        return o;
    }
}
