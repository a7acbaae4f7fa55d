using System.Globalization;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Platform;
using Squadline.Progression;
using Squadline.Presentation;

namespace Squadline.Match;

/// <summary>
/// Runs one run: counts the waves and the rests between them, paces the spawner for each wave,
/// opens the shop and saves after each wave, and ends in a win after the last wave or a loss when
/// the squad's health bar runs out. The only component that changes the match state.
/// </summary>
public sealed class LevelController : Component, IWaveNumber, ISquadLoss
{
    // Scene references, set by the scene builder
    internal Animator? _endMenu;
    internal SceneObject? _shop;
    internal UiText? _waveCounter;
    internal UiText? _waveTimer;

    // Authored values (class defaults)
    internal int _waveCount = 20;
    internal float _waveDurationSec = 30f;
    internal float _waitDurationSec = 5f;
    internal int _waveDurationScale = 2;
    /// <summary>Declared beside the duration settings; no step reads it (durations grow without a cap).</summary>
    internal int _waveDurationMax = 55;

    private GameState _state = GameState.None;
    private int _waveNum;
    private float _waveTime;
    private EnemiesController? _enemiesController;
    private readonly List<DefenderController> _defenders = new();

    public int WaveNum => _waveNum;
    public GameState State => _state;
    public float DifficultyMode { get; private set; }
    /// <summary>Number of waves of this run (20 plus the difficulty once started).</summary>
    public int WaveCount => _waveCount;
    public float WaveTime => _waveTime;
    /// <summary>The token balance when the match began (autoplay reports what the run earned).</summary>
    public float TokensAtStart { get; private set; }
    /// <summary>The cash and coin balances when the match began (the summary reports what the run paid).</summary>
    public float CashAtStart { get; private set; }
    public float CoinsAtStart { get; private set; }
    /// <summary>The saved wave this run resumed from; null for a fresh run.</summary>
    public int? ResumedFrom { get; private set; }
    /// <summary>The level this run's win opened for the first time; null when it opened none.</summary>
    public int? LevelOpened { get; private set; }
    /// <summary>Game time (the scene's clock) when this match began.</summary>
    public double StartTime { get; private set; }
    /// <summary>The run has ended in a win or a loss.</summary>
    public bool HasEnded => _state is GameState.Win or GameState.Lose;

    private SettingsStore Settings => Scene.Settings;

    /// <summary>The screen the wave cycle drives: the wave counter and timer, the shop it opens in a rest, the end panel it plays.</summary>
    internal void Wire(UiText? waveCounter, UiText? waveTimer, SceneObject? shop, Animator? endMenu)
    {
        _waveCounter = waveCounter;
        _waveTimer = waveTimer;
        _shop = shop;
        _endMenu = endMenu;
    }

    /// <summary>The authored wave durations: the first wave's and what each finished wave adds.</summary>
    internal void Pace(float waveDurationSec, int waveDurationScale)
    {
        _waveDurationSec = waveDurationSec;
        _waveDurationScale = waveDurationScale;
    }

    protected internal override void OnCreate()
    {
        _waveNum += 1;
        StartTime = Time.TotalTime;
        TokensAtStart = Settings.GetFloat(SettingsKeys.Resource(ResourceType.Token));
        CashAtStart = Settings.GetFloat(SettingsKeys.Resource(ResourceType.Cash));
        CoinsAtStart = Settings.GetFloat(SettingsKeys.Resource(ResourceType.Coin));
        _enemiesController = Scene.FindFirst<EnemiesController>(includeInactive: true);
        if (Settings.HasKey(SettingsKeys.SAVE_WAVE))
        {
            int a = Settings.GetInt(SettingsKeys.SAVE_WAVE);
            ResumedFrom = a;
            _waveNum = a;
            _waveDurationSec += _waveDurationScale * a;
            _waveTime = _waveDurationSec;
            SetCounter("wave " + (a + 1).ToString(CultureInfo.InvariantCulture));
            SetTimer(_waveTime);
        }
        DifficultyMode = Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE);
        CallLater(nameof(StartGame), 0.5f);
    }

    protected internal override void OnStart()
    {
        _waveCount += (int)Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE);
    }

    private void StartGame() => WaveStart();

    /// <summary>Starts the wave whose number is in <see cref="WaveNum"/>.</summary>
    public void WaveStart()
    {
        _state = GameState.Wave;
        _enemiesController?.StartSpawn(_waveNum / 20f);
        _waveTime = _waveDurationSec;
        SetCounter("wave " + _waveNum.ToString(CultureInfo.InvariantCulture));
    }

    protected internal override void OnFrame()
    {
        switch (_state)
        {
            case GameState.Wave:
                if (_waveTime > 0)
                {
                    _waveTime -= Time.DeltaTime;
                    SetTimer(_waveTime);
                    if (_waveTime <= 0) _enemiesController?.StopSpawn();
                }
                if (_waveTime <= 0 && NoActiveEnemies()) WaveEnd();
                break;
            case GameState.Wait:
                if (_waveNum > _waveCount && NoActiveEnemies())
                {
                    Win();
                }
                else if (_waveTime > 0)
                {
                    _waveTime -= Time.DeltaTime;
                    SetTimer(_waveTime);
                    if (_waveTime <= 0) WaveStart();
                }
                break;
        }
    }

    private bool NoActiveEnemies() => _enemiesController == null || _enemiesController.ActiveEnemies.Count == 0;

    private void WaveEnd()
    {
        WaveWait();
        _state = GameState.Wait;
        _waveNum += 1;
        _waveDurationSec += _waveDurationScale;
        _waveTime = _waitDurationSec;
        SetCounter("rest");
    }

    private void WaveWait()
    {
        if (_waveNum < _waveCount)
        {
            CallLater(nameof(ShowShop), 1f);
            CallLater(nameof(SaveGame), 2f);
        }
    }

    private void ShowShop() => _shop?.SetActive(true);

    private void SaveGame()
    {
        if (_waveNum < 1 || _waveNum >= _waveCount) return;
        Settings.SetInt(SettingsKeys.SAVE_WAVE, _waveNum);
        foreach (var d in Defenders()) d.Save();
        Scene.FindFirst<LevelUpgradeController>()?.Save();
        Scene.Analytics.GameFinished(true, 1f, "Wave_" + Settings.GetInt(SettingsKeys.SAVE_WAVE).ToString(CultureInfo.InvariantCulture));
    }

    private void Win()
    {
        EndEveryDefender();
        // Winning an easier level again must not lock the harder ones it had opened.
        float opened = Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE) + 1;
        if (opened > Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE))
        {
            Settings.SetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE, opened);
            LevelOpened = (int)opened;
        }
        Scene.Analytics.GameFinished(true, 1f, DifficultyLabel());
        Settings.DeleteKey(SettingsKeys.SAVE_WAVE);
        _state = GameState.Win;
        ShowEndMenu("Win");
        Scene.Services.Sound.PlayFlat(SoundNames.WIN);
        CallLater(nameof(ReturnMenu), 3f);
    }

    /// <summary>
    /// Ends the run as lost. Reported by the squad's health bar when it crosses to zero; the run
    /// ends once, so a later report (healing can lift the bar again after the end) is ignored.
    /// </summary>
    public void Lose()
    {
        if (HasEnded) return;
        _state = GameState.Lose;
        _enemiesController?.StopSpawn();
        EndEveryDefender();
        Scene.Analytics.GameFinished(false, 1f, "Wave_" + Settings.GetInt(SettingsKeys.SAVE_WAVE).ToString(CultureInfo.InvariantCulture));
        Scene.Analytics.GameFinished(false, 1f, DifficultyLabel());
        Settings.DeleteKey(SettingsKeys.SAVE_WAVE);
        ShowEndMenu("Lose");
        Scene.Services.Sound.PlayFlat(SoundNames.LOSS);
        CallLater(nameof(ReturnMenu), 4f);
    }

    /// <summary>Reloads scene 0; everything of the match is dropped.</summary>
    public void ReturnMenu() => Scene.RequestLoadScene(0);

    private void EndEveryDefender()
    {
        foreach (var d in Defenders())
        {
            d.GameEnd();
            d.Delete();
        }
        Scene.FindFirst<LevelUpgradeController>()?.Delete();
    }

    private List<DefenderController> Defenders()
    {
        Scene.FindAll(_defenders);
        return _defenders;
    }

    private string DifficultyLabel() =>
        "Difficulty_Mode_" + ((int)Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE)).ToString(CultureInfo.InvariantCulture);

    private void ShowEndMenu(string trigger)
    {
        if (_endMenu == null) return;
        _endMenu.Owner.SetActive(true);
        _endMenu.SetTrigger(trigger);
    }

    private void SetCounter(string text)
    {
        if (_waveCounter != null) _waveCounter.Text = text;
    }

    private int _shownSeconds = int.MinValue;
    private bool _shownShortPrefix;

    private void SetTimer(float seconds)
    {
        if (_waveTimer == null) return;
        // The text only changes when the whole seconds or the prefix do; skip rebuilding it otherwise.
        int whole = (int)MathF.Ceiling(seconds);
        bool shortPrefix = seconds <= 9f;
        if (whole == _shownSeconds && shortPrefix == _shownShortPrefix) return;
        _shownSeconds = whole;
        _shownShortPrefix = shortPrefix;
        _waveTimer.Text = TimerText(seconds);
    }

    /// <summary>"0:" and the seconds left rounded up; "0:0" while at most 9 s are left.</summary>
    public static string TimerText(float seconds)
    {
        string prefix = seconds <= 9f ? "0:0" : "0:";
        int whole = (int)MathF.Ceiling(seconds);
        return prefix + whole.ToString(CultureInfo.InvariantCulture);
    }
}
