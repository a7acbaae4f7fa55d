using System.Numerics;

namespace Squadline.Platform;

/// <summary>
/// Switched-off top-level copies of templates that their last user has given back, kept by template
/// name so the next user takes one instead of building a new one. A run spawns hundreds of enemies,
/// each wanting rings of muzzle flashes, projectiles and hit effects; those of the sunk ones serve
/// the newcomers, so a spawn builds nothing and the heap stops growing with every wave.
/// </summary>
public sealed class SpareCopies
{
    private readonly Scene _scene;
    private readonly Dictionary<string, Stack<SceneObject>> _byTemplate = new(StringComparer.Ordinal);

    internal SpareCopies(Scene scene) => _scene = scene;

    /// <summary>Spare copies waiting for the template.</summary>
    public int CountOf(string template) => _byTemplate.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>
    /// A switched-off top-level copy of <paramref name="template"/> at the place given: a spare one
    /// when there is one, else one made now (<see cref="Scene.CreateInactive"/>).
    /// </summary>
    public SceneObject Take(string template, Vector3 position, Quaternion rotation)
    {
        // A weapon takes a whole ring of one template in a row: the stack found first serves the rest.
        if (!ReferenceEquals(template, _lastTemplate))
        {
            _lastTemplate = template;
            _lastSpares = _byTemplate.TryGetValue(template, out var found) ? found : null;
        }
        var spares = _lastSpares;
        if (spares != null)
        {
            while (spares.Count > 0)
            {
                var o = spares.Pop();
                if (o.IsDestroyed) continue;
                o.Position = position;
                o.Rotation = rotation;
                return o;
            }
        }
        return _scene.CreateInactive(template, position, rotation);
    }

    /// <summary>
    /// Gives back a top-level copy made from a template: it is switched off and waits for the next
    /// <see cref="Take"/> of that template. Copies with no template, or under a parent, are left alone.
    /// </summary>
    public void Give(SceneObject copy)
    {
        if (copy.IsDestroyed || copy.Parent != null || copy.TemplateName is not { } template) return;
        copy.SetActive(false);
        if (!_byTemplate.TryGetValue(template, out var spares))
        {
            spares = new Stack<SceneObject>();
            _byTemplate[template] = spares;
            _lastTemplate = null; // a stack made now: the next take looks again
        }
        spares.Push(copy);
    }

    private string? _lastTemplate;
    private Stack<SceneObject>? _lastSpares;

    internal void Clear()
    {
        _byTemplate.Clear();
        _lastTemplate = null;
        _lastSpares = null;
    }
}
