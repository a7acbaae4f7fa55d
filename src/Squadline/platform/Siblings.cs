namespace Squadline.Platform;

/// <summary>Where an object stands among its parent's children.</summary>
public static class Siblings
{
    /// <summary>The object's index under its parent, or among the scene's top-level objects; -1 when it is in neither.</summary>
    public static int IndexOf(SceneObject o)
    {
        if (o.Parent != null)
        {
            for (int i = 0; i < o.Parent.ChildCount; i++)
                if (o.Parent.GetChild(i) == o) return i;
            return -1;
        }
        var roots = o.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i] == o) return i;
        return -1;
    }
}
