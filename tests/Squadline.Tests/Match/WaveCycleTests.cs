/*
 * Runs the level's wave cycle in stepped time, from the start delay through waves, rests and the
 * shop to a win or a loss, and checks what it writes to the settings and to analytics. Most tests
 * build a world with Spine and step until LevelController reaches a given state. A wave ends only
 * when its time is out and the field is clear, so tests call EnemyKillAll to move on, and they
 * close the shop so that the rest can continue. ResumeTests builds the default world instead,
 * because it looks at the defenders.
 */
using Squadline.Data;
using Squadline.Match;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Match;

public class WaveCycleTests
{
    /// <summary>
    /// Seconds are not split into minutes, so 70 reads 0:70. 9.5 rounds up to 10 and needs no extra
    /// zero, 8.2 rounds up to 9 and gets one, and −0.4 rounds up to zero.
    /// </summary>
    [Theory]
    [InlineData(30f, "0:30")]
    [InlineData(9.5f, "0:10")]
    [InlineData(9.0f, "0:09")]
    [InlineData(8.2f, "0:09")]
    [InlineData(0.3f, "0:01")]
    [InlineData(-0.4f, "0:00")]
    [InlineData(70f, "0:70")]
    public void Timer_text_rounds_up_with_a_short_prefix_at_nine_seconds_or_less(float seconds, string expected)
    {
        Assert.Equal(expected, LevelController.TimerText(seconds));
    }

    /// <summary>
    /// Settings must be filled in before the call: the level has read Save_wave by the time this
    /// returns, as the resumed run's counter shows without a single step.
    /// </summary>
    private static (TestWorld World, UiText Counter, UiText Timer) Spine(SettingsStore? settings = null, GameContent? content = null)
    {
        content ??= TestContent.Build();
        var world = new TestWorld(TestWorld.SpineOnly(content), content, settings: settings);
        var counter = world.Scene.FindFirst<LevelController>()!._waveCounter!;
        return (world, counter, world.Level._waveTimer!);
    }

    [Fact]
    public void A_fresh_run_starts_wave_one_half_a_second_after_the_match_is_shown()
    {
        var (w, counter, timer) = Spine();
        Assert.Equal(1, w.Level.WaveNum);
        w.Step(29); // 0.483 s
        Assert.Equal(GameState.None, w.Level.State);
        Assert.Empty(w.Spawner.ActiveEnemies);
        // 31 frames make about 0.517 s, just past the half second.
        w.Step(2);
        Assert.Equal(GameState.Wave, w.Level.State);
        Assert.Equal("wave 1", counter.Text);
        Assert.Equal("0:30", timer.Text);
        w.Step(1); // the first enemy comes on the next frame
        Assert.Single(w.Spawner.ActiveEnemies);
        // Wave 1 gives 2 − 0.05 s; the resumed wave 4 further down gives 1.8 s, which is 2 −
        // 4·0.05.
        Assert.Equal(1.95f, w.Spawner.SpawnInterval, 4);
    }

    [Fact]
    public void A_wave_ends_only_when_its_time_is_out_and_the_field_is_clear_then_rests_and_goes_on()
    {
        var (w, counter, timer) = Spine();
        w.StepUntil(() => w.Level.State == GameState.Wave, 1, "wave 1 starts");
        w.StepSeconds(30.1f);
        Assert.Equal(GameState.Wave, w.Level.State); // time out, enemies alive
        Assert.False(w.Spawner.IsSpawning);
        Assert.Equal("0:00", timer.Text);
        int alive = w.Spawner.ActiveEnemies.Count;
        // One enemy at once and then one about every 1.95 s makes some sixteen in 30 s, so ten is
        // a loose lower bound.
        Assert.True(alive > 10);
        w.Step(30);
        Assert.Equal(alive, w.Spawner.ActiveEnemies.Count); // no spawning after the time-out
        Assert.Equal(GameState.Wave, w.Level.State);

        w.Spawner.EnemyKillAll();
        // Killing the enemies does not change the state by itself; the level notices the clear
        // field in the next frame.
        w.Step(1);
        Assert.Equal(GameState.Wait, w.Level.State);
        Assert.Equal("rest", counter.Text);
        // The number goes up on entering the rest, so during a rest it already names the coming
        // wave.
        Assert.Equal(2, w.Level.WaveNum);

        // shop after 1 s: it pauses the game; the rest goes on once it is closed
        var shop = w.Level._shop!;
        w.StepSeconds(1.05f);
        Assert.True(shop.ActiveSelf);
        shop.SetActive(false);
        w.Scene.Time.TimeScale = 1;
        w.StepUntil(() => w.Level.State == GameState.Wave, 6, "wave 2 starts after the rest");
        Assert.Equal("wave 2", counter.Text);
        w.Step(1); // the timer text follows the countdown from the next frame
        // Wave 2 lasts two seconds longer than wave 1. After one frame about 31.98 s are left,
        // which round up to 32.
        Assert.Equal("0:32", timer.Text);
        // Both the save and the event carry the number of the wave now starting, not of the one
        // just cleared. A run resumed from the saved number plays that wave.
        Assert.Equal(2, w.Settings.GetInt("Save_wave"));
        Assert.Contains(w.Analytics.Events, e => e.Completed && e.Level == "Wave_2");
    }

    [Fact]
    public void A_resumed_run_shows_the_next_wave_until_it_starts_and_lasts_one_growth_step_longer()
    {
        var settings = new SettingsStore();
        settings.SetInt("Save_wave", 4);
        var (w, counter, timer) = Spine(settings);
        Assert.Equal("wave 5", counter.Text);
        // A fresh run gives 30 s to wave 1 and 2 s more to each later one, so wave 4 would last 36
        // s; resumed, it lasts 38 s.
        Assert.Equal("0:38", timer.Text);
        w.StepUntil(() => w.Level.State == GameState.Wave, 1, "the resumed wave starts");
        Assert.Equal("wave 4", counter.Text);
        Assert.Equal(38f, w.Level.WaveTime, 1);
        Assert.Equal(1.8f, w.Spawner.SpawnInterval, 4);
    }

    [Fact]
    public void Winning_difficulty_two_takes_twenty_two_waves_and_stores_the_next_level()
    {
        var settings = new SettingsStore();
        settings.SetFloat("Difficulty_Mode", 2);
        // The stored level starts below the one being played, so the win has to raise it from 1 to
        // 2 + 1 = 3.
        settings.SetFloat("Difficulty_Mode_Complete", 1);
        var (w, _, _) = Spine(settings);
        w.Step(1);
        Assert.Equal(22, w.Level.WaveCount);
        // Jump to the last wave: clear the field each time a wave's time is out.
        for (int guard = 0; guard < 200000 && !w.Level.HasEnded; guard++)
        {
            // Frames of 0.1 s get through the waves in fewer steps. The guard only stops the loop
            // if the run never ends, and the Win check after it then fails.
            w.Step(1, 0.1f);
            // The field is cleared only after the time is out; before that the spawner would go on
            // filling it and the wave would not end.
            if (w.Level.State == GameState.Wave && w.Level.WaveTime <= 0) w.Spawner.EnemyKillAll();
            var shop = w.Level._shop!;
            if (shop.ActiveSelf) shop.SetActive(false);
        }
        Assert.Equal(GameState.Win, w.Level.State);
        // The number goes up after the last wave too, so a won run ends one past WaveCount.
        Assert.Equal(23, w.Level.WaveNum);
        Assert.Equal(3f, w.Settings.GetFloat("Difficulty_Mode_Complete"));
        Assert.False(w.Settings.HasKey("Save_wave"));
        Assert.Equal(20, w.Settings.GetInt("Save_wave", 20)); // deleted, not left at 21
        var last = w.Analytics.Events[^1];
        Assert.Equal(new AnalyticsEvent(true, 1f, "Difficulty_Mode_2"), last);
        // Waves 21 and 22 were served by enemies made on the spot.
        Assert.True(w.Spawner.CreatedOnTheSpot > 0);
        Assert.True(w.Level._endMenu!.Owner.ActiveSelf);
        Assert.True(w.Level._endMenu.WasTriggered("Win"));
        // Counting from here leaves out earlier loads, so the difference is the one load that
        // follows the win within 3.1 s.
        int loads = w.Scene.LoadCount;
        w.StepSeconds(3.1f);
        Assert.Equal(loads + 1, w.Scene.LoadCount);
    }

    [Fact]
    public void The_rest_before_the_last_wave_opens_the_shop_but_saves_nothing()
    {
        var settings = new SettingsStore();
        settings.SetInt("Save_wave", 19);
        var (w, _, _) = Spine(settings);
        w.StepUntil(() => w.Level.State == GameState.Wave, 1, "wave 19 starts");
        // A resumed wave 19 lasts 30 + 2·19 = 68 s, which fits in the limit of 80 s.
        w.StepUntil(() => w.Level.WaveTime <= 0, 80, "wave 19 time out");
        w.Spawner.EnemyKillAll();
        w.Step(1);
        Assert.Equal(20, w.Level.WaveNum);
        w.StepSeconds(1.05f);
        Assert.True(w.Level._shop!.ActiveSelf);
        w.Level._shop.SetActive(false);
        w.Scene.Time.TimeScale = 1;
        w.StepSeconds(1.5f);
        // This is still the value written before the run; a save during this rest would have made
        // it 20.
        Assert.Equal(19, w.Settings.GetInt("Save_wave"));
        Assert.DoesNotContain(w.Analytics.Events, e => e.Level == "Wave_20");
    }

    [Fact]
    public void A_loss_in_wave_one_ends_the_run_once_and_returns_to_the_menu_after_four_seconds()
    {
        var settings = new SettingsStore();
        settings.SetFloat("Difficulty_Mode", 1);
        var (w, _, _) = Spine(settings);
        w.StepUntil(() => w.Level.State == GameState.Wave, 1, "wave 1");
        w.Level.Lose();
        w.Level.Lose(); // reported again (healing lifted the bar): ignored
        Assert.Equal(GameState.Lose, w.Level.State);
        Assert.False(w.Spawner.IsSpawning);
        // The whole list is compared, so events from the second Lose would fail here. The loss in
        // wave 1 is reported as Wave_0, one below the wave being played.
        Assert.Equal(new[]
        {
            new AnalyticsEvent(false, 1f, "Wave_0"),
            new AnalyticsEvent(false, 1f, "Difficulty_Mode_1"),
        }, w.Analytics.Events);
        Assert.False(w.Settings.HasKey("Save_wave"));
        int loads = w.Scene.LoadCount;
        // The two steps bracket the delay: nothing is loaded after 3.9 s, and the scene has been
        // loaded again by 4.1 s.
        w.StepSeconds(3.9f);
        Assert.Equal(loads, w.Scene.LoadCount);
        w.StepSeconds(0.2f);
        Assert.Equal(loads + 1, w.Scene.LoadCount);
    }
}

public class ResumeTests
{
    [Fact]
    public void A_resumed_run_whose_slots_have_nothing_saved_sets_its_units_up_as_a_new_run_does()
    {
        var settings = new Squadline.Platform.SettingsStore();
        // Only the wave is stored and nothing about the units, so each slot has to fall back to
        // its starting values.
        settings.SetInt("Save_wave", 4);
        var w = new TestWorld(settings: settings);
        w.Step(2);
        var bar = w.Defenders[0].DefenderView!.HealthBar!;
        // The bar's 1500 is three times the 500 of a single unit checked below.
        Assert.Equal(1500f, bar.MaxHealth);
        Assert.Equal(1500f, bar.Health);
        Assert.All(w.Defenders, d => Assert.Equal(500f, d.HealthMax));
        // Each defender must hold weapon data of its own: if it shared the content's object, a
        // change to one defender's weapon would reach the content as well.
        Assert.All(w.Defenders, d => Assert.NotSame(w.Content.Units.Values.First(u => u.Type == d.UnitData!.Type).WeaponData, d.WeaponData));
    }
}
