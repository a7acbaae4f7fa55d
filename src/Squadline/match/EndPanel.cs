using System.Globalization;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Match;

/// <summary>
/// The end-of-run panel: "Victory" or "Defeat" as its animation trigger ("Win" or "Lose") says, over
/// the run's numbers — the wave reached, the kills, each unit's damage as a bar, the cash and coins
/// the run paid, and the level a win opened. The match's own screen under it (the squad bar with its
/// health, which a losing hit can take below zero) is put away.
/// "Continue" or Enter goes back to the menu at once; without either the match goes back by itself
/// after its delay, so an unattended run still ends.
/// </summary>
public sealed class EndPanel : Component
{
    public const string CONTINUE_KEY = "Enter";
    internal UiButton? _continue;
    private bool _leaving;
    internal UiText? _title;
    internal UiImage? _backdrop;
    internal UiText? _summary;
    internal UiText? _earned;
    internal UiText? _levelOpened;
    /// <summary>The levels' names, by index, for the level a win opens.</summary>
    internal string[] _levelNames = Array.Empty<string>();
    /// <summary>Parts of the match screen the end card replaces.</summary>
    internal readonly List<SceneObject> _hideAtEnd = new();

    public const string VICTORY = "Victory";
    public const string DEFEAT = "Defeat";
    public const string LEVEL_OPENED = "New level open: {0}";
    /// <summary>One row per slot, left to right: the unit's name, its damage bar and its damage.</summary>
    internal readonly List<(UiText Name, UiImage Bar, UiText Value)> _rows = new();
    internal Match.RunChart? _chart;
    private RunTracker? _tracker;
    private Animator? _anim;
    private readonly List<DefenderController> _defenders = new();

    protected internal override void OnCreate()
    {
        _anim = Owner.GetComponent<Animator>();
        if (_continue != null) _continue.Clicked += Continue;
    }

    public UiButton? ContinueButton => _continue;

    /// <summary>Back to the menu now: the same reload the delay would make, asked for once.</summary>
    public void Continue()
    {
        if (_leaving) return;
        _leaving = true;
        var level = Scene.FindFirst<LevelController>(includeInactive: true);
        if (level != null) level.ReturnMenu();
        else Scene.RequestLoadScene(0);
    }

    /// <summary>Shown once the run has ended and paid out: the numbers are final.</summary>
    protected internal override void OnEnable() => ShowNumbers();

    private void ShowNumbers()
    {
        foreach (var o in _hideAtEnd) o.SetActive(false);
        var run = RunSummary.Capture(Scene);
        var level = Scene.FindFirst<LevelController>(includeInactive: true);
        if (_levelOpened != null)
        {
            int? opened = level?.LevelOpened;
            bool named = opened is int i && i >= 0 && i < _levelNames.Length;
            _levelOpened.Owner.SetActive(named);
            if (named) _levelOpened.Text = string.Format(CultureInfo.InvariantCulture, LEVEL_OPENED, _levelNames[opened!.Value]);
        }
        Scene.Services.Set(run); // the menu shows it after the reload
        if (_summary != null)
            _summary.Text = string.Format(CultureInfo.InvariantCulture, "Wave {0}   ·   {1} kills", run.Wave, run.Kills);
        if (_earned != null)
            _earned.Text = string.Format(CultureInfo.InvariantCulture, "<color=#FFDE59>+{0} cash</color>     <color=#7FD8FF>+{1} coins</color>",
                MathUtil.WholeText((float)Math.Floor(run.Cash)), MathUtil.WholeText((float)Math.Floor(run.Coins)));
        _defenders.Clear();
        Scene.FindAll(_defenders, includeInactive: true);
        _defenders.Sort((a, b) => a.Position.CompareTo(b.Position));
        float most = 1f;
        foreach (var d in _defenders) most = MathF.Max(most, d.DamageTotal);
        for (int i = 0; i < _rows.Count; i++)
        {
            var (name, bar, value) = _rows[i];
            var d = i < _defenders.Count ? _defenders[i] : null;
            name.Text = d?.UnitData?.Type.ToString() ?? "";
            bar.FillAmount = d == null ? 0 : d.DamageTotal / most;
            if (d?.UnitData != null) bar.Color = d.UnitData.Color;
            value.Text = d == null ? "" : MathUtil.WholeText(MathF.Round(d.DamageTotal)) + " damage";
        }
    }

    /// <summary>The run's line is written at the end of the frame the run ended in; the chart draws it then.</summary>
    protected internal override void OnLateFrame()
    {
        if (_chart == null || _chart.Shown != null) return;
        _tracker ??= Scene.FindFirst<RunTracker>(includeInactive: true);
        if (_tracker?.Finished is RunRecord run) _chart.Show(run);
    }

    protected internal override void OnFrame()
    {
        if (Scene.Input.KeyPressedFor(this, CONTINUE_KEY)) Continue();
        if (_anim == null || _title == null) return;
        bool win = _anim.SinceTrigger("Win") <= _anim.SinceTrigger("Lose");
        _title.Text = win ? VICTORY : DEFEAT;
        _title.Color = win ? UiStyle.ACCENT : UiStyle.BAD;
        if (_backdrop != null)
        {
            float shown = (float)Math.Min(_anim.SinceTrigger(win ? "Win" : "Lose"), 0.5) / 0.5f;
            _backdrop.Color = _backdrop.Color.WithAlpha(0.75f * shown);
        }
    }
}
