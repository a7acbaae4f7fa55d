using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Fixtures;

/// <summary>
/// The laid-out controls of one screen, read from the UI rectangles: every shown button, and every
/// shown label that is not part of a button. A strip's scrolling content is left out (it is meant to
/// run past the edges).
/// </summary>
internal static class ScreenLayout
{
    public sealed record Control(SceneObject Obj, Vector2 Min, Vector2 Max)
    {
        public override string ToString() => $"{Path(Obj)} [{Min.X:0},{Min.Y:0} .. {Max.X:0},{Max.Y:0}]";
    }

    public static List<Control> Controls(Scene scene, params SceneObject[] roots)
    {
        var found = new List<Control>();
        var scrolled = scene.FindAll<UiScrollView>().Select(v => v.Content?.Owner).Where(o => o != null).ToHashSet();
        foreach (var root in roots) Walk(root, inButton: false, scrolled!, found);
        return found;
    }

    /// <summary>The objects of every canvas drawn over the screen: all a player sees of the interface at once.</summary>
    public static SceneObject[] ScreenCanvases(Scene scene) =>
        scene.FindAll<Canvas>().Where(c => c.Mode == CanvasMode.ScreenSpace).Select(c => c.Owner).ToArray();

    private static void Walk(SceneObject o, bool inButton, HashSet<SceneObject> scrolled, List<Control> found)
    {
        if (!o.ActiveInHierarchy || scrolled.Contains(o)) return;
        var rect = o.GetComponent<UiRect>();
        // a face that cannot be pressed and holds nothing (a backdrop taking the clicks beside a panel) is no control
        bool button = o.GetComponent<UiButton>() is { } b && (b.Interactable || o.ChildCount > 0);
        bool label = o.GetComponent<UiText>() is { } t && t.Text.Length > 0;
        if (rect != null && (button || (label && !inButton)))
        {
            var (min, max) = rect.ScreenRect();
            found.Add(new Control(o, min, max));
        }
        for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), inButton || button, scrolled, found);
    }

    /// <summary>Fails with the offenders when two controls (neither holding the other) overlap or one leaves the canvas.</summary>
    public static void AssertTidy(Scene scene, IReadOnlyList<Control> controls, string what)
    {
        var faults = Faults(scene, controls);
        Assert.True(faults.Count == 0, $"{what}:\n" + string.Join("\n", faults));
    }

    /// <summary>The controls that overlap or leave the canvas, one line each.</summary>
    public static List<string> Faults(Scene scene, IReadOnlyList<Control> controls)
    {
        var size = scene.UiScaling.Size;
        var faults = new List<string>();
        const float slack = 0.5f; // rounding of edges that touch
        foreach (var c in controls)
            if (c.Min.X < -slack || c.Min.Y < -slack || c.Max.X > size.X + slack || c.Max.Y > size.Y + slack)
                faults.Add($"leaves the {size.X:0}x{size.Y:0} canvas: {c}");
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var a = controls[i];
                var b = controls[j];
                if (Holds(a.Obj, b.Obj) || Holds(b.Obj, a.Obj)) continue;
                bool overlap = a.Min.X < b.Max.X - slack && b.Min.X < a.Max.X - slack && a.Min.Y < b.Max.Y - slack && b.Min.Y < a.Max.Y - slack;
                if (overlap) faults.Add($"overlap: {a} and {b}");
            }
        return faults;
    }

    private static bool Holds(SceneObject holder, SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == holder) return true;
        return false;
    }

    private static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
