/*
 * Assembles the scene objects of the two kinds of fighter, enemies and defenders, from the shapes
 * in CharacterBodies. Both builders lay down the children first, in a fixed order that their
 * summaries number, then add components to the root and hand them references to those children.
 * They share the aim point, the weapon hold and the capsule from AddBodyCollider. Each has a body
 * for every UnitType, all left hidden, so choosing one is up to later code. Their masks mirror
 * each other: an enemy's holds the defender layer, a defender's the enemy layer.
 */
using System.Numerics;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>The enemy template and the defender slots.</summary>
internal static class CharacterTemplates
{
    /// <summary>
    /// Relative to the character's feet. At 1.25 it falls inside the torso of every body, since
    /// torsos start at 0.76 and end at 1.51, or 1.61 for the Bruiser.
    /// </summary>
    public static readonly Vector3 AIM_POINT = new(0, 1.25f, 0);
    public static readonly Vector3 WEAPON_HOLD = new(0.3f, 1.2f, 0.25f);

    /// <summary>
    /// An enemy: child 0 aim point, 1 aim marker, 2 weapon container, 3–7 the five bodies (hidden),
    /// 8 its health bar (moved to the world canvas before its first frame). Faces −z, towards the squad.
    /// </summary>
    public static SceneObject BuildEnemy(Scene s, SceneObject? parent)
    {
        var root = s.CreateObject("enemy", parent);
        root.Layer = Layers.ENEMY;
        root.Tag = "enemy";
        root.Rotation = MathUtil.FromYawDegrees(180);
        s.CreateObject("AimPoint", root).LocalPosition = AIM_POINT;
        // Ahead of the aim point along the root's own z. The half turn given to the root above
        // makes that world −z.
        s.CreateObject("AimMarker", root).LocalPosition = AIM_POINT + new Vector3(0, 0, 1.5f);
        var container = s.CreateObject("WeaponContainer", root);
        container.LocalPosition = WEAPON_HOLD;
        var bodies = new List<CharacterBodies.Body>();
        // GetValues returns the types in ascending order of value, so that is the order of the
        // body children and of the _bodies array filled from this list.
        foreach (UnitType type in Enum.GetValues<UnitType>())
        {
            var (cloth, trim) = CharacterBodies.EnemyColours(type);
            bodies.Add(CharacterBodies.Build(s, root, type, cloth, trim));
        }
        // Must follow the bodies to be child 8; built earlier, it would shift their numbers.
        BuildEnemyHealthBar(s, root);

        root.AddComponent<Animator>();
        var pose = root.AddComponent<CharacterPose>();
        // Each body is registered with its own legs, unlike a defender's, where the pose gets only
        // the common parent.
        foreach (var body in bodies) pose.AddBody(body.Object, body.Legs);
        root.AddComponent<EnemyView>();
        var solver = root.AddComponent<AimSolver>();
        solver.Pivot = container;
        AddBodyCollider(root);
        root.AddComponent<SoundSource>().PlayOnEnable = false;
        var enemy = root.AddComponent<Enemy>();
        enemy._mask = Layers.Mask(Layers.DEFENDER);
        enemy._weaponContainer = container;
        enemy._bodies = bodies.Select(b => b.Object).ToArray();
        return root;
    }

    /// <summary>The upright capsule every character is hit on.</summary>
    private static void AddBodyCollider(SceneObject root)
    {
        // One size for all types, whichever body is shown. The centre is at half the height, so
        // the capsule stands on the root's origin and reaches up to 1.8.
        var col = root.AddComponent<CapsuleCollider>();
        col.Center = new Vector3(0, 0.9f, 0);
        col.Radius = 0.4f;
        col.Height = 1.8f;
    }

    private static void BuildEnemyHealthBar(Scene s, SceneObject root)
    {
        var barObj = s.CreateObject("HealthBar", root);
        var panel = UiBuild.Rect(barObj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 9));
        // Clears the tallest body: the Bruiser's head ends at 0.76 + 0.85 + 0.2 + 0.18 = 1.99.
        panel.WorldOffset = new Vector3(0, 2.35f, 0);
        UiBuild.Image(s, barObj, "Back", new Rgba(0.05f, 0.05f, 0.05f, 0.75f));
        var fill = UiBuild.Image(s, barObj, "Health", new Rgba(0.85f, 0.15f, 0.12f));
        // The armour's back and fill sit under an object of their own, which the bar receives as
        // _armorTrack, so the row can be switched as a whole apart from the health.
        var armorObj = s.CreateObject("ArmorRow", barObj);
        UiBuild.Rect(armorObj, new Vector2(0.5f, 1f), new Vector2(0, 4), new Vector2(70, 5));
        UiBuild.Image(s, armorObj, "ArmorBack", new Rgba(0.05f, 0.05f, 0.05f, 0.75f));
        var armor = UiBuild.Image(s, armorObj, "Armor", new Rgba(0.55f, 0.75f, 0.95f));
        var bar = barObj.AddComponent<HealthBar>();
        bar._isPlayer = false;
        bar._isFollowTarget = true;
        bar._healthBar = fill;
        bar._armorBar = armor;
        bar._armorTrack = armorObj;
    }

    /// <summary>
    /// A defender slot: child 0 aim point, 1 aim marker, 2 the five bodies, 3 the weapon container.
    /// </summary>
    public static DefenderController BuildDefender(Scene s, SceneObject parent, UnitPosition position, Vector3 at,
        HealthBar squadBar, ReloadBar reloadBar)
    {
        var root = s.CreateObject("Defender_" + position, parent);
        root.Layer = Layers.DEFENDER;
        root.Tag = "defender";
        // A world position, not one relative to the parent. No rotation is set, so the aim marker
        // lies towards +z, opposite to an enemy's.
        root.Position = at;
        s.CreateObject("AimPoint", root).LocalPosition = AIM_POINT;
        s.CreateObject("AimMarker", root).LocalPosition = AIM_POINT + new Vector3(0, 0, 2f);
        // A common parent for the bodies, so that the pose, the aim solver and the hurt flash can
        // each be given one object that stays the same whichever body is shown. The weapon
        // container stays outside it.
        var skins = s.CreateObject("Skins", root);
        var bodies = new List<SceneObject>();
        foreach (UnitType type in Enum.GetValues<UnitType>())
        {
            var (cloth, trim) = CharacterBodies.DefenderColours(type);
            bodies.Add(CharacterBodies.Build(s, skins, type, cloth, trim).Object);
        }
        var container = s.CreateObject("WeaponContainer", root);
        container.LocalPosition = WEAPON_HOLD;

        root.AddComponent<Animator>();
        root.AddComponent<CharacterPose>().AddBody(skins);
        var view = root.AddComponent<DefenderView>();
        view._squadHealthBar = squadBar;
        view._reloadBar = reloadBar;
        var solver = root.AddComponent<AimSolver>();
        solver.Pivot = container;
        solver.Body = skins;
        AddBodyCollider(root);
        var defender = root.AddComponent<DefenderController>();
        defender._mask = Layers.Mask(Layers.ENEMY);
        defender._weaponContainer = container;
        defender._skins = skins;
        var flash = root.AddComponent<HurtFlash>();
        flash._body = skins;
        defender._hurtFlash = flash;
        defender._bodies = bodies.ToArray();
        defender._position = position;
        return defender;
    }
}
