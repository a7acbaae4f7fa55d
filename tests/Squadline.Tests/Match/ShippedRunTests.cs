/*
 * Plays whole matches on autopilot and compares the JSON of each run's summary with a stored
 * string, character by character. A row of Runs gives the theory a squad, a seed, a difficulty and
 * a last wave; Play builds a scene from them and steps it until the run ends, passes that wave or
 * reaches 7200 simulated seconds. Templates, content, services and settings are built anew in each
 * call, so no row depends on another.
 */
using System.Text.Json;
using Squadline.Content;
using Squadline.Data;
using Squadline.Match;
using Squadline.Platform;

namespace Squadline.Tests.Match;

/// <summary>
/// A few seeded runs over the records the game ships, pinned field by field: a change of a record
/// (a weapon, an enemy, the spawn table, an ability) shows up here and is pinned again on purpose.
/// The runs over the frozen copy (<see cref="PinnedRunTests"/>) are the ones that guard the code.
/// </summary>
public class ShippedRunTests
{
    /// <summary>
    /// The pinned damage and times come from stepping at this fixed length, so another value can
    /// shift all of them.
    /// </summary>
    private const float FRAME = 1f / 60f;

    /// <summary>Autoplays from a fresh store until the wave after <paramref name="lastWave"/> starts, or the run ends.</summary>
    private static string Play(string squad, int seed, int difficulty, int lastWave)
    {
        var templates = GameBootstrap.CreateTemplates();
        var content = GameBootstrap.LoadContent(GameBootstrap.DefaultAssetsDir, templates);
        var services = new SceneServices(templates, seed: seed);
        // The difficulty goes in here and again as PassLevelLock and AutoLevel in the setup; keep
        // the three equal when changing how a row is played.
        services.Settings.SetFloat(SettingsKeys.DIFFICULTY_MODE, difficulty);
        var setup = new MatchSetup { Autoplay = true, Squad = squad, PassSquadLocks = true, PassLevelLock = difficulty, AutoLevel = difficulty };
        var scene = GameBootstrap.CreateScene(services, content, setup);
        var level = scene.FindFirst<LevelController>(includeInactive: true)!;
        while (!level.HasEnded && level.WaveNum <= lastWave && scene.Time.TotalTime < 7200) scene.Step(FRAME);
        // Real time differs between two runs of the same seed, so it is zeroed to match the
        // "wall_seconds":0 that closes each pinned string.
        return JsonSerializer.Serialize(RunSummary.Capture(scene) with { WallSeconds = 0 });
    }

    /// <summary>
    /// The first two rows stop at their limit: with 6, the loop leaves once WaveNum is above 6, and
    /// the result reads "stopped". The third allows 99 waves so that the squad plays on to defeat,
    /// in wave 24 after 1514.55 simulated seconds, far below the 7200 cap.
    /// </summary>
    public static TheoryData<string, int, int, int, string> Runs => new()
    {
        { SquadChoice.DEFAULT, 1, 0, 6,
            """{"result":"stopped","wave":6,"difficulty":0,"seed":1,"kills":118,"damage":{"Left:Trooper":1850.2,"Center:Medic":1255.3,"Right:Scout":2424.6},"tokens":118,"cash":0,"coins":0,"cash_balance":0,"coin_balance":0,"resumed_from":null,"purchases":{"weapon":2,"medkit":0},"level_ups":4,"abilities":{"Left:Trooper":{"ability":"Penetrator","value_level":1,"cooldown_level":0},"Center:Medic":{"ability":"Empower","value_level":0,"cooldown_level":0},"Right:Scout":{"ability":"Longshot","value_level":0,"cooldown_level":0}},"squad_health_min":0.987,"level_up_last_s":232.05,"enemies_peak":5,"sim_seconds":264.18,"wall_seconds":0}""" },
        { "Bruiser:Adrenalin,Engineer:Shieldwall,Scout:Strike", 2, 1, 8,
            """{"result":"stopped","wave":8,"difficulty":1,"seed":2,"kills":172,"damage":{"Left:Bruiser":5206.5,"Center:Engineer":1280.2,"Right:Scout":5573.7},"tokens":172,"cash":0,"coins":0,"cash_balance":0,"coin_balance":0,"resumed_from":null,"purchases":{"weapon":3,"medkit":0},"level_ups":7,"abilities":{"Left:Bruiser":{"ability":"Adrenalin","value_level":2,"cooldown_level":0},"Center:Engineer":{"ability":"Shieldwall","value_level":1,"cooldown_level":0},"Right:Scout":{"ability":"Strike","value_level":1,"cooldown_level":0}},"squad_health_min":0.929,"level_up_last_s":379.07,"enemies_peak":7,"sim_seconds":381.9,"wall_seconds":0}""" },
        { "Trooper:Bulletrain,Medic:Leechfire,Scout:Execution", 3, 4, 99,
            """{"result":"lost","wave":24,"difficulty":4,"seed":3,"kills":1056,"damage":{"Left:Trooper":27018.5,"Center:Medic":18333.6,"Right:Scout":43260.3},"tokens":1056,"cash":664.59,"coins":1329.19,"cash_balance":664.59,"coin_balance":1329.19,"resumed_from":null,"purchases":{"weapon":13,"medkit":6},"level_ups":12,"abilities":{"Left:Trooper":{"ability":"Bulletrain","value_level":2,"cooldown_level":1},"Center:Medic":{"ability":"Leechfire","value_level":3,"cooldown_level":0},"Right:Scout":{"ability":"Execution","value_level":3,"cooldown_level":0}},"squad_health_min":0,"level_up_last_s":911.87,"enemies_peak":20,"sim_seconds":1514.55,"wall_seconds":0}""" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_seeded_run_on_the_shipped_records_plays_out_as_pinned(string squad, int seed, int difficulty, int lastWave, string pinned)
    {
        // Compared as text, so the order of the fields and the rounding of the numbers are pinned
        // along with the values.
        Assert.Equal(pinned, Play(squad, seed, difficulty, lastWave));
    }
}
