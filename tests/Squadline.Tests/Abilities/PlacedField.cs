using System.Numerics;
using Squadline.Abilities;
using Squadline.Content;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Tests.Fixtures;
using Squadline.Data;

namespace Squadline.Tests.Abilities;

/// <summary>
/// The arena with the real field under it (camera, ground on the placement layer, cover) and one
/// unit that owns the placed abilities. The unit's range reaches nothing, so every hit a target
/// takes comes from the ability. The pointer is driven as a player's mouse would.
/// </summary>
public sealed class PlacedField
{
    public const float GROUND_TOP = 0.01f;

    public PlacedField(float crit = 0)
    {
        Arena = new Arena();
        GameScene.BuildWorld(Arena.Scene);
        Owner = Arena.AddDefender(TestContent.Weapon("gun", crit: crit, range: 0.1f), new Vector3(0, 0, -3));
        Camera = Camera.Main(Scene)!;
        WorldCanvas = Scene.FindAll<Canvas>().First(c => c.Mode == CanvasMode.WorldSpace).Owner;
        World.Step();
    }

    public Arena Arena { get; }
    public TestWorld World => Arena.World;
    public Scene Scene => Arena.Scene;
    public DefenderController Owner { get; }
    public Camera Camera { get; }
    public SceneObject WorldCanvas { get; }
    public InputState Input => Scene.Input;

    /// <summary>Where on the screen a point of the ground's top lies.</summary>
    public Vector2 ScreenPointOf(float x, float z)
    {
        var p = Camera.WorldToScreen(new Vector3(x, GROUND_TOP, z), Input.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>One frame with the button held over the screen point.</summary>
    public void Hold(Vector2 screenPoint)
    {
        Input.PointerPosition = screenPoint;
        Input.PointerHeld = true;
        World.Step();
    }

    /// <summary>One frame with the button held over the ground point.</summary>
    public void Drag(float x, float z) => Hold(ScreenPointOf(x, z));

    /// <summary>One frame in which the button comes up.</summary>
    public void Release()
    {
        Input.PointerHeld = false;
        Input.PointerReleased = true;
        World.Step();
    }

    /// <summary>An air strike as the ability puts it on the field; <paramref name="tune"/> runs before its first frame.</summary>
    public AirStrike Strike(float damage, Action<AirStrike>? tune = null)
    {
        var strike = Scene.Create(TemplateNames.ABILITY_STRIKE).GetComponent<AirStrike>()!;
        strike.Init(Owner, damage, Owner.Mask);
        tune?.Invoke(strike);
        World.Step();
        return strike;
    }

    public Minefield Minefield(float damage)
    {
        var field = Scene.Create(TemplateNames.ABILITY_MINEFIELD).GetComponent<Minefield>()!;
        field.Init(Owner, damage, Owner.Mask);
        World.Step();
        return field;
    }

    /// <summary>
    /// A minefield laid out by hand: one holder per place, each mine's reach r = <paramref name="radius"/>
    /// × <paramref name="scaleY"/> (its collider radius times its own height scale).
    /// </summary>
    public Minefield HandMinefield(float damage, Vector3[] places, float radius = 0.5f, float scaleY = 2f)
    {
        var root = Scene.CreateObject("Minefield");
        var mines = new List<(SphereCollider, SceneObject)>();
        foreach (var at in places)
        {
            var holder = Scene.CreateObject("Holder", root);
            holder.LocalPosition = at;
            var mine = Scene.CreateObject("Mine", holder);
            mine.Layer = Layers.PLACED;
            mine.LocalScale = new Vector3(1, scaleY, 1);
            var reach = mine.AddComponent<SphereCollider>();
            reach.Radius = radius;
            var fx = Scene.CreateObject("Blast", mine);
            fx.AddComponent<ParticleEffect>().Lifetime = 0.3f;
            fx.SetActive(false);
            mine.SetActive(false);
            mines.Add((reach, fx));
        }
        var field = root.AddComponent<Minefield>();
        foreach (var (reach, fx) in mines) field.AddMine(reach, fx);
        field.Init(Owner, damage, Owner.Mask);
        World.Step();
        return field;
    }

    /// <summary>A target that records its hits: a small sphere standing on the ground at (x, z).</summary>
    public HitLog Target(float x, float z, int layer = Layers.ENEMY) =>
        Arena.AddDummy(new Vector3(x, 0, z), layer, radius: 0.1f, height: 0.05f);

    /// <summary>Steps until the strike's blast, then on for <paramref name="after"/> seconds.</summary>
    public void RunStrike(AirStrike strike, float after = 0f)
    {
        World.StepUntil(() => strike.HasExploded, 5f, "the blast");
        World.StepSeconds(after);
    }
}
