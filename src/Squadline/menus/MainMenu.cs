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
    private readonly Dictionary<DefenderController, bool> _units = new();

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
    }

    protected internal override void OnEnable() => _previews?.SetActive(true);

    protected internal override void OnDisable() => _previews?.SetActive(false);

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
        }
        bool all = _units.Count == 3;
        foreach (var filled in _units.Values) all &= filled;
        _buttonStart?.SetActive(all);
    }

    /// <summary>Every slot holds a unit: the start control is shown.</summary>
    public bool IsReadyToStart => _buttonStart != null && _buttonStart.ActiveSelf;

    protected internal override void OnFrame()
    {
        // Enter presses the start control while it is shown.
        if (IsReadyToStart && Scene.Input.KeyPressed("Enter")) NewGame();
    }

    /// <summary>
    /// Opens or closes the boost panel. The slot pickers lie over its lower half (and so over its buy
    /// control): they step aside while it is open.
    /// </summary>
    public void ToggleBoosts()
    {
        if (_boostPanel == null) return;
        bool open = !_boostPanel.ActiveSelf;
        _boostPanel.SetActive(open);
        _slots?.SetActive(!open);
    }

    /// <summary>The new-run choice over a saved run: the level selection comes back.</summary>
    public void ReadyNewGame()
    {
        _levels?.SetActive(true);
        _buttonResume?.SetActive(false);
        _buttonNew?.SetActive(false);
    }

    /// <summary>A fresh run: the saved one is abandoned and the tokens start from nothing.</summary>
    public void NewGame()
    {
        Scene.Settings.DeleteKey(SettingsKeys.SAVE_WAVE);
        Scene.Settings.SetFloat(SettingsKeys.Resource(ResourceType.Token), 0f);
        StartGame();
    }

    /// <summary>Leaves the menu for the match; alone it continues the saved run.</summary>
    public void StartGame()
    {
        foreach (var pick in Scene.FindAll<UnitPick>(includeInactive: true)) pick.GameStarted();
        Scene.Services.Set<RunSummary>(null); // a new run: the last one's numbers are done with
        foreach (var o in _matchHud) o.SetActive(true); // before the match wakes, which finds its bars and cards
        Owner.SetActive(false);
        _game?.SetActive(true);
        _slots?.SetActive(false);
        _buttonStart?.SetActive(false);
        _costCount?.Owner.Parent?.SetActive(false);
    }

    public void UpdateCash(float cash)
    {
        if (_costCount != null) _costCount.Text = MathUtil.WholeText(MathF.Floor(cash));
    }

    public void UpdateCoin(float coin)
    {
        if (_coinCount != null) _coinCount.Text = MathUtil.WholeText(MathF.Floor(coin));
    }
}
