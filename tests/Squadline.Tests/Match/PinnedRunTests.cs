/*
 * Replays seeded games in fixed steps and compares the outcome as exact text, so the smallest
 * drift in simulation, random draws or number formatting fails a test. Play builds content,
 * services and scene afresh for each row of Runs, steps until the run is over or far enough, and
 * serializes its summary. The crowded-field test does the same with StressScene, and pins the
 * squad's damage totals and the next random draw instead of a summary.
 */
using System.Text.Json;
using Squadline.Content;
using Squadline.Data;
using Squadline.Match;
using Squadline.Platform;

namespace Squadline.Tests.Match;

/// <summary>
/// The same seed and frame time give the same run: a few autoplayed runs over a frozen copy of the
/// records, compared field by field with what they came to when pinned. Work that makes the game
/// faster must leave every one of them as it is.
/// </summary>
public class PinnedRunTests
{
    /// <summary>
    /// Part of what is pinned: another step length changes how many steps fill a second, and with
    /// that the results.
    /// </summary>
    private const float FRAME = 1f / 60f;
    /// <summary>
    /// The order sets the posts: first left, second center, third right, as the damage keys
    /// Left:Trooper, Center:Medic and Right:Scout in the pinned text show.
    /// </summary>
    private const string AUTOPLAY_SQUAD = "Trooper:Penetrator,Medic:Empower,Scout:Longshot";
    private const string PLACING_SQUAD = "Engineer:Strike,Bruiser:Minefield,Scout:Shieldwall";
    /// <summary>
    /// Resolved from the test binary's folder, so the working directory of the test runner does not
    /// matter.
    /// </summary>
    private static readonly string RECORDS = Path.Combine(AppContext.BaseDirectory, "PinnedRecords");

    /// <summary>Plays until the wave after <paramref name="lastWave"/> starts, or the run ends, and reads its summary.</summary>
    private static string Play(string squad, int seed, int difficulty, int lastWave)
    {
        // The same templates go to the content loader and to the services the scene is built on.
        var templates = GameBootstrap.CreateTemplates();
        var content = GameBootstrap.LoadContent(RECORDS, templates);
        var services = new SceneServices(templates, seed: seed);
        // Set before the scene is created, so that the run is built with this difficulty already
        // in the settings.
        services.Settings.SetFloat(SettingsKeys.DIFFICULTY_MODE, difficulty);
        var scene = GameBootstrap.CreateScene(services, content, new MatchSetup { Autoplay = true, Squad = squad });
        // Three things end the loop below: the run's own end, WaveNum passing lastWave, or 7200
        // seconds of game time, which keeps a run that never ends from hanging the test. With
        // lastWave 10 it stops once WaveNum reads 11, and the result is then "stopped" rather than
        // "won" or "lost".
        var level = scene.FindFirst<LevelController>(includeInactive: true)!;
        while (!level.HasEnded && level.WaveNum <= lastWave && scene.Time.TotalTime < 7200) scene.Step(FRAME);
        // Wall time differs from machine to machine, so it is zeroed; the pinned lines therefore
        // end in "wall_seconds":0.
        var summary = RunSummary.Capture(scene) with { WallSeconds = 0 };
        return JsonSerializer.Serialize(summary);
    }

    /// <summary>
    /// Each row gives squad, seed, difficulty, last wave and the expected summary. A last wave of
    /// 99 lies beyond what those runs reach (20 and 4), so they play to their own end, while 10 and
    /// 8 cut a run short.
    /// </summary>
    public static TheoryData<string, int, int, int, string> Runs => new()
    {
        { AUTOPLAY_SQUAD, 1, 0, 99,
            """{"result":"won","wave":20,"difficulty":0,"seed":1,"kills":726,"damage":{"Left:Trooper":8676.2,"Center:Medic":1706.6,"Right:Scout":119341.8},"tokens":726,"cash":324.31,"coins":648.62,"cash_balance":324.31,"coin_balance":648.62,"resumed_from":null,"purchases":{"weapon":6,"medkit":0},"level_ups":12,"abilities":{"Left:Trooper":{"ability":"Penetrator","value_level":3,"cooldown_level":1},"Center:Medic":{"ability":"Empower","value_level":3,"cooldown_level":0},"Right:Scout":{"ability":"Longshot","value_level":2,"cooldown_level":0}},"squad_health_min":0.968,"level_up_last_s":596.88,"enemies_peak":8,"sim_seconds":1142.77,"wall_seconds":0}""" },
        { AUTOPLAY_SQUAD, 2, 0, 10,
            """{"result":"stopped","wave":10,"difficulty":0,"seed":2,"kills":234,"damage":{"Left:Trooper":817.8,"Center:Medic":71.2,"Right:Scout":26594.8},"tokens":234,"cash":0,"coins":0,"cash_balance":0,"coin_balance":0,"resumed_from":null,"purchases":{"weapon":3,"medkit":0},"level_ups":10,"abilities":{"Left:Trooper":{"ability":"Penetrator","value_level":2,"cooldown_level":1},"Center:Medic":{"ability":"Empower","value_level":1,"cooldown_level":1},"Right:Scout":{"ability":"Longshot","value_level":2,"cooldown_level":0}},"squad_health_min":0.982,"level_up_last_s":430.97,"enemies_peak":5,"sim_seconds":450.37,"wall_seconds":0}""" },
        { AUTOPLAY_SQUAD, 1, 3, 99,
            """{"result":"lost","wave":4,"difficulty":3,"seed":1,"kills":64,"damage":{"Left:Trooper":9013,"Center:Medic":5009.7,"Right:Scout":7858.3},"tokens":64,"cash":136.76,"coins":273.51,"cash_balance":136.76,"coin_balance":273.51,"resumed_from":null,"purchases":{"weapon":0,"medkit":1},"level_ups":9,"abilities":{"Left:Trooper":{"ability":"Penetrator","value_level":3,"cooldown_level":0},"Center:Medic":{"ability":"Empower","value_level":1,"cooldown_level":0},"Right:Scout":{"ability":"Longshot","value_level":2,"cooldown_level":0}},"squad_health_min":0,"level_up_last_s":161.8,"enemies_peak":8,"sim_seconds":174,"wall_seconds":0}""" },
        { PLACING_SQUAD, 3, 0, 8,
            """{"result":"stopped","wave":8,"difficulty":0,"seed":3,"kills":172,"damage":{"Left:Engineer":800,"Center:Bruiser":4350,"Right:Scout":9513},"tokens":172,"cash":0,"coins":0,"cash_balance":0,"coin_balance":0,"resumed_from":null,"purchases":{"weapon":4,"medkit":0},"level_ups":7,"abilities":{"Left:Engineer":{"ability":"Strike","value_level":1,"cooldown_level":1},"Center:Bruiser":{"ability":"Minefield","value_level":1,"cooldown_level":1},"Right:Scout":{"ability":"Shieldwall","value_level":0,"cooldown_level":0}},"squad_health_min":1,"level_up_last_s":318.37,"enemies_peak":4,"sim_seconds":346.68,"wall_seconds":0}""" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_seeded_run_plays_out_as_pinned(string squad, int seed, int difficulty, int lastWave, string pinned)
    {
        // A comparison of whole strings: renaming, adding or reordering a summary field fails it
        // just as a changed number does.
        Assert.Equal(pinned, Play(squad, seed, difficulty, lastWave));
    }

    /// <summary>The benchmark's crowded field after a while: every shot of the squad lands the same.</summary>
    [Fact]
    public void The_crowded_field_plays_out_as_pinned()
    {
        var templates = GameBootstrap.CreateTemplates();
        var content = GameBootstrap.LoadContent(RECORDS, templates);
        var scene = new Scene(new SceneServices(templates, seed: 1));
        scene.AddSceneBuilder(s => StressScene.Build(s, content));
        scene.LoadScene(0);
        // 1500 steps of a sixtieth make 25 seconds of game time.
        for (int i = 0; i < 1500; i++) scene.Step(FRAME);
        var squad = scene.FindAll<Squadline.Defenders.DefenderController>(includeInactive: true);
        // "R" writes each total with enough digits to read back the same value, and the invariant
        // culture keeps the decimal mark from following the machine's locale. The order is the one
        // in which FindAll returns the defenders.
        string state = string.Join(" ", squad.Select(d => d.DamageTotal.ToString("R", System.Globalization.CultureInfo.InvariantCulture)))
            + " | " + scene.Random.Range(0, 1000000);
        // The next draw of the game's random source stands for every draw made so far (critical hits, spreads).
        Assert.Equal("32130 25808 33110 | 321209", state);
    }
}
