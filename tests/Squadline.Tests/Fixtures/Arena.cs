using System.Numerics;
using Squadline.Abilities;
using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Match;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Progression;
using Squadline.Weapons;
using Squadline.Characters;

namespace Squadline.Tests.Fixtures;

/// <summary>
/// A bare field for the fighting rules: the squad bar (with its text), a wave cycle that never starts
/// (its first wave is cancelled), a spawner that only keeps the live list, and the
/// experience controller. Defenders, enemies, dummy targets and bare shooters are placed by hand.
/// </summary>
public sealed class Arena
{
    public Arena(SettingsStore? settings = null, int seed = 1)
    {
        World = new TestWorld(Build, TestContent.Build(), seed, settings);
        Level.CancelCall("StartGame");
    }

    public TestWorld World { get; }
    public Scene Scene => World.Scene;
    public SettingsStore Settings => World.Settings;
    public HealthBar SquadBar { get; private set; } = null!;
    public UiImage SquadFill { get; private set; } = null!;
    public UiText SquadText { get; private set; } = null!;
    public LevelController Level { get; private set; } = null!;
    public EnemiesController Spawner { get; private set; } = null!;
    public LevelUpgradeController Experience { get; private set; } = null!;
    public SceneObject CanvasObject { get; private set; } = null!;
    private SceneObject _root = null!;
    private SceneObject _worldCanvas = null!;
    private SceneObject _canvas = null!;

    private void Build(Scene s)
    {
        _root = s.CreateObject("Game");
        Level = _root.AddComponent<LevelController>();
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        CanvasObject = canvas;
        _canvas = canvas;
        _worldCanvas = s.CreateObject("WorldCanvas");
        _worldCanvas.AddComponent<Canvas>().Mode = CanvasMode.WorldSpace;

        var barObj = s.CreateObject("SquadBar", canvas);
        var fillObj = s.CreateObject("Health", barObj);
        SquadFill = fillObj.AddComponent<UiImage>();
        SquadText = s.CreateObject("HealthText", fillObj).AddComponent<UiText>();
        barObj.SetActive(false); // wired before it wakes, as the editor would
        SquadBar = barObj.AddComponent<HealthBar>();
        SquadBar._isPlayer = true;
        SquadBar._isFollowTarget = false;
        SquadBar._healthBar = SquadFill;
        barObj.SetActive(true);

        Spawner = s.CreateObject("Spawner", _root).AddComponent<EnemiesController>();
        Experience = s.CreateObject("Experience", _root).AddComponent<LevelUpgradeController>();
    }

    /// <summary>
    /// Gives the spawner its floating damage numbers: a hidden template on the screen canvas. Call it
    /// before the first step; the spawner makes its pool before its first frame.
    /// </summary>
    public void WithInfoTexts(float fontSize = 15)
    {
        var o = Scene.CreateObject("InfoText", CanvasObject);
        var rect = o.AddComponent<UiRect>();
        rect.Size = new Vector2(120, 30);
        o.AddComponent<UiText>().FontSize = fontSize;
        o.SetActive(false);
        Spawner._canvas = CanvasObject;
        Spawner._infoText = o.GetComponent<UiText>();
    }

    public static UnitData Unit(WeaponData weapon, float health = 1000, UnitType type = UnitType.Trooper) => new()
    {
        Name = "unit_" + type,
        Type = type,
        Health = health,
        WeaponData = weapon,
    };

    /// <summary>A defender slot as the scene builds it, given its unit; it sets itself up on the next frame.</summary>
    public DefenderController AddDefender(WeaponData weapon, Vector3 at, float health = 1000,
        UnitPosition position = UnitPosition.Center, UnitType type = UnitType.Trooper, AbilityData? ability = null)
    {
        var reloadObj = Scene.CreateObject("ReloadBar_" + position, _worldCanvas);
        var fill = Scene.CreateObject("Ammo", reloadObj).AddComponent<UiImage>();
        fill.Color = new Rgba(1f, 0.85f, 0.3f);
        var reload = reloadObj.AddComponent<ReloadBar>();
        reload._reloadBar = fill;
        var d = CharacterTemplates.BuildDefender(Scene, _root, position, at, SquadBar, reload);
        d.InitUnit(Unit(weapon, health, type), ability ?? TestContent.Ability(AbilityType.Precision));
        return d;
    }

    /// <summary>The match screen's three ability cards, wired to the defenders placed so far.</summary>
    public AbilityKeys AddAbilityCards()
    {
        AbilityHud.Build(Scene, _canvas, _root);
        return Scene.FindFirst<AbilityKeys>()!;
    }

    /// <summary>An enemy from the shipped template, facing −z, counted among the live enemies.</summary>
    public Enemy AddEnemy(EnemyData data, Vector3 at)
    {
        var o = Scene.Create(TemplateNames.ENEMY);
        o.Position = at;
        var e = o.GetComponent<Enemy>()!;
        e.Init(Spawner, data);
        Spawner.ActiveEnemies.Add(e);
        return e;
    }

    /// <summary>
    /// A target that records its hits: a sphere collider and its aim point (child 0) at <paramref name="height"/>.
    /// </summary>
    public HitLog AddDummy(Vector3 at, int layer = Layers.ENEMY, float radius = 0.4f, float height = 1.2f)
    {
        var o = Scene.CreateObject("Dummy");
        o.Layer = layer;
        o.Position = at;
        Scene.CreateObject("AimPoint", o).LocalPosition = new Vector3(0, height, 0);
        var col = o.AddComponent<SphereCollider>();
        col.Center = new Vector3(0, height, 0);
        col.Radius = radius;
        return o.AddComponent<HitLog>();
    }

    /// <summary>A box on the cover layer that nothing can damage.</summary>
    public BoxCollider AddCover(Vector3 centre, Vector3 size, int layer = Layers.COVER)
    {
        var o = Scene.CreateObject("Cover");
        o.Layer = layer;
        o.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// A bare character holding a weapon, for the flights: its weapon container stands at <paramref name="at"/>
    /// + (0, 1.2, 0), unturned, so shots leave along +z at height 1.2 unless aimed elsewhere.
    /// </summary>
    public (Shooter Shooter, WeaponSystem Weapons) AddShooter(WeaponData data, Vector3 at, int mask)
    {
        var o = Scene.CreateObject("Shooter");
        o.Position = at;
        Scene.CreateObject("AimPoint", o).LocalPosition = new Vector3(0, 1.2f, 0);
        Scene.CreateObject("AimMarker", o).LocalPosition = new Vector3(0, 1.2f, 1);
        var container = Scene.CreateObject("WeaponContainer", o);
        container.LocalPosition = new Vector3(0, 1.2f, 0);
        var shooter = o.AddComponent<Shooter>();
        shooter._mask = mask;
        return (shooter, new WeaponSystem(o, container, data, mask, null));
    }

    /// <summary>A point to aim at (a plain object).</summary>
    public SceneObject Point(Vector3 at)
    {
        var o = Scene.CreateObject("Point");
        o.Position = at;
        return o;
    }

    /// <summary>Active hit effects (the hit effect pools' objects that have been shown).</summary>
    public List<SceneObject> ShownHitEffects() =>
        Scene.FindAll<ParticleEffect>().Where(p => p.Owner.Tag == "hit").Select(p => p.Owner).ToList();
}

/// <summary>Records every hit it takes.</summary>
public sealed class HitLog : Component, IDamageble
{
    public List<(float Damage, bool IsCrit, long PhysicsStep, long Frame)> Hits { get; } = new();

    public void GetDamage(float damage, bool isCrit)
    {
        Hits.Add((damage, isCrit, Time.PhysicsStepCount, Time.FrameCount));
    }
}

/// <summary>A character that only holds a weapon; every hit it delivers is recorded, then delivered as usual.</summary>
public sealed class Shooter : CharacterController
{
    public List<(SceneObject Target, float Damage)> Delivered { get; } = new();
    public override bool HasStoppedFiring => false;

    /// <summary>Puts the aim marker at a world position the way the characters do every frame.</summary>
    public void Place(Vector3 world) => PlaceMarker(AimMarker, world);

    /// <summary>One frame's aim and fire at <paramref name="aimPoint"/>, the way the characters do it.</summary>
    public void Aim(WeaponSystem weapons, SceneObject aimPoint) => AimAndFire(weapons, aimPoint);

    public override void DoDamage(SceneObject target, float damage, bool isCrit)
    {
        Delivered.Add((target, damage));
        base.DoDamage(target, damage, isCrit);
    }
}
