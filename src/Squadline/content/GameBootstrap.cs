using System.Numerics;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Content;

/// <summary>How the host wants the run started.</summary>
public sealed class MatchSetup
{
    /// <summary>Play the run by itself (tests, balance, benchmarks).</summary>
    public bool Autoplay { get; set; }
    /// <summary>Squad as "Trooper:Penetrator,Medic:Empower,Scout:Longshot"; null for the default.</summary>
    public string? Squad { get; set; }
    /// <summary>
    /// Fill the slots with the squad and start (or resume) at once through the menu's own path, instead
    /// of waiting in the menu for the player. The desktop sets it for --autoplay and --squad.
    /// </summary>
    public bool QuickStart { get; set; } = true;
    /// <summary>
    /// Quick-start every load of the scene, not only the first. Off by default: a run's end or the
    /// pause menu's "Main menu" reloads the scene, and the player then expects the menu.
    /// </summary>
    public bool QuickStartEveryLoad { get; set; }
    /// <summary>
    /// Show the first-run hints the player has not seen yet. Off unless asked for: autoplay and quick
    /// starts are test paths; the desktop asks for them when a player starts the game into its menu.
    /// </summary>
    public bool Hints { get; set; }

    /// <summary>Whether this load of the scene starts at once (<paramref name="loadCount"/> counts from 1).</summary>
    public bool QuickStartsLoad(int loadCount) => QuickStart && (QuickStartEveryLoad || loadCount <= 1);

    /// <summary>
    /// The squad's units and abilities may be taken in the catalogue while still locked (a test squad
    /// from the command line); only this scene sees them open, nothing is unlocked for good.
    /// </summary>
    public bool PassSquadLocks { get; set; }
    /// <summary>This level's entry is open whatever was won (a test level from the command line); null for none.</summary>
    public int? PassLevelLock { get; set; }
    /// <summary>The level autoplay picks in the menu first; null keeps the one the menu opens on.</summary>
    public int? AutoLevel { get; set; }
    /// <summary>Autoplay buys the medkit when the squad's health is below this share (0-1); null for the autoplayer's own policy.</summary>
    public float? MedkitBelow { get; set; }
}

/// <summary>Puts the game together: templates, the scene builder, and scene 0 loaded.</summary>
public static class GameBootstrap
{
    /// <summary>Folder of the definition records next to the running program.</summary>
    public static string DefaultAssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The templates the definition records may name.</summary>
    public static TemplateLibrary CreateTemplates()
    {
        var t = new TemplateLibrary();
        WeaponTemplates.Register(t);
        t.Register(TemplateNames.ENEMY, CharacterTemplates.BuildEnemy);
        AbilityTemplates.Register(t);
        LevelSelectPanel.RegisterTemplates(t);
        return t;
    }

    /// <summary>Loads and checks every definition record; throws <see cref="ContentException"/> on the first bad one.</summary>
    /// <remarks>
    /// Until the object templates are registered, an empty library accepts the names of
    /// <see cref="TemplateNames.All"/>, so the records can be checked against the names they may use.
    /// </remarks>
    public static GameContent LoadContent(string assetsDir, TemplateLibrary templates) =>
        ContentLoader.Load(assetsDir, templates.Has);

    public static Scene CreateScene(SceneServices services, GameContent content, MatchSetup setup)
    {
        services.Set(content);
        var scene = new Scene(services);
        scene.AddSceneBuilder(s => GameScene.Build(s, content, setup));
        scene.LoadScene(0);
        return scene;
    }
}
