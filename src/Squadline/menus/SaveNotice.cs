using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// Tells the player, once, that the game cannot write its settings file, so progress made now is
/// lost at exit. Shown for a few seconds when writing starts to fail; shown again only after
/// writing has worked in between and failed anew.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string TEXT = "Progress is not being saved: the data folder cannot be written";
    public const string TEXT_UNREADABLE = "Progress is not being saved: settings.json may not be read, so it is left alone";
    /// <summary>Seconds of real time the notice stays up (the shop and level-up pause game time).</summary>
    public const float SHOW_SECONDS = 8f;

    internal SceneObject? _panel;
    private bool _told;
    private float _left;

    public bool IsShown => _panel?.ActiveSelf == true;

    protected internal override void OnFrame()
    {
        bool failing = Scene.Settings.SaveFailing;
        if (failing && !_told)
        {
            _told = true;
            _left = SHOW_SECONDS;
            _panel?.SetActive(true);
        }
        else if (!failing)
        {
            _told = false;
        }
        if (_left > 0f)
        {
            _left -= Scene.Time.UnscaledDeltaTime;
            if (_left <= 0f) _panel?.SetActive(false);
        }
    }
}
