using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>Sits on a level's object: which look the field takes for the run on this level.</summary>
public sealed class LevelScenery : Component
{
    internal LevelLook? _look;

    public LevelLook Look => _look ?? LevelLooks.All[0];
}
