using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Menus;

/// <summary>Sits on a level's object: which look the field takes for the run on this level.</summary>
public sealed class LevelScenery : Component
{
    internal LevelLook? _look;

    public LevelLook Look => _look ?? LevelLooks.All[0];

    // The level shown is the level played: choosing it repaints the field behind the menu, and the run keeps it.
    protected internal override void OnEnable() => ApplyTo(Scene.FindFirst<FieldDressing>());

    /// <summary>Paints the field in this level's look.</summary>
    public void ApplyTo(FieldDressing? field)
    {
        var l = Look;
        field?.Apply(l.Ground, l.Road, l.Sky, l.Light, l.Cover, l.Detail);
    }
}

/// <summary>
/// Sits on the match: as a run starts, the field takes the look of the level being played — the
/// level object the menu shows, or, on a run started without the menu, the stored difficulty's.
/// </summary>
public sealed class FieldLook : Component
{
    protected internal override void OnEnable() => ApplyChosen(Scene);

    /// <summary>The look the run's level gives the field.</summary>
    public static LevelLook Chosen(Scene scene)
    {
        var shown = scene.FindFirst<LevelScenery>();
        if (shown != null) return shown.Look;
        int level = (int)scene.Settings.GetFloat(Data.SettingsKeys.DIFFICULTY_MODE);
        return LevelLooks.All[Math.Clamp(level, 0, LevelLooks.All.Length - 1)];
    }

    public static void ApplyChosen(Scene scene)
    {
        var l = Chosen(scene);
        scene.FindFirst<FieldDressing>()?.Apply(l.Ground, l.Road, l.Sky, l.Light, l.Cover, l.Detail);
    }
}
