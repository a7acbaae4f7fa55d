using Squadline.Content;
using Squadline.Data;
using Squadline.Match;
using Squadline.Platform;
using Squadline.Tests.Data;

namespace Squadline.Tests.Match;

/// <summary>The records' pacing file sets the first wave's length and the spawner's base interval.</summary>
public class MatchPacingTests
{
    private const float FRAME = 1f / 60f;

    /// <summary>Autoplays the first wave and reads its longest timer and the enemies it spawned.</summary>
    private static (float Duration, int Kills) FirstWave(GameContent content)
    {
        var templates = GameBootstrap.CreateTemplates();
        var services = new SceneServices(templates, seed: 1);
        var scene = GameBootstrap.CreateScene(services, content, new MatchSetup { Autoplay = true });
        var level = scene.FindFirst<LevelController>(includeInactive: true)!;
        float longest = 0;
        while (!level.HasEnded && level.WaveNum < 2 && scene.Time.TotalTime < 600)
        {
            scene.Step(FRAME);
            if (level.State == GameState.Wave) longest = MathF.Max(longest, level.WaveTime);
        }
        return (longest, RunSummary.Capture(scene).Kills);
    }

    [Fact]
    public void The_pacing_file_sets_the_first_wave_and_the_spawn_interval()
    {
        using var assets = new ScratchAssets();
        var shipped = FirstWave(assets.Load());
        assets.Write("MatchData/pacing.json", """{ "SpawnInterval": 1.05, "WaveDuration": 10, "WaveDurationScale": 0 }""");
        var paced = FirstWave(assets.Load());

        Assert.InRange(paced.Duration, 10 - 2 * FRAME, 10);
        // one enemy a second (1.05 less wave 1's 0.05) over ten seconds, the first at once
        Assert.InRange(paced.Kills, 9, 11);
        Assert.True(shipped.Duration > 20, $"the shipped first wave lasted {shipped.Duration} s");
    }

    [Fact]
    public void Records_without_a_pacing_file_play_the_defaults()
    {
        using var assets = new ScratchAssets();
        File.Delete(assets.PathOf("MatchData/pacing.json"));
        var pacing = assets.Load().Pacing;
        Assert.Equal((2f, 30f, 2), (pacing.SpawnInterval, pacing.WaveDuration, pacing.WaveDurationScale));
    }
}
