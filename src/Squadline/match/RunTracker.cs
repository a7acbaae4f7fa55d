using System.Globalization;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Enemies;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Match;

/// <summary>
/// Follows the run from beside the wave cycle and, once it is won or lost, adds its one line to
/// runs.jsonl: at each wave's end it notes the squad's health and what each unit and the wave's kills
/// came to since the last; a loss in the middle of a wave notes that wave as it stood. A resumed run
/// notes the waves played since it resumed.
/// </summary>
public sealed class RunTracker : Component
{
    private LevelController? _level;
    private EnemiesController? _spawner;
    private HealthBar? _squadBar;
    private readonly List<DefenderController> _defenders = new();
    private readonly List<RunRecord.WaveRecord> _waves = new();
    private double[] _damageBefore = Array.Empty<double>();
    private int _killsBefore;
    private GameState _lastState = GameState.None;
    // The game clock runs on over scene reloads: the run's own time counts from its start.
    private double _startedAt;

    /// <summary>The line written for this run, once it has ended.</summary>
    public RunRecord? Finished { get; private set; }

    protected internal override void OnStart()
    {
        _startedAt = Time.TotalTime;
        _level = Scene.FindFirst<LevelController>(includeInactive: true);
        _spawner = Scene.FindFirst<EnemiesController>(includeInactive: true);
        foreach (var bar in Scene.FindAll<HealthBar>(includeInactive: true))
            if (bar.IsPlayer) _squadBar = bar;
        Scene.FindAll(_defenders, includeInactive: true);
        _defenders.Sort((a, b) => a.Position.CompareTo(b.Position));
        _damageBefore = new double[_defenders.Count];
        for (int i = 0; i < _defenders.Count; i++) _damageBefore[i] = _defenders[i].DamageTotal;
        _killsBefore = _spawner?.Kills ?? 0;
    }

    protected internal override void OnLateFrame()
    {
        if (_level == null || Finished != null) return;
        var state = _level.State;
        if (state == _lastState) return;
        // the wave cycle has counted on to the next wave when it rests
        if (_lastState == GameState.Wave && state == GameState.Wait) NoteWave(_level.WaveNum - 1);
        if (_lastState == GameState.Wave && state == GameState.Lose) NoteWave(_level.WaveNum);
        _lastState = state;
        if (state is GameState.Win or GameState.Lose) Finish();
    }

    private void NoteWave(int wave)
    {
        var damage = new List<double>(_defenders.Count);
        for (int i = 0; i < _defenders.Count; i++)
        {
            double total = _defenders[i].DamageTotal;
            damage.Add(Math.Round(total - _damageBefore[i], 1));
            _damageBefore[i] = total;
        }
        int kills = _spawner?.Kills ?? 0;
        double health = _squadBar == null || _squadBar.MaxHealth <= 0 ? 0 : Math.Clamp(_squadBar.Health / _squadBar.MaxHealth, 0, 1);
        _waves.Add(new RunRecord.WaveRecord { Wave = wave, SquadHealth = Math.Round(health, 3), Damage = damage, Kills = kills - _killsBefore });
        _killsBefore = kills;
    }

    private void Finish()
    {
        var summary = RunSummary.Capture(Scene);
        var squad = new List<string>(_defenders.Count);
        foreach (var d in _defenders)
            squad.Add((d.UnitData?.Type.ToString() ?? "") + (d.AbilityData != null ? ":" + d.AbilityData.Type : ""));
        Finished = new RunRecord
        {
            Result = summary.Result,
            Difficulty = summary.Difficulty,
            Wave = summary.Wave,
            Kills = summary.Kills,
            Seed = summary.Seed,
            Squad = squad,
            Date = Scene.Services.Clock.Now.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture),
            GameSeconds = Math.Round(Time.TotalTime - _startedAt, 2),
            Waves = new List<RunRecord.WaveRecord>(_waves),
        };
        Scene.Services.Runs.Append(Finished.ToJson());
    }
}
