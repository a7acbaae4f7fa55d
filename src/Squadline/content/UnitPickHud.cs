using Squadline.Economy;
using System.Numerics;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>What <see cref="UnitPickHud.Build"/> makes: the pickers' panel, the preview stages, the pickers left to right.</summary>
public sealed record SlotPickers(SceneObject Slots, SceneObject Previews, IReadOnlyList<UnitPick> Pickers);

/// <summary>
/// The three slot pickers side by side (Left on the screen's left) in one hidden panel, "Slots", for
/// the lower part of the shop screen, above the raised squad bar; and their live previews, one
/// stage per slot far off the field under one hidden object, "Previews".
/// </summary>
/// <remarks>
/// A picker: its name, the live picture, the ability icon, the "Equip" control (hidden until a
/// weapon card of its class is ready) and the weapon card. The weapon card's children by index:
/// 0 back, 1 icon back, 2 the stats hint, 3 icon shadow, 4 icon, 5 rarity marks (four holders, each
/// with its mark as first child), 6 stats panel (its first child the stat label), 7 caption.
/// </remarks>
public static class UnitPickHud
{
    public static readonly Vector2 PICKER_SIZE = new(392, 200);
    public const float PICKER_GAP = 12;
    /// <summary>Bottom edge of the panel above the screen's bottom: clear of the squad bar raised by the shop.</summary>
    public const float BOTTOM = 186;
    public static readonly Vector2 PREVIEW_SIZE = new(150, 150);
    public static readonly Vector2 WEAPON_CARD_SIZE = new(218, 150);
    public const int RARITY_MARKS = 4;
    /// <summary>Where a press is the picker's own: see <see cref="UnitPick.PRESS_POINT"/>.</summary>
    public static readonly Vector2 PRESS_POINT = UnitPick.PRESS_POINT;

    /// <summary>Where the first stage stands; each further slot 20 units along x.</summary>
    public static readonly Vector3 STAGE_ORIGIN = new(500, 0, 0);
    public const float STAGE_STEP = 20;
    public const string TEXTURE_PREFIX = "preview_";

    public static readonly Rgba[] RARITY_COLOURS =
    {
        new(0.85f, 0.85f, 0.85f), // common
        new(0.25f, 0.55f, 1f), // rare
        new(0.68f, 0.3f, 0.95f), // epic
        new(1f, 0.78f, 0.15f), // legendary
    };

    public static readonly Rgba PANEL = new(0.1f, 0.12f, 0.16f, 0.92f);
    public static readonly Rgba CARD = new(0.16f, 0.18f, 0.23f, 1f);
    public static readonly Rgba STAGE_BACKGROUND = new(0.86f, 0.89f, 0.93f, 1f);

    /// <summary>
    /// Builds the hidden "Slots" panel on <paramref name="canvas"/> and the hidden "Previews" stages,
    /// one picker per defender slot, each tied to its slot's defender.
    /// </summary>
    public static SlotPickers Build(Scene s, SceneObject canvas, IReadOnlyList<DefenderController> defenders)
    {
        var slots = s.CreateObject("Slots", canvas);
        float width = 3 * PICKER_SIZE.X + 2 * PICKER_GAP;
        UiBuild.Rect(slots, new Vector2(0.5f, 0f), new Vector2(0, BOTTOM + PICKER_SIZE.Y / 2), new Vector2(width, PICKER_SIZE.Y));

        var previews = s.CreateObject("Previews");
        var pickers = new List<UnitPick>();
        for (int slot = 0; slot < 3; slot++)
        {
            var position = (UnitPosition)slot;
            var stage = BuildStage(s, previews, position);
            var pick = BuildPicker(s, slots, position, slot);
            pick._stage = stage;
            foreach (var d in defenders)
            {
                if (d.Position != position) continue;
                pick._controller = d;
                d._slotPicker = pick;
            }
            pickers.Add(pick);
        }
        slots.SetActive(false);
        previews.SetActive(false);
        return new SlotPickers(slots, previews, pickers);
    }

    private static UnitPick BuildPicker(Scene s, SceneObject slots, UnitPosition position, int slot)
    {
        var o = s.CreateObject("UnitPick_" + position, slots);
        float x = (slot - 1) * (PICKER_SIZE.X + PICKER_GAP);
        UiBuild.Rect(o, new Vector2(0.5f, 0.5f), new Vector2(x, 0), PICKER_SIZE);
        UiBuild.Image(s, o, "Back", PANEL).Panel();
        o.AddComponent<UiButton>(); // opens the catalogue in the menu

        var title = UiBuild.Text(s, o, "Title", "", UiStyle.FONT_BODY, new Vector2(0f, 1f), new Vector2(95, -20), new Vector2(170, 32), TextAlign.Left);

        var previewObj = s.CreateObject("Preview", o);
        UiBuild.Rect(previewObj, new Vector2(0f, 0f), new Vector2(10 + PREVIEW_SIZE.X / 2, 10 + PREVIEW_SIZE.Y / 2), PREVIEW_SIZE);
        var preview = previewObj.AddComponent<UiRawImage>();
        previewObj.SetActive(false); // shown with the first unit

        // The ability icon sits on the picture's lower left corner.
        var shadow = IconImage(s, o, "AbilityShadow", new Vector2(46, 46), new Vector2(38, 34), new Rgba(0f, 0f, 0f, 0.5f));
        shadow.Owner.SetActive(false);
        var icon = IconImage(s, o, "AbilityIcon", new Vector2(46, 46), new Vector2(35, 37), new Rgba(1f, 0.86f, 0.35f));
        icon.Owner.SetActive(false); // an empty slot shows no icon

        // An empty slot says what to do instead of showing blank pictures.
        var empty = s.CreateObject("Empty", o);
        UiBuild.Stretch(empty);
        var plus = UiBuild.Text(s, empty, "Plus", "+", UiStyle.FONT_TITLE, new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(120, 80));
        plus.Color = new Rgba(1f, 0.86f, 0.35f);
        var choose = UiBuild.Text(s, empty, "Choose", "Choose a unit", UiStyle.FONT_BODY, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(300, 34));
        choose.Color = UiStyle.TEXT_DIM;

        var confirm = s.CreateObject("Equip", o);
        UiBuild.Rect(confirm, new Vector2(1f, 1f), new Vector2(-70, -20), new Vector2(120, 32));
        UiBuild.Image(s, confirm, "Back", UiStyle.BUTTON_PRIMARY).Panel();
        UiBuild.StretchText(s, confirm, "Label", "Equip", UiStyle.FONT_BODY);
        confirm.AddComponent<UiButton>();
        confirm.SetActive(false);

        var card = BuildWeaponCard(s, o);
        card.Card.SetActive(false); // shown with the first unit's weapon

        // a purchase for this unit flashes it
        var flash = UiBuild.Image(s, o, "Flash", new Rgba(1f, 1f, 0.85f, 0f));
        flash.Owner.SetActive(false);
        o.AddComponent<CardFeedback>()._flash = flash;
        var pick = o.AddComponent<UnitPick>();
        pick._pos = position;
        pick._title = title;
        pick._preview = preview;
        pick._icon = icon;
        pick._shadow = shadow;
        pick._weaponCard = card.Card;
        pick._weaponIcons = card.Icons;
        pick._rarityMarks = card.Marks;
        pick._statsPanel = card.Stats;
        pick._statLabel = card.StatLabel;
        pick._empty = empty;
        pick._confirmButton = confirm;
        return pick;
    }

    /// <summary>The weapon card and the parts of it a picker fills.</summary>
    private sealed record WeaponCard(SceneObject Card, UiImage[] Icons, SceneObject[] Marks, SceneObject Stats, UiText StatLabel);

    private static WeaponCard BuildWeaponCard(Scene s, SceneObject picker)
    {
        var card = s.CreateObject("WeaponCard", picker);
        UiBuild.Rect(card, new Vector2(1f, 0f), new Vector2(-10 - WEAPON_CARD_SIZE.X / 2, 10 + WEAPON_CARD_SIZE.Y / 2), WEAPON_CARD_SIZE);
        card.AddComponent<UiButton>();

        UiBuild.Image(s, card, "Back", CARD).Panel(); // 0
        var iconBack = s.CreateObject("IconBack", card); // 1
        UiBuild.Rect(iconBack, new Vector2(0f, 1f), new Vector2(46, -62), new Vector2(76, 76));
        iconBack.AddComponent<UiImage>().Color = new Rgba(0.08f, 0.09f, 0.11f, 1f);
        // Under the stats panel, which covers it while shown.
        var hint = UiBuild.Text(s, card, "Hint", "click for stats", UiStyle.FONT_SMALL, new Vector2(1f, 0.5f), new Vector2(-66, 0), new Vector2(128, 30)); // 2
        hint.Color = new Rgba(0.55f, 0.58f, 0.64f);
        var iconShadow = IconImage(s, card, "IconShadow", new Vector2(68, 68), new Vector2(48, -64), new Rgba(0f, 0f, 0f, 0.5f), top: true); // 3
        var icon = IconImage(s, card, "Icon", new Vector2(68, 68), new Vector2(46, -62), Rgba.White, top: true); // 4

        var marks = s.CreateObject("Rarity", card); // 5
        UiBuild.Rect(marks, new Vector2(0f, 0f), new Vector2(46, 20), new Vector2(76, 14));
        var lits = new SceneObject[RARITY_MARKS];
        for (int i = 0; i < RARITY_MARKS; i++)
        {
            var holder = s.CreateObject("Mark" + i, marks);
            UiBuild.Rect(holder, new Vector2(0f, 0.5f), new Vector2(8 + i * 20, 0), new Vector2(14, 14));
            holder.AddComponent<UiImage>().Color = new Rgba(0.3f, 0.32f, 0.36f, 1f);
            var lit = s.CreateObject("Lit", holder);
            UiBuild.Stretch(lit, 2);
            lit.AddComponent<UiImage>().Color = RARITY_COLOURS[i];
            lit.SetActive(false);
            lits[i] = lit;
        }

        var stats = s.CreateObject("Stats", card); // 6
        UiBuild.Rect(stats, new Vector2(1f, 0.5f), new Vector2(-68, 0), new Vector2(132, 146));
        stats.AddComponent<UiImage>().Color = CARD;
        var statText = UiBuild.StretchText(s, stats, "StatText", "", UiStyle.FONT_SMALL);
        statText.Align = TextAlign.Left;
        stats.SetActive(false);

        var caption = UiBuild.Text(s, card, "Caption", "WEAPON", UiStyle.FONT_SMALL, new Vector2(0f, 1f), new Vector2(46, -13), new Vector2(80, 18)); // 7
        caption.Color = UiStyle.TEXT_DIM;
        return new WeaponCard(card, new[] { iconShadow, icon }, lits, stats, statText);
    }

    private static UiImage IconImage(Scene s, SceneObject parent, string name, Vector2 size, Vector2 at, Rgba color, bool top = false)
    {
        var o = s.CreateObject(name, parent);
        UiBuild.Rect(o, top ? new Vector2(0f, 1f) : new Vector2(0f, 0f), at, size);
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// A slot's stage: the five bodies facing the camera (one shown), a floor disc, and a camera that
    /// sees only the stage and draws it into "preview_" + the slot's name.
    /// </summary>
    private static UnitPreview BuildStage(Scene s, SceneObject previews, UnitPosition position) =>
        BuildStage(s, previews, "Stage_" + position, STAGE_ORIGIN + new Vector3((int)position * STAGE_STEP, 0, 0),
            TEXTURE_PREFIX + position);

    /// <summary>A preview stage named <paramref name="name"/> at <paramref name="at"/>, drawn into <paramref name="texture"/>.</summary>
    internal static UnitPreview BuildStage(Scene s, SceneObject previews, string name, Vector3 at, string texture)
    {
        var stage = s.CreateObject(name, previews);
        stage.Position = at;
        UiBuild.Shape(s, stage, "Floor", ShapeKind.Cylinder, new Vector3(0, -0.03f, 0), new Vector3(1.6f, 0.06f, 1.6f),
            new Rgba(0.62f, 0.65f, 0.7f));
        var bodies = s.CreateObject("Bodies", stage);
        bodies.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var bodyOfType = new List<SceneObject>();
        foreach (UnitType type in Enum.GetValues<UnitType>())
        {
            var (cloth, trim) = CharacterBodies.DefenderColours(type);
            bodyOfType.Add(CharacterBodies.Build(s, bodies, type, cloth, trim).Object);
        }

        var camObj = s.CreateObject("PreviewCamera", stage);
        camObj.LocalPosition = new Vector3(0, 1.35f, -3.4f);
        var camera = camObj.AddComponent<Camera>();
        camera.TargetTexture = texture;
        camera.StageRoot = stage;
        camera.Target = stage.Position + new Vector3(0, 1.0f, 0);
        camera.FieldOfViewDegrees = 38;
        camera.Far = 12;
        camera.Background = STAGE_BACKGROUND;

        var animator = stage.AddComponent<Animator>();
        stage.AddComponent<CharacterPose>().AddBody(bodies);
        var preview = stage.AddComponent<UnitPreview>();
        preview._animator = animator;
        preview._bodies = bodies;
        preview._bodyOfType = bodyOfType.ToArray();
        preview._camera = camera;
        return preview;
    }
}
