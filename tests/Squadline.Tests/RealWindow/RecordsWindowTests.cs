/*
 * Writes a run history into the data folder, lets a scripted pointer open the panel and pick the
 * older run, and then counts unit colours in the chart's part of the picture. The two squads
 * differ in their first unit alone, so that unit's colour tells which run is drawn. A cut-off line
 * stands between the two records, so both runs can be listed only if reading gets past it.
 */
using System.Numerics;
using Squadline.Data;
using Squadline.Match;
using Squadline.Platform;
using Squadline.Tests.Data;
using Squadline.Tests.Desktop;
using Xunit.Abstractions;

namespace Squadline.Tests.RealWindow;

/// <summary>The menu's Records panel in the built game's window: a click on "Records", then on an older run, draws that run's chart.</summary>
public class RecordsWindowTests
{
    private readonly ITestOutputHelper _output;

    public RecordsWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Makes a lost run whose figures follow from the wave count. With 12 waves it has 120 kills,
    /// and wave 3 holds a squad health of 0.75 and damage of 300, 150 and 75; health reaches 0 in
    /// the last wave. The cast to double keeps the division from being a whole-number one.
    /// </summary>
    private static RunRecord Run(int waves, string[] squad) => new()
    {
        Result = "lost", Difficulty = 0, Wave = waves, Kills = 10 * waves, Squad = squad.ToList(), Date = "2027-01-02T20:00:00+00:00",
        Waves = Enumerable.Range(1, waves).Select(k => new RunRecord.WaveRecord
        {
            Wave = k, SquadHealth = 1 - k / (double)waves, Damage = [100 * k, 50 * k, 25 * k], Kills = 10,
        }).ToList(),
    };

    [SkippableFact]
    public void The_chosen_run_is_drawn_as_columns_in_its_units_colours_with_the_squads_health()
    {
        string xvfb = WindowRun.XvfbRunOrSkip();
        using var dir = new TempDir();
        var data = WindowRun.DataDir(dir, "records");
        Directory.CreateDirectory(data);
        string[] older = { "Bruiser:Penetrator", "Medic:Empower", "Scout:Longshot" };
        string[] newer = { "Trooper:Penetrator", "Medic:Empower", "Scout:Longshot" };
        // an older run with a Bruiser, a torn line, and the newest run
        File.WriteAllText(Path.Combine(data, RunRecord.FILE_NAME),
            Run(12, older).ToJson() + "\n{\"result\":\"lost\",\"wav\n" + Run(8, newer).ToJson() + "\n");
        // Press and release fall on separate frames, and the last release at frame 41 leaves some
        // frames for the chart before the run ends at 50.
        var script = WindowRun.Script(dir, "records",
            """{"frame":30,"pointer":[203,670],"held":true}""", """{"frame":31,"released":true}""",
            // the second run listed: the older one
            """{"frame":40,"pointer":[700,161],"held":true}""", """{"frame":41,"released":true}""");
        var shot = WindowRun.RunFromMenu(xvfb, dir, "records", 50, _output, "--seed", "1", "--input", script);

        var units = AssetsFolder.LoadShipped().Units.Values;
        Rgba Colour(UnitType t) => units.First(u => u.Type == t).Color;
        var chart = (new Vector2(72, 420), new Vector2(1208, 600));
        var p = shot.Picture;
        _output.WriteLine(p.Describe());
        Assert.True(p.Count(chart, c => Picture.Near(c, Colour(UnitType.Bruiser), 12)) > 500, "no Bruiser columns in the chart");
        Assert.True(p.Count(chart, c => Picture.Near(c, Colour(UnitType.Trooper), 12)) < 50, "the newest run is still drawn");
        // The older run has 12 waves, so this asks for more than 360 pixels, an average of 30 a
        // wave.
        Assert.True(p.Count(chart, c => Picture.Near(c, Squadline.Match.RunChart.HEALTH, 10)) > 12 * 30, "no health marks");
    }
}
