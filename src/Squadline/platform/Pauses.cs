namespace Squadline.Platform;

/// <summary>
/// Who holds the game paused. The shop, the level-up, the pause menu, the settings screen and a hint
/// each hold it while they are up and let go when they close; game time stands still while anyone
/// holds it, and runs again only when the last holder lets go. Holding twice is holding once, so two
/// level-ups in one frame are let go by one choice. A scene load lets everyone go: the holders of the
/// old scene are gone with it.
/// </summary>
public sealed class Pauses
{
    private readonly List<object> _holders = new(4);

    public bool IsPaused => _holders.Count > 0;
    public int HolderCount => _holders.Count;

    public bool IsHeldBy(object holder) => _holders.Exists(h => ReferenceEquals(h, holder));

    public void Hold(object holder)
    {
        if (!IsHeldBy(holder)) _holders.Add(holder);
    }

    public void Release(object holder) => _holders.RemoveAll(h => ReferenceEquals(h, holder));

    internal void Clear() => _holders.Clear();
}
