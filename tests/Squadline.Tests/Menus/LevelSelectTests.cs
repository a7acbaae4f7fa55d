using Squadline.Content;
using Squadline.Data;
using Squadline.Match;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Menus;

/// <summary>The level selection on a bare menu screen, pressed through the pointer.</summary>
public sealed class LevelMenu
{
    public LevelMenu(SettingsStore? settings = null)
    {
        World = new TestWorld(builder: s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Parts = LevelSelectPanel.Build(s, canvas);
            Parts.Panel.SetActive(true);
        }, settings: settings ?? new SettingsStore());
        World.Step(); // the entries start
    }

    public TestWorld World { get; }
    public LevelSelectPanel.Parts Parts { get; private set; } = null!;
    public SelectLevel Entry(int i) => Parts.Entries[i];
    public float Difficulty => World.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE, -1);
    public int[] Open => Parts.Entries.Where(e => !e.IsLocked).Select(e => e.Index).ToArray();
    public int[] Selected => Parts.Entries.Where(e => e.IsSelected).Select(e => e.Index).ToArray();
    public int LevelObjects => World.Scene.FindAll<LevelScenery>(includeInactive: true).Count;

    public void Click(SelectLevel entry) => World.Click(entry.Owner);
}

public class LevelSelectTests
{
    private static SettingsStore Won(float? complete)
    {
        var s = new SettingsStore();
        if (complete is float c) s.SetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE, c);
        return s;
    }

    [Theory]
    [InlineData(null, new[] { 0 })]
    [InlineData(1f, new[] { 0, 1 })]
    [InlineData(2f, new[] { 0, 1, 2 })]
    [InlineData(9f, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    public void Each_level_opens_once_the_one_before_has_been_won(float? complete, int[] open)
    {
        var m = new LevelMenu(Won(complete));
        Assert.Equal(open, m.Open);
        foreach (var e in m.Parts.Entries)
        {
            Assert.Equal(!e.IsLocked, e.Owner.GetChild(2).ActiveSelf);
            Assert.Equal(LevelLooks.All[e.Index].Accent, e.Owner.GetChild(5).GetChild(0).GetComponent<UiImage>()!.Color);
        }
        // The first entry selects itself: the easiest level is the stored difficulty, its object made.
        Assert.Equal(new[] { 0 }, m.Selected);
        Assert.Equal(0f, m.Difficulty);
        Assert.Equal(0f, m.Entry(0).Black.Color.A);
        Assert.Equal(1, m.LevelObjects);
    }

    [Fact]
    public void Pressing_a_locked_level_changes_nothing()
    {
        var m = new LevelMenu(Won(1));
        m.Click(m.Entry(2));
        Assert.Equal(0f, m.Difficulty);
        Assert.Equal(new[] { 0 }, m.Selected);
        Assert.Null(m.Entry(2).LevelObject);
        Assert.Equal(1f, m.Entry(2).Black.Color.A);
    }

    [Fact]
    public void Selecting_a_level_stores_its_index_and_shows_only_its_own_object_made_once()
    {
        var m = new LevelMenu(Won(3));
        var first = m.Entry(0).LevelObject!;
        m.Click(m.Entry(2));
        Assert.Equal(2f, m.Difficulty);
        Assert.Equal(new[] { 2 }, m.Selected);
        var own = m.Entry(2).LevelObject!;
        Assert.True(own.ActiveSelf);
        Assert.Null(own.Parent);
        Assert.Same(LevelLooks.All[2], own.GetComponent<LevelScenery>()!.Look);
        Assert.False(first.ActiveSelf);
        Assert.Equal(LevelLooks.All[2].Accent, m.Entry(2).Frame.Color);
        Assert.Equal(Rgba.White, m.Entry(0).Frame.Color);

        m.Click(m.Entry(2));
        m.Click(m.Entry(0));
        Assert.Same(first, m.Entry(0).LevelObject);
        Assert.True(first.ActiveSelf);
        Assert.False(own.ActiveSelf);
        Assert.Equal(2, m.LevelObjects); // no second copy of either
        Assert.Equal(0f, m.Difficulty);

        // Leaving the menu drops the hidden level and keeps the chosen one for the run.
        m.Parts.Panel.SetActive(false);
        m.World.Step();
        Assert.True(own.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, m.LevelObjects);
    }

    [Fact]
    public void The_cover_fades_a_fifth_of_the_way_each_frame_and_ends_exactly_on_its_target()
    {
        var m = new LevelMenu(Won(1));
        var entry = m.Entry(1);
        entry.SelLevel();
        Assert.Equal(0.8f, entry.Black.Color.A, 5); // the first step runs at once
        m.World.Step();
        Assert.Equal(0.64f, entry.Black.Color.A, 5);
        m.World.Step();
        Assert.Equal(0.512f, entry.Black.Color.A, 5);
        int frames = 0;
        while (entry.Black.Color.A != 0f && frames < 200) { m.World.Step(); frames++; }
        Assert.True(frames < 40, "the fade ends");
        Assert.Equal(0f, m.Entry(1).Black.Color.A);
        Assert.Equal(1f, m.Entry(0).Black.Color.A); // the other entry darkened, exactly
        Assert.Equal(LevelSelectPanel.COVER.R, entry.Black.Color.R);
        Assert.Equal(0, m.World.Scene.Routines.RunningCount);
    }

    [Theory]
    [InlineData(0f, null, 1f)]
    [InlineData(1f, 1f, 2f)]
    [InlineData(2f, 1f, 3f)]
    [InlineData(0f, 3f, 3f)] // winning an easier level again keeps the harder ones open
    public void A_win_opens_the_next_level_and_never_closes_one(float difficulty, float? completeBefore, float completeAfter)
    {
        var s = Won(completeBefore);
        s.SetFloat(SettingsKeys.DIFFICULTY_MODE, difficulty);
        WinLastWave(s);
        Assert.Equal(completeAfter, s.GetFloat(SettingsKeys.DIFFICULTY_MODE_COMPLETE));
        var m = new LevelMenu(s);
        Assert.Equal(Enumerable.Range(0, (int)completeAfter + 1).ToArray(), m.Open);
    }

    /// <summary>Resumes a run at its last wave and clears the field until it is won.</summary>
    private static void WinLastWave(SettingsStore s)
    {
        var content = TestContent.Build();
        s.SetInt(SettingsKeys.SAVE_WAVE, 20 + (int)s.GetFloat(SettingsKeys.DIFFICULTY_MODE));
        var w = new TestWorld(TestWorld.SpineOnly(content), content, settings: s);
        for (int guard = 0; guard < 20000 && !w.Level.HasEnded; guard++)
        {
            w.Step(1, 0.1f);
            if (w.Level.State == GameState.Wave && w.Level.WaveTime <= 0) w.Spawner.EnemyKillAll();
        }
        Assert.Equal(GameState.Win, w.Level.State);
    }
}
