using System.Numerics;
using Squadline.Data;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>The five bodies of a character, one per unit kind, built from simple shapes.</summary>
internal static class CharacterBodies
{
    /// <summary>A built body and its parts that stride.</summary>
    public sealed record Body(SceneObject Object, BodyLegs Legs);

    /// <summary>Builds the body of <paramref name="type"/> under <paramref name="parent"/>, hidden.</summary>
    public static Body Build(Scene s, SceneObject parent, UnitType type, Rgba cloth, Rgba trim)
    {
        var body = s.CreateObject("Body_" + type, parent);
        var skin = new Rgba(0.93f, 0.76f, 0.6f);
        var dark = new Rgba(0.18f, 0.18f, 0.2f);
        float width = type switch { UnitType.Bruiser => 0.85f, UnitType.Scout => 0.5f, _ => 0.62f };
        float torsoHeight = type == UnitType.Bruiser ? 0.85f : 0.75f;
        // Children 0 and 1: the hips, each swinging a leg from its top while the character walks;
        // child 2: both legs as one shape, shown while it stands (a standing crowd draws one, not two).
        var hips = new SceneObject[2];
        for (int side = -1; side <= 1; side += 2)
        {
            var hip = s.CreateObject(side < 0 ? CharacterPose.HIP_LEFT : CharacterPose.HIP_RIGHT, body);
            hips[(side + 1) / 2] = hip;
            hip.LocalPosition = new Vector3(side * width * 0.2f, 0.76f, 0);
            var leg = UiBuild.Shape(s, hip, "Leg", ShapeKind.Box, new Vector3(0, -0.38f, 0), new Vector3(width * 0.38f, 0.76f, 0.3f), dark);
            leg.NoShadow = true; // under the torso's shadow, and a crowd has hundreds
            hip.SetActive(false);
        }
        var legs = UiBuild.Shape(s, body, CharacterPose.LEGS, ShapeKind.Box, new Vector3(0, 0.38f, 0), new Vector3(width * 0.8f, 0.76f, 0.32f), dark);
        UiBuild.Shape(s, body, "Torso", ShapeKind.Box, new Vector3(0, 0.76f + torsoHeight / 2, 0), new Vector3(width, torsoHeight, 0.38f), cloth);
        float headY = 0.76f + torsoHeight + 0.2f;
        UiBuild.Shape(s, body, "Head", ShapeKind.Sphere, new Vector3(0, headY, 0), new Vector3(0.36f, 0.36f, 0.36f), skin);
        switch (type)
        {
            case UnitType.Trooper:
                UiBuild.Shape(s, body, "Helmet", ShapeKind.Sphere, new Vector3(0, headY + 0.08f, 0), new Vector3(0.42f, 0.26f, 0.42f), trim);
                break;
            case UnitType.Engineer:
                UiBuild.Shape(s, body, "Backpack", ShapeKind.Box, new Vector3(0, 1.1f, -0.3f), new Vector3(0.45f, 0.5f, 0.25f), trim);
                UiBuild.Shape(s, body, "HardHat", ShapeKind.Cylinder, new Vector3(0, headY + 0.12f, 0), new Vector3(0.42f, 0.12f, 0.42f), new Rgba(1f, 0.8f, 0.1f));
                break;
            case UnitType.Bruiser:
                UiBuild.Shape(s, body, "Shoulders", ShapeKind.Box, new Vector3(0, 1.55f, 0), new Vector3(1.05f, 0.22f, 0.45f), trim);
                break;
            case UnitType.Medic:
                UiBuild.Shape(s, body, "CrossV", ShapeKind.Box, new Vector3(0, 1.15f, 0.2f), new Vector3(0.1f, 0.3f, 0.02f), new Rgba(0.85f, 0.1f, 0.1f));
                UiBuild.Shape(s, body, "CrossH", ShapeKind.Box, new Vector3(0, 1.15f, 0.2f), new Vector3(0.3f, 0.1f, 0.02f), new Rgba(0.85f, 0.1f, 0.1f));
                break;
            case UnitType.Scout:
                UiBuild.Shape(s, body, "Cap", ShapeKind.Cylinder, new Vector3(0, headY + 0.12f, 0.04f), new Vector3(0.4f, 0.08f, 0.46f), trim);
                UiBuild.Shape(s, body, "Scarf", ShapeKind.Box, new Vector3(0, 1.45f, 0), new Vector3(0.5f, 0.1f, 0.42f), trim);
                break;
        }
        body.SetActive(false);
        return new Body(body, new BodyLegs(hips[0], hips[1], legs.Owner));
    }

    /// <summary>Cloth and trim colours of the squad's units: all blues, told apart by shade and shape.</summary>
    public static (Rgba Cloth, Rgba Trim) DefenderColours(UnitType type) => type switch
    {
        UnitType.Trooper => (new Rgba(0.16f, 0.36f, 0.86f), new Rgba(0.1f, 0.18f, 0.45f)),
        UnitType.Engineer => (new Rgba(0.12f, 0.55f, 0.72f), new Rgba(0.3f, 0.26f, 0.2f)),
        UnitType.Bruiser => (new Rgba(0.2f, 0.26f, 0.62f), new Rgba(0.62f, 0.68f, 0.76f)),
        UnitType.Medic => (new Rgba(0.85f, 0.9f, 1f), new Rgba(0.25f, 0.45f, 0.9f)),
        _ => (new Rgba(0.32f, 0.66f, 0.92f), new Rgba(0.12f, 0.2f, 0.5f)),
    };

    /// <summary>Cloth and trim colours of the enemy kinds: reds and oranges, told apart by shade and shape.</summary>
    public static (Rgba Cloth, Rgba Trim) EnemyColours(UnitType type) => type switch
    {
        UnitType.Trooper => (new Rgba(0.85f, 0.16f, 0.12f), new Rgba(0.4f, 0.08f, 0.06f)),
        UnitType.Engineer => (new Rgba(0.95f, 0.5f, 0.08f), new Rgba(0.35f, 0.2f, 0.08f)),
        UnitType.Bruiser => (new Rgba(0.58f, 0.07f, 0.1f), new Rgba(0.3f, 0.3f, 0.32f)),
        UnitType.Medic => (new Rgba(0.95f, 0.72f, 0.6f), new Rgba(0.75f, 0.1f, 0.1f)),
        _ => (new Rgba(0.82f, 0.2f, 0.42f), new Rgba(0.25f, 0.06f, 0.12f)),
    };
}
