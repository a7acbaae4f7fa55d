using System.Collections;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Economy;
using Squadline.Enemies;
using Squadline.Match;
using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// The first screen, in the same scene as the run: it fills the enemy pools behind a load bar over
/// about thirty frames, shows the cash and coin balances, offers resume and new when a run is saved
/// (the level selection otherwise), collects one unit per slot and, once all three are filled, the
/// start control. Starting hides the menu and shows the match, which takes over from there.
/// </summary>
public sealed class MainMenu : Component, ICoinDisplay
{
    internal SceneObject? _previews;
    internal UiImage? _loadBar;
    internal UiText? _coinCount;
    internal UiText? _costCount;
    internal SceneObject? _game;
    internal SceneObject? _buttonStart;
    internal SceneObject? _buttonResume;
    internal SceneObject? _buttonNew;
    internal SceneObject? _levels;
    internal DefenderController? _unitLeft;
    internal DefenderController? _unitCenter;
    internal DefenderController? _unitRight;
    internal SceneObject? _slots;
    internal EnemiesController? _enemiesController;
    /// <summary>The pools were filled before the menu woke (a quick start): no preload runs.</summary>
    internal bool _preloaded;
    internal SceneObject? _boostPanel;
    /// <summary>The match's own screen (wave panel, bars, ability cards, tokens): hidden while the menu is up.</summary>
    internal readonly List<SceneObject> _matchHud = new();
    internal LastRunView? _lastRun;
    internal readonly List<UnitPick> _pickers = new();
    internal ScrollUnits? _catalogue;
    /// <summary>The catalogue's own cash readout, shown while it covers the menu's counters.</summary>
    internal UiText? _catalogueCash;
    /// <summary>Dims the menu under an open panel; a click on it closes the panel.</summary>
    internal SceneObject? _shade;
    internal SceneObject? _hint;
    internal UiText? _resumeLabel;
    internal UiText? _savedSquad;
    internal GameContent? _content;
    /// <summary>The settings screen its Settings control opens (over the menu and the pause menu alike).</summary>
    internal SettingsScreen? _settings;
    private readonly Dictionary<DefenderController, bool> _units = new();
    /// <summary>What each slot holds, left to right, as the player chose it here.</summary>
    private readonly (UnitType Unit, AbilityType Ability)?[] _chosen = new (UnitType, AbilityType)?[3];

    /// <summary>The size of canvas the menu's layout needs; see <see cref="Scene.UiMinimumCanvas"/>.</summary>
    public static readonly System.Numerics.Vector2 CANVAS = Canvas.REFERENCE_SIZE;

    /// <summary>Enemies the preload has made so far.</summary>
    public int Preloaded { get; private set; }
    public bool IsLoading => _loadBar != null && _loadBar.Owner.Parent is { ActiveSelf: true };

    /// <summary>The three slots, none filled yet; done as the menu is built so a quick start can fill them at once.</summary>
    internal void PrepareSlots()
    {
        _units.Clear();
        foreach (var unit in new[] { _unitLeft, _unitCenter, _unitRight })
            if (unit != null) _units[unit] = false;
    }

    protected internal override void OnStart()
    {
        if (_units.Count == 0) PrepareSlots();
        if (_preloaded)
        {
            if (_loadBar != null) _loadBar.FillAmount = 1f;
            _loadBar?.Owner.Parent?.SetActive(false);
        }
        else StartRoutine(Spawning());
        _boostPanel?.SetActive(false);
        var s = Scene.Settings;
        UpdateCash(s.GetFloat(SettingsKeys.Resource(ResourceType.Cash)));
        UpdateCoin(s.GetFloat(SettingsKeys.Resource(ResourceType.Coin)));
        bool saved = s.HasKey(SettingsKeys.SAVE_WAVE);
        _buttonNew?.SetActive(saved);
        _buttonResume?.SetActive(saved);
        _levels?.SetActive(!saved);
        if (saved) ShowSavedRun();
        if (!_preloaded) RestoreLastSquad();
    }

    protected internal override void OnEnable()
    {
        _previews?.SetActive(true);
        Scene.UiMinimumCanvas = CANVAS;
    }

    protected internal override void OnDisable()
    {
        _previews?.SetActive(false); // the run's screens ask for the same canvas, which stays
    }

    /// <summary>Resume names the wave it goes back to, and the saved squad is listed under it.</summary>
    private void ShowSavedRun()
    {
        var s = Scene.Settings;
        if (_resumeLabel != null) _resumeLabel.Text = $"Resume \u2014 wave {s.GetInt(SettingsKeys.SAVE_WAVE)}";
        if (_savedSquad == null) return;
        var names = new List<string>();
        for (int slot = 0; slot < 3; slot++)
        {
            if (!LastSquad.IsSavedUnit(s, slot)) continue;
            int type = s.GetInt(SettingsKeys.UnitType(slot));
            int ability = s.GetInt(SettingsKeys.UnitAbility(slot));
            if (!Enum.IsDefined((UnitType)type)) continue;
            names.Add(Enum.IsDefined((AbilityType)ability) ? $"{(UnitType)type} ({(AbilityType)ability})" : ((UnitType)type).ToString());
        }
        _savedSquad.Text = names.Count > 0 ? "Saved squad: " + string.Join(", ", names) : "";
        _savedSquad.Owner.SetActive(names.Count > 0);
    }

    /// <summary>The slots take the squad of the last run started here, each unit and ability that is still open.</summary>
    private void RestoreLastSquad()
    {
        if (_catalogue == null) return;
        var squad = LastSquad.Read(Scene.Settings);
        foreach (var pick in _pickers)
        {
            int slot = (int)pick.Position;
            if (slot < 0 || slot >= squad.Length || squad[slot] is not { } want) continue;
            _catalogue.Restore(pick, want.Unit, want.Ability);
        }
    }

    /// <summary>The catalogue, the boost panel or the settings screen is open over the menu.</summary>
    public bool IsPanelOpen => IsBoostsOpen || IsCatalogueOpen || Settings is { IsOpen: true };
    public bool IsBoostsOpen => _boostPanel != null && _boostPanel.ActiveSelf;
    public bool IsCatalogueOpen => _catalogue != null && _catalogue.IsOpen;
    private SettingsScreen? Settings => _settings;

    /// <summary>Escape and a click beside an open panel: the topmost panel closes; nothing else happens.</summary>
    public void CloseTopPanel()
    {
        if (Settings is { IsOpen: true } settings) settings.Close();
        else if (IsBoostsOpen) ToggleBoosts();
        else if (IsCatalogueOpen) _catalogue!.SetOpen(false);
        ShowPanelState();
    }

    public void OpenSettings() => Settings?.Open();

    /// <summary>In the menu there is no run to lose: Quit asks nothing.</summary>
    public void Quit() => Scene.Services.QuitRequested = true;

    /// <summary>The shade under an open panel and the hint over empty slots, as things stand.</summary>
    private void ShowPanelState()
    {
        bool panel = IsBoostsOpen || IsCatalogueOpen;
        _shade?.SetActive(panel);
        bool empty = false;
        foreach (var filled in _units.Values) empty |= !filled;
        _hint?.SetActive(empty && !panel && !IsResumeOffered);
    }

    // After every frame's steps, so the next frame's clicks meet the shade the panels call for.
    protected internal override void OnLateFrame() => ShowPanelState();

    /// <summary>Starts a group of enemies for every twentieth of the total, all running side by side.</summary>
    private IEnumerator Spawning()
    {
        float total = 0;
        for (int k = 1; k <= EnemyPoolPreload.POOLED_WAVES; k++) total += EnemyPoolPreload.WaveCount(k);
        float group = total / EnemyPoolPreload.POOLED_WAVES;
        for (int k = 1; k <= EnemyPoolPreload.POOLED_WAVES; k++) SplitThread(EnemyPoolPreload.WaveCount(k), k, group, total);
        while (true)
        {
            if (_loadBar == null || _loadBar.FillAmount >= 1f)
            {
                _loadBar?.Owner.Parent?.SetActive(false);
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    private void SplitThread(float count, int wave, float groupCount, float total)
    {
        float left = count;
        while (left > 0)
        {
            float size = MathF.Min(groupCount, left);
            StartRoutine(Thread(size, wave, total));
            left -= size;
        }
    }

    /// <summary>One enemy of the wave's pool a frame while the group's count lasts.</summary>
    private IEnumerator Thread(float count, int wave, float total)
    {
        for (int i = 0; i < count; i++)
        {
            _enemiesController?.SpawnEnemyPool(wave);
            Preloaded++;
            if (_loadBar != null) _loadBar.FillAmount += 1f / total;
            yield return Wait.Frame;
        }
    }

    /// <summary>Puts a unit into a slot and reports the slot's unit; the start control shows once all three are filled.</summary>
    public void SelectUnit(UnitData unit, AbilityData ability, UnitPosition position, out DefenderController? controller)
    {
        controller = position switch
        {
            UnitPosition.Right => _unitRight,
            UnitPosition.Center => _unitCenter,
            UnitPosition.Left => _unitLeft,
            _ => null,
        };
        if (controller != null)
        {
            controller.InitUnit(unit, ability);
            _units[controller] = true;
            _chosen[(int)position] = (unit.Type, ability.Type);
        }
        ShowStart();
    }

    /// <summary>
    /// Start shows once every slot holds a unit, but not beside Resume: over a saved run a new one is
    /// begun only through "New run", so Enter never abandons the saved run unasked.
    /// </summary>
    private void ShowStart()
    {
        bool all = _units.Count == 3;
        foreach (var filled in _units.Values) all &= filled;
        _buttonStart?.SetActive(all && !IsResumeOffered);
    }

    /// <summary>A saved run waits: Resume and New run are shown instead of the level selection.</summary>
    public bool IsResumeOffered => _buttonResume != null && _buttonResume.ActiveSelf;

    /// <summary>Every slot holds a unit: the start control is shown.</summary>
    public bool IsReadyToStart => _buttonStart != null && _buttonStart.ActiveSelf;

    protected internal override void OnFrame()
    {
        // Enter presses the start control while it is shown and no panel covers it.
        if (IsReadyToStart && !IsPanelOpen && Scene.Input.KeyPressed("Enter")) NewGame();
    }

    /// <summary>Opens or closes the boost panel; it stands over the whole menu, the catalogue closed under it.</summary>
    public void ToggleBoosts()
    {
        if (_boostPanel == null) return;
        bool open = !_boostPanel.ActiveSelf;
        if (open) _catalogue?.SetOpen(false);
        _boostPanel.SetActive(open);
        ShowPanelState();
    }

    /// <summary>The new-run choice over a saved run: the level selection comes back.</summary>
    public void ReadyNewGame()
    {
        _levels?.SetActive(true);
        _buttonResume?.SetActive(false);
        _buttonNew?.SetActive(false);
        _savedSquad?.Owner.SetActive(false);
        ShowStart();
    }

    /// <summary>A fresh run: the saved one is abandoned and the tokens start from nothing.</summary>
    public void NewGame()
    {
        // a squad chosen here is the one the next menu offers again (a quick start is a test's, not the player's)
        if (!_preloaded) LastSquad.Write(Scene.Settings, _chosen);
        Scene.Settings.DeleteKey(SettingsKeys.SAVE_WAVE);
        Scene.Settings.SetFloat(SettingsKeys.Resource(ResourceType.Token), 0f);
        StartGame();
    }

    /// <summary>Leaves the menu for the match; alone it continues the saved run.</summary>
    public void StartGame()
    {
        foreach (var pick in _pickers) pick.GameStarted();
        Scene.Services.Set<RunSummary>(null); // a new run: the last one's numbers are done with
        foreach (var o in _matchHud) o.SetActive(true); // before the match wakes, which finds its bars and cards
        Owner.SetActive(false);
        _game?.SetActive(true);
        _slots?.SetActive(false);
        _buttonStart?.SetActive(false);
        _costCount?.Owner.Parent?.SetActive(false);
        _catalogue?.SetOpen(false);
        _boostPanel?.SetActive(false);
        _shade?.SetActive(false);
    }

    public void UpdateCash(float cash)
    {
        string text = MathUtil.WholeText(MathF.Floor(cash));
        if (_costCount != null) _costCount.Text = text;
        if (_catalogueCash != null) _catalogueCash.Text = "Cash " + text;
    }

    public void UpdateCoin(float coin)
    {
        if (_coinCount != null) _coinCount.Text = MathUtil.WholeText(MathF.Floor(coin));
    }
}
