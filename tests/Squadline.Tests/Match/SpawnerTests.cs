/*
 * Drives the enemy spawner by hand and checks its timing, its queue, its random draw and its
 * clean-up. Each test takes a world from Idle, where the scheduled start of the match is
 * cancelled, so that spawning begins only when the test calls StartSpawn and then steps frames.
 * The draw tests skip the frames and call GetRandomEnemyData directly with a small table of their
 * own.
 */
using Squadline.Data;
using Squadline.Enemies;
using Squadline.Match;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Match;

public class SpawnerTests
{
    /// <summary>
    /// One content object goes both to the scene builder and to the world, so units a test puts in
    /// its table can be compared by reference with what the spawner returns.
    /// </summary>
    private static TestWorld Idle(GameContent? content = null, SettingsStore? settings = null, bool dev = false)
    {
        content ??= TestContent.Build();
        var w = new TestWorld(TestWorld.SpineOnly(content), content, settings: settings, dev: dev);
        w.Level.CancelCall("StartGame"); // the wave cycle stays out of the way: spawning is driven by hand
        return w;
    }

    /// <summary>
    /// The first two rows fit 2 minus the modifier. For 2.5 that would be −0.5, so the floor of 0.1
    /// s applies.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1.95f)]
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 0.1f)]
    public void Start_spawn_sets_the_interval_with_a_floor(float modifier, float interval)
    {
        var w = Idle();
        w.Spawner.StartSpawn(modifier);
        Assert.Equal(interval, w.Spawner.SpawnInterval, 5);
    }

    [Fact]
    public void Spawns_come_on_the_next_frame_then_every_interval_plus_up_to_a_frame_and_again_at_once_after_a_restart()
    {
        var w = Idle();
        w.Spawner.StartSpawn(0.05f);
        var spawnFrames = new List<int>();
        for (int f = 1; f <= 400; f++)
        {
            // A spawn is recognised by the active list growing during the step, so this relies on
            // no enemy leaving the list meanwhile.
            int before = w.Spawner.ActiveEnemies.Count;
            w.Scene.Step(0.05f);
            if (w.Spawner.ActiveEnemies.Count > before) spawnFrames.Add(f);
            // Frame 200 has been stepped by now, so the first spawn after the restart shows up as
            // frame 201.
            if (f == 200)
            {
                w.Spawner.StopSpawn();
                w.Spawner.StartSpawn(0.05f);
            }
        }
        Assert.Equal(1, spawnFrames[0]);
        Assert.Contains(201, spawnFrames);
        var gaps = spawnFrames.Zip(spawnFrames.Skip(1), (a, b) => b - a).Where(g => g < 100).Distinct().ToList();
        Assert.All(gaps, g => Assert.Equal(40, g)); // 1.95 s at 0.05 s a frame: the 40th frame passes 1.95
    }

    [Fact]
    public void Spawned_enemies_stand_in_the_spawn_area_and_the_wave_queue_serves_first()
    {
        var w = Idle();
        w.Spawner.SpawnEnemyPool(1);
        w.Spawner.SpawnEnemyPool(1);
        var queued = w.Scene.FindAll<Enemy>(includeInactive: true);
        Assert.Equal(new[] { "enemy_1", "enemy_2" }, queued.Select(e => e.Owner.Name));
        Assert.All(queued, e => Assert.False(e.Owner.ActiveSelf));
        w.Spawner.StartSpawn(0);
        w.Step(1);
        Assert.Same(queued[0], w.Spawner.ActiveEnemies[0]);
        // The first spawn took one of the two queued enemies, so one is left.
        Assert.Equal(1, w.Spawner.PooledCount(1));
        // Each restart brings a spawn on the next frame, so this loop spawns far faster than any
        // interval would and soon uses up the queue.
        for (int i = 0; i < 200; i++)
        {
            w.Spawner.StartSpawn(0);
            w.Step(1);
        }
        foreach (var e in w.Spawner.ActiveEnemies.Take(20))
        {
            // walking may have carried them forward (−z) from the area's edge
            var p = e.Owner.Position;
            Assert.InRange(p.X, -8f, 8f);
            Assert.InRange(p.Z, 0f, 33f);
        }
        Assert.True(w.Spawner.CreatedOnTheSpot > 0);
    }

    [Fact]
    public void Enemies_made_on_the_spot_are_logged_in_dev_mode_only()
    {
        foreach (bool dev in new[] { true, false })
        {
            var w = Idle(dev: dev);
            w.Spawner.StartSpawn(0);
            w.Step(1);
            Assert.Equal(dev ? 1 : 0, w.Log.Recent.Count(l => l == "Spawn"));
        }
    }

    /// <summary>
    /// The shares fit a weight of the third argument plus the fourth times the wave. At wave 10
    /// that is 10 against 0 + 2·10 = 20, so 10/30; at wave 3 it is 10 against 6, so 10/16. In the
    /// other two cases the second row, which starts at wave 5, is not let in yet; difficulty 3
    /// admits it by wave 3.
    /// </summary>
    public static IEnumerable<object[]> DrawCases() => new[]
    {
        // difficulty, wave, expected share of the first row
        new object[] { 0f, 2, 1.0 },
        new object[] { 0f, 10, 1.0 / 3 },
        new object[] { 3f, 3, 10.0 / 16 },
        new object[] { 1f, 4, 1.0 },
    };

    [Theory]
    [MemberData(nameof(DrawCases))]
    public void The_draw_weighs_rows_by_wave_and_lets_them_in_earlier_at_higher_difficulty(float difficulty, int wave, double firstShare)
    {
        var a = TestContent.Enemy("a");
        var b = TestContent.Enemy("b");
        var content = TestContent.Build(table: new[] { new EnemySpawnData(a, 1, 10, 0), new EnemySpawnData(b, 5, 0, 2) });
        var settings = new SettingsStore();
        settings.SetFloat("Difficulty_Mode", difficulty);
        var w = Idle(content, settings);
        // With 6000 draws the standard error is about 0.006, so the tolerance of 0.03 leaves
        // nearly five of them on each side.
        const int draws = 6000;
        int first = 0;
        for (int i = 0; i < draws; i++)
            if (w.Spawner.GetRandomEnemyData(content.SpawnTable.Enemies, wave) == a) first++;
        Assert.InRange(first / (double)draws, firstShare - 0.03, firstShare + 0.03);
    }

    [Fact]
    public void With_no_eligible_row_the_draw_takes_the_row_of_the_smallest_wave_min()
    {
        var a = TestContent.Enemy("a");
        var b = TestContent.Enemy("b");
        // Wave 1 reaches neither 9 nor 7. The row with 7 stands second, so being first in the
        // table does not decide.
        var content = TestContent.Build(table: new[] { new EnemySpawnData(a, 9, 1, 0), new EnemySpawnData(b, 7, 1, 0) });
        var w = Idle(content);
        Assert.Same(b, w.Spawner.GetRandomEnemyData(content.SpawnTable.Enemies, 1));
    }

    [Fact]
    public void Kill_all_empties_both_lists_and_does_nothing_on_an_empty_field()
    {
        var w = Idle();
        w.Spawner.EnemyKillAll();
        w.Spawner.StartSpawn(2);
        w.Step(30);
        Assert.NotEmpty(w.Spawner.ActiveEnemies);
        // The copy keeps hold of the enemies, since EnemyKillAll empties the list they are read
        // from.
        var killed = w.Spawner.ActiveEnemies.ToList();
        w.Spawner.EnemyKillAll();
        Assert.Empty(w.Spawner.ActiveEnemies);
        Assert.All(killed, e => Assert.True(e.IsDead));
        w.Spawner.EnemyDead(killed[0]); // not in the lists any more: ignored
    }
}
