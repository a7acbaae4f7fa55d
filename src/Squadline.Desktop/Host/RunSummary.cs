using System.Diagnostics;
using Squadline.Match;
using Squadline.Platform;

namespace Squadline.Desktop.Host;

/// <summary>
/// Watches a run for its end: takes the run's summary on the frame it is won or lost (before the
/// scene reloads), tells autoplay when the run is over, and writes the one JSON line of --summary.
/// </summary>
public sealed class RunWatch
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly int _loadsAtStart;
    // The scene's clock runs on through the reloads between runs: a run's own time starts here.
    private readonly double _simAtStart;
    private Squadline.Match.RunSummary? _ended;

    public RunWatch(Scene scene)
    {
        _loadsAtStart = scene.LoadCount;
        _simAtStart = scene.Time.TotalTime;
    }

    public bool HasEnded => _ended != null;

    /// <summary>Call after every frame.</summary>
    public void AfterFrame(Scene scene)
    {
        if (_ended != null) return;
        var level = scene.FindFirst<LevelController>(includeInactive: true);
        if (level != null && level.HasEnded) _ended = Squadline.Match.RunSummary.Capture(scene);
    }

    /// <summary>Autoplay is done once the run has ended and its end panel has given way to the reload.</summary>
    public bool AutoplayDone(Scene scene) => _ended != null && scene.LoadCount > _loadsAtStart;

    public string SummaryLine(Scene scene)
    {
        var summary = _ended ?? Squadline.Match.RunSummary.Capture(scene);
        // Asked when the line is written, after the run's payout was handed to the writer.
        return (summary with
        {
            SimSeconds = Math.Round(summary.SimSeconds - _simAtStart, 2),
            WallSeconds = Math.Round(_wall.Elapsed.TotalSeconds, 3),
            ProgressSaved = scene.Settings.ProgressOnDisk(),
        }).ToJson();
    }

    public void Write(HostContext context, Scene scene) => context.Out.WriteLine(SummaryLine(scene));
}

/// <summary>
/// The runs of one process: one without --runs, else N autoplayed in a row, each back through the
/// menu. With --runs every run's summary line is written as it ends; without, the one line at exit.
/// </summary>
public sealed class RunSeries
{
    private readonly HostContext _context;
    private readonly int _target;
    private RunWatch _watch;
    private int _done;

    public RunSeries(HostContext context, Scene scene)
    {
        _context = context;
        _target = context.Options.Runs ?? 1;
        _watch = new RunWatch(scene);
    }

    public int RunsDone => _done;

    public void AfterFrame(Scene scene) => _watch.AfterFrame(scene);

    /// <summary>Call after every frame (after <see cref="AfterFrame"/>); true once autoplay has played every run.</summary>
    public bool AutoplayDone(Scene scene)
    {
        if (!_context.Options.Autoplay || !_watch.AutoplayDone(scene)) return false;
        _done++;
        if (_context.Options.Runs != null && _context.Options.Summary) _watch.Write(_context, scene);
        if (_done >= _target) return true;
        _watch = new RunWatch(scene); // the scene is back in its menu: the next run starts there
        return false;
    }

    /// <summary>The line at exit: the one run's, or, with --runs, the run that was cut short.</summary>
    public void WriteAtExit(Scene scene)
    {
        if (!_context.Options.Summary) return;
        if (_context.Options.Runs == null || _done < _target) _watch.Write(_context, scene);
    }
}
