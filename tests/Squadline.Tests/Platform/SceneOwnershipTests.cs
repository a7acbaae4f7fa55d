using Squadline.Platform;

namespace Squadline.Tests.Platform;

/// <summary>
/// The scene belongs to one thread at a time: a debug build fails a change made from another thread
/// while it is stepped, or while the drawing reads it.
/// </summary>
public class SceneOwnershipTests
{
#if DEBUG
    private const bool CHECKED = true;
#else
    private const bool CHECKED = false;
#endif

    private sealed class Intruder : Component
    {
        public Exception? Caught;

        protected internal override void OnFrame()
        {
            var other = new Thread(() =>
            {
                try { Scene.CreateObject("from elsewhere"); }
                catch (InvalidOperationException e) { Caught = e; }
            }) { Name = "intruder" };
            other.Start();
            other.Join();
        }
    }

    [SkippableFact]
    public void Another_thread_may_not_change_the_scene_while_it_is_stepped()
    {
        Skip.IfNot(CHECKED, "the checks are in debug builds only");
        var scene = new Scene(new SceneServices(new TemplateLibrary()));
        var intruder = scene.CreateObject("host").AddComponent<Intruder>();
        scene.Step(1f / 60f);
        Assert.NotNull(intruder.Caught);
        Assert.Contains("intruder", intruder.Caught!.Message);
        scene.CreateObject("after the step"); // the stepping thread gave the scene back
    }

    public static TheoryData<string, Action<Scene, SceneObject, SceneObject>> Changes => new()
    {
        { "create", (s, _, _) => s.CreateObject("new") },
        { "switch off", (_, o, _) => o.SetActive(false) },
        { "destroy", (s, o, _) => s.Destroy(o) },
        { "reparent", (_, o, other) => o.SetParent(other) },
        { "add a component", (_, o, _) => o.AddComponent<Intruder>() },
    };

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void Nothing_changes_the_scene_while_the_drawing_reads_it(string change, Action<Scene, SceneObject, SceneObject> make)
    {
        Skip.IfNot(CHECKED, "the checks are in debug builds only");
        var scene = new Scene(new SceneServices(new TemplateLibrary()));
        var target = scene.CreateObject("target");
        var other = scene.CreateObject("other");
        scene.BeginDrawRead();
        try
        {
            Assert.Throws<InvalidOperationException>(() => make(scene, target, other));
        }
        finally
        {
            scene.EndDrawRead();
        }
        var allowed = Record.Exception(() => make(scene, target, other));
        Assert.True(allowed == null, $"{change} was refused once the reading was done: {allowed?.Message}");
    }
}
