using Squadline.Content;
using Squadline.Data;

namespace Squadline.Tests.Data;

/// <summary>The shipped assets, and scratch copies of them that a test may break.</summary>
internal static class AssetsFolder
{
    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Every template name the records may use counts as registered.</summary>
    public static bool KnownTemplate(string name) => TemplateNames.All.Contains(name);

    public static GameContent LoadShipped() => ContentLoader.Load(Shipped, KnownTemplate);
}

/// <summary>A copy of the shipped assets in a temporary folder, deleted on dispose.</summary>
internal sealed class ScratchAssets : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "squadline-assets-" + Guid.NewGuid().ToString("N"));

    public ScratchAssets()
    {
        foreach (var file in Directory.GetFiles(AssetsFolder.Shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(Dir, Path.GetRelativePath(AssetsFolder.Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string PathOf(string rel) => Path.Combine(Dir, rel);

    public void Write(string rel, string text) => File.WriteAllText(PathOf(rel), text);

    public string Read(string rel) => File.ReadAllText(PathOf(rel));

    public GameContent Load() => ContentLoader.Load(Dir, AssetsFolder.KnownTemplate);

    public ContentException LoadFails() => Assert.Throws<ContentException>(Load);

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
