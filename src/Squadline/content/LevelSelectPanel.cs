using Squadline.Data;
using System.Numerics;
using Squadline.Menus;
using Squadline.Platform;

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

    public static Parts Build(Scene s, SceneObject canvas)
    {
        var looks = LevelLooks.All;
        var panel = s.CreateObject("Levels", canvas);
        float width = looks.Length * ENTRY_SIZE.X + (looks.Length - 1) * ENTRY_GAP;
        UiBuild.Rect(panel, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(width + 40, ENTRY_SIZE.Y + 90));
        var entries = new List<SelectLevel>();
        for (int i = 0; i < looks.Length; i++)
        {
            float x = -width / 2 + ENTRY_SIZE.X / 2 + i * (ENTRY_SIZE.X + ENTRY_GAP);
            entries.Add(BuildEntry(s, panel, i, x));
        }
        // The menu opens on the level last chosen (the easiest at first); the player picks another from there.
        entries[Math.Clamp((int)s.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE), 0, entries.Count - 1)]._isLoad = true;
        panel.SetActive(false);
        return new Parts(panel, entries);
    }

    private static SelectLevel BuildEntry(Scene s, SceneObject panel, int level, float x)
    {
        var look = LevelLooks.All[level];
        var o = s.CreateObject("Level_" + look.Name, panel);
        UiBuild.Rect(o, new Vector2(0.5f, 0.5f), new Vector2(x, 10), ENTRY_SIZE);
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
        UiBuild.Image(s, o, "Black", COVER).Panel();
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
        frame.AddComponent<UiImage>().Bar().Color = Rgba.White;
        // 5: the lock panel with its icon first
        var lockPanel = UiBuild.Image(s, o, "Lock", new Rgba(0f, 0f, 0f, 0.55f)).Panel(border: false).Owner;
        var icon = s.CreateObject("Icon", lockPanel);
        UiBuild.Rect(icon, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(34, 28));
        icon.AddComponent<UiImage>();
        var shackle = s.CreateObject("Shackle", icon);
        UiBuild.Rect(shackle, new Vector2(0.5f, 1f), new Vector2(0, 8), new Vector2(20, 16));
        shackle.AddComponent<UiImage>().Color = new Rgba(0.75f, 0.75f, 0.75f);
        UiBuild.Text(s, lockPanel, "Hint", "Win the level before", UiStyle.FONT_BODY, new Vector2(0.5f, 0f), new Vector2(0, 22),
            new Vector2(ENTRY_SIZE.X, 28));

        var entry = o.AddComponent<SelectLevel>();
        entry._level = LevelLooks.TemplateName(level);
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
