/*
 * Checks that the list given by Scene.InPlay keeps up with a scene that changes after the list was
 * first asked for. Each theory row names an entry in Changes and the names expected afterwards;
 * the test builds the same small scene, asks once, applies the change and asks again. The answer
 * is then compared with a full FindAll search, for Plain and for the narrower PlainChild. Objects
 * are expected in the order they were created, not by their place in the hierarchy.
 */
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class InPlayListTests
{
    // a, pooled (switched off), b, c with its child c1 (a PlainChild): in creation order.
    private static void Build(Scene scene)
    {
        scene.CreateObject("a").AddComponent<Plain>();
        var pooled = scene.CreateObject("pooled");
        pooled.AddComponent<Plain>();
        pooled.SetActive(false);
        scene.CreateObject("b").AddComponent<Plain>();
        var c = scene.CreateObject("c");
        c.AddComponent<Plain>();
        scene.CreateObject("c1", c).AddComponent<PlainChild>();
    }

    /// <summary>
    /// includeInactive is needed to reach "pooled", which starts switched off.
    /// </summary>
    private static Plain Named(Scene scene, string name) =>
        scene.FindFirst<Plain>(p => p.Owner.Name == name, includeInactive: true)!;

    /// <summary>
    /// Keyed by text because InlineData takes only constants, so a theory row cannot hold the
    /// delegate itself.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Changes = new()
    {
        ["nothing"] = _ => { },
        ["switch on a pooled object"] = s => Named(s, "pooled").Owner.SetActive(true),
        ["switch off a parent"] = s => Named(s, "c").Owner.SetActive(false),
        ["disable"] = s => Named(s, "b").Enabled = false,
        ["disable and enable again"] = s =>
        {
            Named(s, "b").Enabled = false;
            s.InPlay<Plain>(); // applied in between
            Named(s, "b").Enabled = true;
        },
        ["off and on before the next asking"] = s =>
        {
            Named(s, "a").Owner.SetActive(false);
            Named(s, "a").Owner.SetActive(true);
        },
        ["remove now"] = s => s.DestroyNow(Named(s, "a").Owner),
        ["remove at the end of the frame"] = s =>
        {
            // Destroy leaves the object in place until the frame ends, so the step is what carries
            // out the removal.
            s.Destroy(Named(s, "b").Owner);
            s.Step(TestScenes.DT);
        },
        ["add under an earlier object"] = s => s.CreateObject("a1", Named(s, "a").Owner).AddComponent<PlainChild>(),
        ["several at once"] = s =>
        {
            // Switching c off also takes out c1, so a, c and c1 leave while pooled and d join,
            // which gives "pooled b d".
            Named(s, "c").Owner.SetActive(false);
            Named(s, "pooled").Owner.SetActive(true);
            s.DestroyNow(Named(s, "a").Owner);
            s.CreateObject("d").AddComponent<Plain>();
        },
        ["reload the scene"] = s =>
        {
            s.RequestLoadScene(0);
            s.Step(TestScenes.DT);
        },
    };

    [Theory]
    [InlineData("nothing", "a b c c1")]
    [InlineData("switch on a pooled object", "a pooled b c c1")]
    [InlineData("switch off a parent", "a b")]
    [InlineData("disable", "a c c1")]
    [InlineData("disable and enable again", "a b c c1")]
    [InlineData("off and on before the next asking", "a b c c1")]
    [InlineData("remove now", "b c c1")]
    [InlineData("remove at the end of the frame", "a c c1")]
    [InlineData("add under an earlier object", "a b c c1 a1")]
    [InlineData("several at once", "pooled b d")]
    [InlineData("reload the scene", "a b c c1")]
    public void The_in_play_list_follows_the_scene_in_creation_order(string change, string expected)
    {
        var scene = TestScenes.Build(Build);
        var list = scene.InPlay<Plain>(); // made before the change, so it must follow it
        // A reload builds new objects with the same names, so only the old reference can show
        // whether a stale component stayed in the list.
        var oldA = Named(scene, "a");
        Changes[change](scene);
        list = scene.InPlay<Plain>();

        Assert.Equal(expected, string.Join(' ', list.Select(c => c.Owner.Name)));
        // the same as a full look through the scene, for the type and for a narrower one
        Assert.Equal(scene.FindAll<Plain>(), list.Cast<Plain>());
        Assert.Equal(scene.FindAll<PlainChild>(), scene.InPlay<PlainChild>().Cast<PlainChild>());
        Assert.All(list, c => Assert.False(c.IsDestroyed));
        if (change == "reload the scene") Assert.DoesNotContain(oldA, list);
    }
}
