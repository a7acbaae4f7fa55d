/*
 * Checks how components are looked up: across a scene by class or interface, around one object
 * through its children and parents, and as the scene's main camera. The tests build small scenes
 * by hand, then activate, disable or destroy parts of them and ask again, so a lookup that kept a
 * stale answer would fail. Order matters throughout, since results are compared as sequences in
 * creation order.
 */
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class FindTests
{
    private interface IMarked
    {
    }

    /// <summary>
    /// Found through IMarked in one test and by its own class in another; it is not a Plain, so
    /// lookups of the two kinds cannot mix.
    /// </summary>
    private sealed class Marked : Component, IMarked
    {
    }

    [Fact]
    public void Find_by_type_keeps_creation_order_and_follows_the_scene()
    {
        var scene = TestScenes.Empty();
        var a = scene.CreateObject("a").AddComponent<Plain>();
        var b = scene.CreateObject("b").AddComponent<PlainChild>();
        var hidden = scene.CreateObject("hidden");
        hidden.SetActive(false);
        // Created between b and c but inactive: plain lookups pass over it, while includeInactive
        // shows it in its place between them.
        var h = hidden.AddComponent<Plain>();
        var c = scene.CreateObject("c").AddComponent<Plain>();

        Assert.Same(a, scene.FindFirst<Plain>());
        Assert.Equal(new Plain[] { a, b, c }, scene.FindAll<Plain>());
        Assert.Equal(new Plain[] { a, b, h, c }, scene.FindAll<Plain>(includeInactive: true));
        Assert.Equal(new[] { b }, scene.FindAll<PlainChild>());

        // added after the first lookup, created under an earlier object: still in creation order
        var d = scene.CreateObject("d", a.Owner).AddComponent<PlainChild>();
        hidden.SetActive(true);
        // The reactivated h returns to its old place rather than the end, and d comes last
        // although its parent a is the oldest object.
        Assert.Equal(new Plain[] { a, b, h, c, d }, scene.FindAll<Plain>());
        Assert.Equal(new[] { b, d }, scene.FindAll<PlainChild>());

        // disabled, removed now, removed at the end of the frame
        a.Enabled = false;
        scene.DestroyNow(b.Owner);
        // Destroy waits for the end of the frame, so c is still found below until the scene steps;
        // b, removed by DestroyNow, is gone at once.
        scene.Destroy(c.Owner);
        Assert.Same(h, scene.FindFirst<Plain>());
        Assert.Same(a, scene.FindFirst<Plain>(includeInactive: true));
        Assert.Equal(new Plain[] { h, c, d }, scene.FindAll<Plain>());
        scene.Step(TestScenes.DT);
        Assert.Equal(new Plain[] { h, d }, scene.FindAll<Plain>());
        Assert.Equal(new Plain[] { a, h, d }, scene.FindAll<Plain>(includeInactive: true));
        Assert.Equal(new[] { d }, scene.FindAll<PlainChild>());
    }

    [Fact]
    public void Find_by_interface_and_into_a_list()
    {
        var scene = TestScenes.Empty();
        Assert.Null(scene.FindFirst<IMarked>());
        var m1 = scene.CreateObject("m1").AddComponent<Marked>();
        scene.CreateObject("p").AddComponent<Plain>();
        var m2 = scene.CreateObject("m2").AddComponent<Marked>();
        // The list starts with m2 in it: the expected result holds m2 once, after m1, so FindAll
        // must replace the contents rather than add to them.
        var into = new List<IMarked> { m2 };
        scene.FindAll(into);
        Assert.Equal(new IMarked[] { m1, m2 }, into);
        Assert.Same(m1, scene.FindFirst<IMarked>());
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        var scene = TestScenes.Empty();
        var root = scene.CreateObject("root");
        var mid = scene.CreateObject("mid", root);
        var leaf = scene.CreateObject("leaf", mid);
        var onRoot = root.AddComponent<Marked>();
        var onLeaf = leaf.AddComponent<PlainChild>();

        // Both searches cross mid, which has neither component: one goes two levels down, the
        // other two levels up.
        Assert.Same(onLeaf, root.GetComponentInChildren<Plain>());
        Assert.Same(onRoot, leaf.GetComponentInParent<Marked>());
        Assert.Null(mid.GetComponent<Plain>());

        // Only mid is switched off, yet leaf counts as inactive through it, even when the search
        // begins at leaf itself.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Plain>());
        Assert.Null(leaf.GetComponentInChildren<Plain>()); // inactive in the hierarchy
        Assert.Same(onLeaf, root.GetComponentInChildren<Plain>(includeInactive: true));
        var list = new List<Plain>();
        leaf.GetComponentsInChildren(list);
        Assert.Empty(list);
        root.GetComponentsInChildren(list, includeInactive: true);
        Assert.Equal(new Plain[] { onLeaf }, list);
    }

    [Fact]
    public void The_main_camera_is_the_first_active_one_that_draws_to_the_window()
    {
        var scene = TestScenes.Empty();
        Assert.Null(Camera.Main(scene));
        var preview = scene.CreateObject("preview").AddComponent<Camera>();
        preview.TargetTexture = "preview_Left";
        Assert.Null(Camera.Main(scene));
        var hidden = scene.CreateObject("hidden").AddComponent<Camera>();
        hidden.Owner.SetActive(false);
        var main = scene.CreateObject("main").AddComponent<Camera>();
        scene.CreateObject("second").AddComponent<Camera>();
        Assert.Same(main, Camera.Main(scene));
        hidden.Owner.SetActive(true);
        // Reactivated, the older camera takes over from main, so the choice goes by creation order
        // and not by who was active first.
        Assert.Same(hidden, Camera.Main(scene));
    }
}
