using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>A label that names the key bound to an action (the card badges), written again when the bindings change.</summary>
public sealed class KeyLabel : Component
{
    internal string _action = "";
    private int _version = -1;

    // a label shown again after a change names the new key from its first frame
    protected internal override void OnEnable() => OnFrame();

    protected internal override void OnFrame()
    {
        var prefs = Scene.Services.Preferences;
        if (prefs.Version == _version) return;
        _version = prefs.Version;
        var text = Owner.GetComponent<UiText>();
        if (text != null) text.Text = Scene.Input.Bindings.KeyForAction(_action);
    }

    public static void Add(UiText text, string action) => text.Owner.AddComponent<KeyLabel>()._action = action;
}
