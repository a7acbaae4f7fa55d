using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

/// <summary>
/// One thread runs a scene at a time: the one that made it until it is handed on. In a debug build
/// a change or a step from any other thread is refused at once (a release build leaves the check out).
/// </summary>
public class SceneThreadTests
{
    private sealed class Marker : Component;

    private static readonly (string What, Action<Scene, SceneObject> Change)[] CHANGES =
    {
        ("create an object", (s, _) => s.CreateObject("new")),
        ("remove an object", (s, o) => s.Destroy(o)),
        ("remove an object now", (s, o) => s.DestroyNow(o)),
        ("switch an object off", (_, o) => o.SetActive(false)),
        ("move an object", (_, o) => o.Position = new Vector3(1, 2, 3)),
        ("turn an object", (_, o) => o.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f)),
        ("scale an object", (_, o) => o.LocalScale = new Vector3(2, 2, 2)),
        ("lift an object to the top", (_, o) => o.SetParent(null)),
        ("add a component", (_, o) => o.AddComponent<Marker>()),
        ("switch a component off", (_, o) => o.GetComponent<Marker>()!.Enabled = false),
        ("step the scene", (s, _) => s.Step(0.02f)),
        ("load the scene", (s, _) => s.RequestLoadScene(0)),
    };

    private static (Scene Scene, SceneObject Object) NewScene()
    {
        var scene = TestScenes.Empty();
        var o = scene.CreateObject("unit", scene.CreateObject("squad"));
        o.AddComponent<Marker>();
        return (scene, o);
    }

    // Runs the change on a thread of its own and gives back what it threw.
    private static Exception? OnOtherThread(Action change, Action<Thread>? before = null)
    {
        Exception? thrown = null;
        var other = new Thread(() =>
        {
            try { change(); }
            catch (Exception e) { thrown = e; }
        }) { Name = "other" };
        before?.Invoke(other);
        other.Start();
        other.Join();
        return thrown;
    }

    [Fact]
    public void Every_change_from_a_thread_that_does_not_run_the_scene_is_refused_and_changes_nothing_before()
    {
        foreach (var (what, change) in CHANGES)
        {
            var (scene, o) = NewScene();
            int objects = scene.ObjectCount;
            var thrown = OnOtherThread(() => change(scene, o));
#if DEBUG
            Assert.True(thrown is SceneThreadException, $"{what}: {thrown?.GetType().Name ?? "nothing thrown"}");
            Assert.Equal(objects, scene.ObjectCount);
            Assert.True(o.ActiveInHierarchy, what);
            Assert.Equal(Vector3.Zero, o.Position);
#else
            Assert.True(thrown is not SceneThreadException, what);
#endif
            // The thread that runs it still may.
            change(scene, o);
        }
    }

    [Fact]
    public void A_scene_handed_to_another_thread_is_run_there_and_refused_here_until_it_is_handed_back()
    {
        var (scene, o) = NewScene();
        var window = Thread.CurrentThread;
        Assert.Same(window, scene.Runner);

        var thrown = OnOtherThread(() =>
        {
            scene.Step(0.02f);
            o.Position = new Vector3(0, 0, 5);
        }, before: other => scene.HandTo(other));
        Assert.Null(thrown);
        Assert.Equal(new Vector3(0, 0, 5), o.Position);
        Assert.Equal("other", scene.Runner.Name);
#if DEBUG
        Assert.Throws<SceneThreadException>(() => scene.Step(0.02f));
#endif
        scene.HandTo(window);
        scene.Step(0.02f);
        o.Position = Vector3.Zero;
    }
}
