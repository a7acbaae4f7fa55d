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
    private Squadline.Match.RunSummary? _ended;

    public RunWatch(Scene scene) => _loadsAtStart = scene.LoadCount;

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
        return (summary with { WallSeconds = Math.Round(_wall.Elapsed.TotalSeconds, 3) }).ToJson();
    }

    public void Write(HostContext context, Scene scene) => context.Out.WriteLine(SummaryLine(scene));
}
