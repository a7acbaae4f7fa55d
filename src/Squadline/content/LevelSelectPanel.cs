using Squadline.Data;
using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>
/// The level selection of the main menu: one entry per level side by side, easiest first, and the
/// level objects the entries make. Built hidden; the menu shows it.
/// </summary>
public static class LevelSelectPanel
{
    public static readonly Vector2 ENTRY_SIZE = new(220, 150);
    public const float ENTRY_GAP = 20;
    public static readonly Rgba COVER = new(0.03f, 0.04f, 0.06f, 1f);

    public sealed record Parts(SceneObject Panel, IReadOnlyList<SelectLevel> Entries);

    /// <summary>Registers one template per level: its object with the look and a few props around the field.</summary>
    public static void RegisterTemplates(TemplateLibrary t)
    {
        for (int i = 0; i < LevelLooks.All.Length; i++)
        {
            int level = i;
            t.Register(LevelLooks.TemplateName(level), (s, parent) => BuildLevel(s, parent, level));
        }
    }

    public static Parts Build(Scene s, SceneObject canvas) => Build(s, canvas, LevelLooks.All);

    /// <summary>
    /// The panel with one entry per look of <paramref name="looks"/>, in a row that pages when the
    /// panel is narrower than all of them: "Levels" holding "Entries" (the entries, whose place among
    /// their siblings is their difficulty), the arrows "Previous" and "Next" and the page label.
    /// </summary>
    public static Parts Build(Scene s, SceneObject canvas, IReadOnlyList<LevelLook> looks)
    {
        var panel = s.CreateObject("Levels", canvas);
        float width = looks.Count * ENTRY_SIZE.X + (looks.Count - 1) * ENTRY_GAP;
        UiBuild.Rect(panel, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(width + 2 * (ARROW_SIZE.X + ENTRY_GAP), HEIGHT));
        // Made before the entries, so it starts before them and tells the one to select itself.
        var row = panel.AddComponent<LevelRow>();
        row._entryWidth = ENTRY_SIZE.X;
        row._gap = ENTRY_GAP;
        var entriesObj = s.CreateObject("Entries", panel);
        UiBuild.Stretch(entriesObj);
        row._entries = entriesObj;
        var entries = new List<SelectLevel>();
        for (int i = 0; i < looks.Count; i++) entries.Add(BuildEntry(s, entriesObj, i, looks[i]));
        row._previous = Arrow(s, panel, "Previous", "<", 0f);
        row._next = Arrow(s, panel, "Next", ">", 1f);
        var page = UiBuild.Text(s, panel, "Page", "", UiStyle.FONT_SMALL, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(120, 20));
        page.Color = UiStyle.TEXT_DIM;
        row._pageLabel = page;
        panel.SetActive(false);
        return new Parts(panel, entries);
    }

    /// <summary>The row's height: an entry, its frame under it and the page label.</summary>
    public const float HEIGHT = 190;
    public static readonly Vector2 ARROW_SIZE = new(44, 150);
    /// <summary>The entries' centre line below the panel's top.</summary>
    private const float ENTRY_TOP = 10;

    private static UiButton Arrow(Scene s, SceneObject panel, string name, string label, float side)
    {
        var o = s.CreateObject(name, panel);
        UiBuild.Rect(o, new Vector2(side, 1f), new Vector2((side == 0f ? 1 : -1) * ARROW_SIZE.X / 2, -ENTRY_TOP - ENTRY_SIZE.Y / 2), ARROW_SIZE);
        UiBuild.Image(s, o, "Back", UiStyle.BUTTON).Panel();
        UiBuild.StretchText(s, o, "Label", label, UiStyle.FONT_LARGE);
        o.SetActive(false);
        return o.AddComponent<UiButton>();
    }

    private static SelectLevel BuildEntry(Scene s, SceneObject panel, int level, LevelLook look)
    {
        var o = s.CreateObject("Level_" + look.Name, panel);
        // the row places it along x
        UiBuild.Rect(o, new Vector2(0.5f, 1f), new Vector2(0, -ENTRY_TOP - ENTRY_SIZE.Y / 2), ENTRY_SIZE);
        var press = o.AddComponent<UiButton>();

        // 0: a picture of the level, sky over ground
        var picture = UiBuild.Image(s, o, "Picture", look.Ground).Panel(border: false);
        var sky = s.CreateObject("Sky", picture.Owner);
        var skyRect = sky.AddComponent<UiRect>();
        skyRect.AnchorMin = new Vector2(0, 0.55f);
        skyRect.AnchorMax = Vector2.One;
        skyRect.Size = Vector2.Zero;
        sky.AddComponent<UiImage>().Panel(border: false).Color = look.Sky;
        // 1: the dark cover, dark until selected
        var black = UiBuild.Image(s, o, "Black", COVER).Panel();
        // 2: shown once the level is open
        var name = UiBuild.Text(s, o, "Name", look.Name, UiStyle.FONT_LARGE, new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(ENTRY_SIZE.X, 40));
        name.Owner.SetActive(false);
        // 3: in the level's colour, shown while selected
        var chosen = UiBuild.Text(s, o, "Chosen", "Selected", UiStyle.FONT_BODY, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(ENTRY_SIZE.X, 34));
        chosen.Color = look.Accent;
        chosen.Owner.SetActive(false);
        // 4: the frame, a bar under the entry
        var frame = s.CreateObject("Frame", o);
        UiBuild.Rect(frame, new Vector2(0.5f, 0f), new Vector2(0, -8), new Vector2(ENTRY_SIZE.X, 8));
        var frameImage = frame.AddComponent<UiImage>().Bar();
        frameImage.Color = Rgba.White;
        // 5: the lock panel with its icon first
        var lockPanel = UiBuild.Image(s, o, "Lock", new Rgba(0f, 0f, 0f, 0.55f)).Panel(border: false).Owner;
        var icon = s.CreateObject("Icon", lockPanel);
        UiBuild.Rect(icon, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(34, 28));
        var lockIcon = icon.AddComponent<UiImage>();
        var shackle = s.CreateObject("Shackle", icon);
        UiBuild.Rect(shackle, new Vector2(0.5f, 1f), new Vector2(0, 8), new Vector2(20, 16));
        shackle.AddComponent<UiImage>().Color = new Rgba(0.75f, 0.75f, 0.75f);
        UiBuild.Text(s, lockPanel, "Hint", "Win the level before", UiStyle.FONT_BODY, new Vector2(0.5f, 0f), new Vector2(0, 22),
            new Vector2(ENTRY_SIZE.X, 28));

        var entry = o.AddComponent<SelectLevel>();
        entry._level = level < LevelLooks.All.Length && LevelLooks.All[level] == look
            ? LevelLooks.TemplateName(level)
            : "level_" + look.Name.ToLowerInvariant();
        entry._black = black;
        entry._openMark = name.Owner;
        entry._chosen = chosen;
        entry._frame = frameImage;
        entry._lockPanel = lockPanel;
        entry._lock = lockIcon;
        press.Clicked += entry.SelLevel;
        return entry;
    }

    /// <summary>A level's object: the look it gives the field and a few props out at the field's sides.</summary>
    internal static SceneObject BuildLevel(Scene s, SceneObject? parent, int level)
    {
        var look = LevelLooks.All[level];
        var root = s.CreateObject("Level_" + look.Name, parent);
        root.AddComponent<LevelScenery>()._look = look;
        // Props stand well outside the squad's and the enemies' ground so they never get in the way.
        float[] z = { 8f, 24f, 42f, 62f };
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < z.Length; i++)
            {
                var at = new Vector3(side * (22f + 5f * (i % 2)), 0, z[i]);
                Prop(s, root, level, at, look);
            }
        }
        return root;
    }

    private static void Prop(Scene s, SceneObject root, int level, Vector3 at, LevelLook look)
    {
        var prop = s.CreateObject("Prop", root);
        prop.Position = at;
        switch (level)
        {
            case 0: // trees
                UiBuild.Shape(s, prop, "Trunk", ShapeKind.Cylinder, new Vector3(0, 1f, 0), new Vector3(0.5f, 2f, 0.5f), new Rgba(0.4f, 0.28f, 0.16f));
                UiBuild.Shape(s, prop, "Crown", ShapeKind.Sphere, new Vector3(0, 2.8f, 0), new Vector3(2.6f, 2.6f, 2.6f), new Rgba(0.25f, 0.5f, 0.22f));
                break;
            case 1: // dunes and rocks
                UiBuild.Shape(s, prop, "Dune", ShapeKind.Sphere, new Vector3(0, 0, 0), new Vector3(7f, 2.2f, 5f), look.Ground);
                UiBuild.Shape(s, prop, "Rock", ShapeKind.Box, new Vector3(2.5f, 0.5f, -1.5f), new Vector3(1.2f, 1f, 1f), new Rgba(0.55f, 0.45f, 0.35f));
                break;
            case 2: // snowy pines and drifts
                UiBuild.Shape(s, prop, "Pine", ShapeKind.Capsule, new Vector3(0, 2f, 0), new Vector3(1.6f, 4f, 1.6f), new Rgba(0.2f, 0.36f, 0.3f));
                UiBuild.Shape(s, prop, "Drift", ShapeKind.Sphere, new Vector3(1.8f, 0, 1f), new Vector3(3f, 1f, 2f), new Rgba(0.95f, 0.97f, 1f));
                break;
            case 4: // dead trees over dark pools
                UiBuild.Shape(s, prop, "Pool", ShapeKind.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(5f, 0.04f, 3.5f), new Rgba(0.14f, 0.2f, 0.18f));
                UiBuild.Shape(s, prop, "Snag", ShapeKind.Cylinder, new Vector3(1.6f, 1.6f, 0.8f), new Vector3(0.35f, 3.2f, 0.35f), new Rgba(0.3f, 0.26f, 0.2f));
                UiBuild.Shape(s, prop, "Reeds", ShapeKind.Capsule, new Vector3(-1.8f, 0.5f, -0.6f), new Vector3(0.9f, 1f, 0.9f), new Rgba(0.4f, 0.46f, 0.24f));
                break;
            case 5: // red rock pillars
                UiBuild.Shape(s, prop, "Pillar", ShapeKind.Box, new Vector3(0, 3f, 0), new Vector3(3f, 6f, 2.6f), new Rgba(0.6f, 0.3f, 0.18f));
                UiBuild.Shape(s, prop, "Cap", ShapeKind.Box, new Vector3(0.2f, 6.3f, 0), new Vector3(3.6f, 0.8f, 3.2f), new Rgba(0.7f, 0.4f, 0.24f));
                UiBuild.Shape(s, prop, "Boulder", ShapeKind.Sphere, new Vector3(2.4f, 0.5f, 1.5f), new Vector3(1.6f, 1.2f, 1.4f), new Rgba(0.55f, 0.28f, 0.18f));
                break;
            case 6: // street lamps and crates in the dark
                UiBuild.Shape(s, prop, "Post", ShapeKind.Cylinder, new Vector3(0, 2.2f, 0), new Vector3(0.22f, 4.4f, 0.22f), new Rgba(0.25f, 0.26f, 0.3f));
                UiBuild.Shape(s, prop, "Lamp", ShapeKind.Sphere, new Vector3(0, 4.5f, 0), new Vector3(0.7f, 0.7f, 0.7f), new Rgba(1f, 0.9f, 0.55f));
                UiBuild.Shape(s, prop, "Crate", ShapeKind.Box, new Vector3(1.6f, 0.6f, 0.6f), new Vector3(1.2f, 1.2f, 1.2f), new Rgba(0.36f, 0.3f, 0.24f));
                break;
            case 7: // black rocks split by glowing cracks
                UiBuild.Shape(s, prop, "Rock", ShapeKind.Sphere, new Vector3(0, 0.8f, 0), new Vector3(3.6f, 2.2f, 3f), new Rgba(0.14f, 0.12f, 0.12f));
                UiBuild.Shape(s, prop, "Glow", ShapeKind.Box, new Vector3(0, 0.05f, 2.2f), new Vector3(3.2f, 0.1f, 0.35f), new Rgba(1f, 0.45f, 0.1f));
                UiBuild.Shape(s, prop, "Vent", ShapeKind.Cylinder, new Vector3(-2f, 0.3f, -1f), new Vector3(1f, 0.6f, 1f), new Rgba(0.22f, 0.16f, 0.14f));
                break;
            default: // broken walls
                UiBuild.Shape(s, prop, "Wall", ShapeKind.Box, new Vector3(0, 1.2f, 0), new Vector3(4f, 2.4f, 0.6f), new Rgba(0.42f, 0.38f, 0.36f));
                UiBuild.Shape(s, prop, "Rubble", ShapeKind.Box, new Vector3(1.5f, 0.3f, 1f), new Vector3(1.4f, 0.6f, 1.2f), new Rgba(0.32f, 0.28f, 0.26f));
                break;
        }
    }
}
