namespace Squadline.Platform;

/// <summary>Builds one object (with its children and components) from a template.</summary>
public delegate SceneObject TemplateBuilder(Scene scene, SceneObject? parent);

/// <summary>Object templates by name: what the editor's prefabs are to this game.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, TemplateBuilder> _builders = new(StringComparer.Ordinal);

    public void Register(string name, TemplateBuilder builder) => _builders[name] = builder;

    public bool Has(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal SceneObject Build(Scene scene, string name, SceneObject? parent)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new KeyNotFoundException($"No object template named '{name}'.");
        return builder(scene, parent);
    }
}
