using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>How a level's field looks: what the world builder paints the ground, road, sky and sunlight with.</summary>
/// <param name="Accent">The level's own colour on the menu (its entry's name, frame and lock).</param>
/// <param name="Cover">The sandbags in front of the squad.</param>
/// <param name="Detail">The ground's scattered grain: tufts, stones, drifts or rubble.</param>
public sealed record LevelLook(string Name, Rgba Ground, Rgba Road, Rgba Sky, Rgba Light, Rgba Accent, Rgba Cover, Rgba Detail);

/// <summary>The levels in order of difficulty.</summary>
public static class LevelLooks
{
    public static readonly LevelLook[] All =
    {
        new("Meadow", new Rgba(0.42f, 0.52f, 0.3f), new Rgba(0.56f, 0.5f, 0.36f), new Rgba(0.55f, 0.7f, 0.85f),
            new Rgba(1f, 0.98f, 0.92f), new Rgba(0.45f, 0.85f, 0.4f), new Rgba(0.66f, 0.58f, 0.4f), new Rgba(0.3f, 0.46f, 0.2f)),
        new("Desert", new Rgba(0.78f, 0.66f, 0.42f), new Rgba(0.66f, 0.54f, 0.36f), new Rgba(0.85f, 0.75f, 0.55f),
            new Rgba(1f, 0.9f, 0.7f), new Rgba(1f, 0.72f, 0.25f), new Rgba(0.6f, 0.5f, 0.34f), new Rgba(0.9f, 0.8f, 0.55f)),
        new("Tundra", new Rgba(0.86f, 0.89f, 0.93f), new Rgba(0.62f, 0.66f, 0.7f), new Rgba(0.7f, 0.78f, 0.88f),
            new Rgba(0.85f, 0.92f, 1f), new Rgba(0.45f, 0.75f, 1f), new Rgba(0.5f, 0.52f, 0.5f), new Rgba(0.55f, 0.6f, 0.66f)),
        new("Wasteland", new Rgba(0.3f, 0.26f, 0.24f), new Rgba(0.4f, 0.36f, 0.32f), new Rgba(0.45f, 0.22f, 0.2f),
            new Rgba(1f, 0.6f, 0.45f), new Rgba(0.95f, 0.3f, 0.25f), new Rgba(0.5f, 0.5f, 0.5f), new Rgba(0.16f, 0.13f, 0.12f)),
        new("Marsh", new Rgba(0.28f, 0.34f, 0.22f), new Rgba(0.36f, 0.32f, 0.24f), new Rgba(0.5f, 0.58f, 0.52f),
            new Rgba(0.8f, 0.9f, 0.78f), new Rgba(0.55f, 0.8f, 0.55f), new Rgba(0.46f, 0.42f, 0.3f), new Rgba(0.18f, 0.24f, 0.16f)),
        new("Canyon", new Rgba(0.66f, 0.36f, 0.22f), new Rgba(0.72f, 0.5f, 0.34f), new Rgba(0.92f, 0.62f, 0.4f),
            new Rgba(1f, 0.82f, 0.62f), new Rgba(1f, 0.5f, 0.2f), new Rgba(0.62f, 0.46f, 0.32f), new Rgba(0.5f, 0.24f, 0.14f)),
        new("Nightfall", new Rgba(0.2f, 0.24f, 0.3f), new Rgba(0.3f, 0.32f, 0.36f), new Rgba(0.1f, 0.13f, 0.26f),
            new Rgba(0.6f, 0.7f, 1f), new Rgba(0.6f, 0.55f, 1f), new Rgba(0.4f, 0.4f, 0.44f), new Rgba(0.12f, 0.15f, 0.2f)),
        new("Caldera", new Rgba(0.16f, 0.13f, 0.13f), new Rgba(0.3f, 0.24f, 0.22f), new Rgba(0.36f, 0.12f, 0.08f),
            new Rgba(1f, 0.55f, 0.3f), new Rgba(1f, 0.42f, 0.1f), new Rgba(0.38f, 0.34f, 0.32f), new Rgba(0.7f, 0.22f, 0.06f)),
    };

    public static string TemplateName(int level) => "level_" + All[level].Name.ToLowerInvariant();
}
