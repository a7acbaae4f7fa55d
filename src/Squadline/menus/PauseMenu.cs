using Squadline.Economy;
using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// The pause menu over the match: Escape with no panel open opens it and stops time; Escape again
/// closes the topmost panel first (the settings screen, then this menu). It holds the game paused
/// while it is up and lets go on Resume, so opening it during a level-up leaves that pause in force. While it is up it holds the keyboard, so the game's keys cannot act behind it.
/// The shop keeps its own Escape: a press while the shop is open only closes the shop.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string KEY = "Escape";

    // Scene references, set by the scene builder
    internal SceneObject? _panel;
    internal SettingsScreen? _settings;
    internal UiButton? _resume;
    internal UiButton? _settingsButton;
    internal UiButton? _mainMenu;
    internal UiButton? _quit;

    private bool _shopWasOpen;
    private ShopInGame? _shop;
    private MainMenu? _menu;

    public bool IsOpen => _panel != null && _panel.ActiveSelf;
    public SettingsScreen? Settings => _settings;
    public UiButton? ResumeButton => _resume;
    public UiButton? SettingsButton => _settingsButton;
    public UiButton? MainMenuButton => _mainMenu;
    public UiButton? QuitButton => _quit;

    protected internal override void OnCreate()
    {
        if (_resume != null) _resume.Clicked += Resume;
        if (_settingsButton != null) _settingsButton.Clicked += OpenSettings;
        if (_mainMenu != null) _mainMenu.Clicked += MainMenu;
        if (_quit != null) _quit.Clicked += Quit;
    }

    /// <summary>The panels Escape reaches past this menu: the shop keeps its own Escape, the main menu's closes its topmost panel.</summary>
    internal void Wire(ShopInGame? shop, MainMenu? menu)
    {
        _shop = shop;
        _menu = menu;
    }

    protected internal override void OnFrame()
    {
        if (Scene.Input.KeyPressedFor(this, KEY)) Back();
    }

    // The shop reads its Escape before this menu does; a press that closed it this frame is its own.
    protected internal override void OnLateFrame() => _shopWasOpen = _shop != null && _shop.IsOpen;

    /// <summary>
    /// What Escape does: close the settings screen, else close this menu, else open it when no panel
    /// is open. In the main menu there is no run to pause: there it only closes the menu's topmost panel.
    /// </summary>
    public void Back()
    {
        if (_settings != null && _settings.IsOpen) _settings.Close();
        else if (IsOpen) Resume();
        else if (_menu != null && _menu.Owner.ActiveInHierarchy) _menu.CloseTopPanel();
        else if (!_shopWasOpen && !(_shop?.IsOpen ?? false)) Open();
    }

    public void Open()
    {
        if (IsOpen || _panel == null) return;
        Time.Pauses.Hold(this);
        _panel.SetActive(true);
        Scene.Input.KeyboardOwner = this;
    }

    public void Resume()
    {
        if (!IsOpen) return;
        _settings?.Close();
        _panel!.SetActive(false);
        Release();
    }

    public void OpenSettings() => _settings?.Open();

    /// <summary>
    /// Leaves the run for the main menu; what was played since the last rest is not kept (the saved
    /// run is the one written in that rest). Until the menu is its own scene this reloads scene 0.
    /// </summary>
    public void MainMenu()
    {
        Resume();
        Scene.RequestLoadScene(0); // the load lets every pause go, so the next match starts unpaused

    }

    public void Quit()
    {
        Scene.Services.QuitRequested = true;
    }

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        Time.Pauses.Release(this);
        if (ReferenceEquals(Scene.Input.KeyboardOwner, this)) Scene.Input.KeyboardOwner = null;
    }
}
