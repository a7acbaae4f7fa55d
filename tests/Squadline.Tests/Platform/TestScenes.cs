using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

/// <summary>Builds a scene 0 from a builder and steps it with a fixed frame time.</summary>
internal static class TestScenes
{
    public const float DT = 0.02f;

    public static Scene Build(SceneBuilder builder, TemplateLibrary? templates = null, SettingsStore? settings = null)
    {
        var scene = new Scene(new SceneServices(templates ?? new TemplateLibrary(), settings, seed: 1));
        scene.AddSceneBuilder(builder);
        scene.LoadScene(0);
        return scene;
    }

    public static Scene Empty() => Build(_ => { });

    public static void Steps(this Scene scene, int frames, float dt = DT)
    {
        for (int i = 0; i < frames; i++) scene.Step(dt);
    }

    public static SceneObject At(this Scene scene, string name, Vector3 position, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Position = position;
        return o;
    }
}

/// <summary>Writes every hook it receives, as "tag.hook", into a shared log.</summary>
internal class Recorder : Component
{
    public List<string> Log = new();
    public string Tag = "?";
    /// <summary>Runs inside OnFrame, once, then is cleared.</summary>
    public Action<Recorder>? OnNextFrame;

    /// <summary>Frame numbers of the first OnStart and OnFrame (-1 before).</summary>
    public long StartedAt = -1, FirstFrameAt = -1;

    protected void Note(string what) => Log.Add($"{Tag}.{what}");
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");

    protected internal override void OnStart()
    {
        StartedAt = Time.FrameCount;
        Note("start");
    }

    protected internal override void OnPhysicsStep() => Note("physics");

    protected internal override void OnFrame()
    {
        if (FirstFrameAt < 0) FirstFrameAt = Time.FrameCount;
        Note("frame");
        var a = OnNextFrame;
        OnNextFrame = null;
        a?.Invoke(this);
    }

    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");

    // targets of calls by name
    private void Called() => Note("called");
    public void Other() => Note("other");
}

/// <summary>A component with no hooks, for find-by-type and colliders' neighbours.</summary>
internal class Plain : Component
{
}

internal sealed class PlainChild : Plain
{
}
