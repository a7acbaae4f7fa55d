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
}

/// <summary>Puts the game together: templates, the scene builder, and scene 0 loaded.</summary>
public static class GameBootstrap
{
    /// <summary>Folder of the definition records next to the running program.</summary>
    public static string DefaultAssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The templates the definition records may name.</summary>
    public static TemplateLibrary CreateTemplates() => new();

    /// <summary>Loads and checks every definition record; throws <see cref="ContentException"/> on the first bad one.</summary>
    /// <remarks>
    /// Until the object templates are registered, an empty library accepts the names of
    /// <see cref="TemplateNames.All"/>, so the records can be checked against the names they may use.
    /// </remarks>
    public static GameContent LoadContent(string assetsDir, TemplateLibrary templates) =>
        ContentLoader.Load(assetsDir,
            name => templates.Has(name) || !templates.Names.Any() && TemplateNames.All.Contains(name));

    public static Scene CreateScene(SceneServices services, GameContent content, MatchSetup setup)
    {
        services.Content = content;
        var scene = new Scene(services);
        scene.AddSceneBuilder(s => BuildPlaceholder(s));
        scene.LoadScene(0);
        return scene;
    }

    // Temporary field until the match scene lands: ground, camera and the wave texts.
    private static void BuildPlaceholder(Scene s)
    {
        var cam = s.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 14, -14);
        cam.AddComponent<Camera>().Target = new Vector3(0, 0, 6);
        var ground = s.CreateObject("Ground");
        var v = ground.AddComponent<Visual>();
        v.Shape = ShapeKind.Plane;
        v.Size = new Vector3(40, 0, 60);
        v.Color = new Rgba(0.35f, 0.5f, 0.3f);
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var text = s.CreateObject("WaveCounter", canvas);
        var r = text.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
        r.AnchoredPosition = new Vector2(0, -30);
        r.Size = new Vector2(300, 40);
        text.AddComponent<UiText>().Text = "wave 1";
    }
}
