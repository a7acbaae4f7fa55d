using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// Developer aid (only with --dev): F9 shows or hides the slot pickers and their previews during a
/// fight, to look at them without waiting for the shop.
/// </summary>
public sealed class SlotsPeek : Component
{
    public const string KEY = "F9";

    internal SceneObject? _slots;
    internal SceneObject? _previews;

    protected internal override void OnFrame()
    {
        if (!Scene.Input.KeyPressed(KEY) || _slots == null) return;
        bool show = !_slots.ActiveSelf;
        _slots.SetActive(show);
        _previews?.SetActive(show);
    }
}
