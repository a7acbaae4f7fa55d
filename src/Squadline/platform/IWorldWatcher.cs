namespace Squadline.Platform;

/// <summary>Told whenever a watched object's world transform may have changed (see <see cref="SceneObject.Watch"/>).</summary>
internal interface IWorldWatcher
{
    void WorldChanged();
}
