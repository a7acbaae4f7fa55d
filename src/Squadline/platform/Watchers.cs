namespace Squadline.Platform;

/// <summary>Told whenever a watched object's world transform may have changed (see <see cref="SceneObject.Watch"/>).</summary>
internal interface IWorldWatcher
{
    void WorldChanged();
}

/// <summary>Told whenever what it watches has changed (an animator's parameters, an object's children).</summary>
internal interface IChangeWatcher
{
    void Changed();
}
