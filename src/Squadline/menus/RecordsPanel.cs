using System.Globalization;
using Squadline.Match;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Menus;

/// <summary>
/// The menu's records, read from runs.jsonl as the panel opens: per level played, the best wave and
/// the wins out of the runs; the last ten runs, newest first, each a button that puts its chart
/// under them (the newest at first). Lines that cannot be read are left out. While open it holds
/// the keyboard; Escape or "Back" closes it.
/// </summary>
public sealed class RecordsPanel : Component
{
    public const int LAST_RUNS = 10;
    public const int LEVEL_ROWS = 8;
    public const string BACK_KEY = "Escape";

    // Scene references, set by the scene builder
    internal SceneObject? _panel;
    internal UiText? _empty;
    internal readonly List<UiText> _levelRows = new();
    internal readonly List<(UiButton Button, UiImage Back, UiText Label)> _runRows = new();
    internal RunChart? _chart;
    internal UiButton? _back;

    private readonly List<RunRecord> _last = new();
    private readonly KeyboardLoan _keyboard = new();

    public bool IsOpen => _panel != null && _panel.ActiveSelf;
    /// <summary>The runs listed, newest first.</summary>
    public IReadOnlyList<RunRecord> LastRuns => _last;
    public int Chosen { get; private set; } = -1;
    public RunChart? Chart => _chart;
    public UiButton? BackButton => _back;
    public UiButton RunButton(int i) => _runRows[i].Button;
    public UiText LevelRow(int i) => _levelRows[i];

    protected internal override void OnCreate()
    {
        for (int i = 0; i < _runRows.Count; i++)
        {
            int row = i;
            _runRows[i].Button.Clicked += () => Choose(row);
        }
        if (_back != null) _back.Clicked += Close;
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (_panel == null || IsOpen) return;
        _keyboard.Take(this, Scene.Input);
        _panel.SetActive(true);
        Fill(RunRecord.ReadAll(Scene.Services.Runs));
    }

    public void Close()
    {
        if (_panel == null || !IsOpen) return;
        _panel.SetActive(false);
        // given back after this frame, so the Escape that closed the panel closes nothing else
        _keyboard.GiveBackAfterFrame();
    }

    protected internal override void OnFrame()
    {
        if (IsOpen && Scene.Input.KeyPressedFor(this, BACK_KEY)) Close();
    }

    protected internal override void OnLateFrame() => _keyboard.AfterFrame(this, Scene.Input);

    /// <summary>A level's name: the four named ones, then "Level N".</summary>
    public static string LevelName(int difficulty) =>
        difficulty >= 0 && difficulty < LevelLooks.All.Length ? LevelLooks.All[difficulty].Name : "Level " + (difficulty + 1).ToString(CultureInfo.InvariantCulture);

    private void Fill(List<RunRecord> runs)
    {
        if (_empty != null) _empty.Text = runs.Count == 0 ? "No runs yet: a run won or lost shows here." : "";
        // per level: best wave, wins, runs
        var levels = runs.GroupBy(r => r.Difficulty).OrderBy(g => g.Key).ToList();
        if (levels.Count > _levelRows.Count) levels = levels.Skip(levels.Count - _levelRows.Count).ToList();
        for (int i = 0; i < _levelRows.Count; i++)
        {
            if (i >= levels.Count)
            {
                _levelRows[i].Text = "";
                continue;
            }
            var g = levels[i];
            int best = g.Max(r => r.Wave);
            int wins = g.Count(r => r.Won);
            _levelRows[i].Text = string.Format(CultureInfo.InvariantCulture, "{0}:  best wave {1}  ·  {2} of {3} won",
                LevelName(g.Key), best, wins, g.Count());
        }
        _last.Clear();
        for (int i = runs.Count - 1; i >= 0 && _last.Count < LAST_RUNS; i--) _last.Add(runs[i]);
        for (int i = 0; i < _runRows.Count; i++)
        {
            var (button, _, label) = _runRows[i];
            button.Owner.SetActive(i < _last.Count);
            if (i < _last.Count) label.Text = RunLine(_last[i]);
        }
        Choose(_last.Count > 0 ? 0 : -1);
    }

    /// <summary>"Won · Meadow · wave 21 · 02 Jan 21:39".</summary>
    public static string RunLine(RunRecord r)
    {
        string when = DateTimeOffset.TryParse(r.Date, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("dd MMM HH:mm", CultureInfo.InvariantCulture) : "";
        string result = r.Won ? MathUtil.ColorTag(Presentation.UiStyle.GOOD, "Won") : MathUtil.ColorTag(Presentation.UiStyle.BAD, "Lost");
        return string.Format(CultureInfo.InvariantCulture, "{0}  ·  {1}  ·  wave {2}  ·  {3} kills  ·  {4}", result, LevelName(r.Difficulty), r.Wave, r.Kills, when);
    }

    /// <summary>Shows the chart of the <paramref name="row"/>-th run listed (newest first).</summary>
    public void Choose(int row)
    {
        Chosen = row >= 0 && row < _last.Count ? row : -1;
        for (int i = 0; i < _runRows.Count; i++)
            _runRows[i].Back.Color = i == Chosen ? Presentation.UiStyle.BUTTON_PRIMARY : Presentation.UiStyle.BUTTON;
        _chart?.Show(Chosen >= 0 ? _last[Chosen] : null);
    }
}
