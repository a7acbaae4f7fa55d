/*
 * Tests the rules by which the mixer lets a clip start, refuses it or turns it down. A test builds
 * a mixer from a table of clip settings, opens each frame with BeginFrame and the time in seconds,
 * then calls TryStart, which answers yes or no and gives out a voice and a gain. Time comes only
 * from the tests, so cooldowns and clip lengths run without waiting. The last class counts the
 * memory a crowd's worth of starts takes.
 */
using Squadline.Desktop.Audio;

namespace Squadline.Tests.Audio;

public class SoundMixerTests
{
    private const double FRAME = 1.0 / 60.0;

    private static SoundMixer Mixer(float cooldown = 0f, int voices = 4, float seconds = 0.2f, float peak = 0.3f) => new(new Dictionary<string, ClipMix>
    {
        ["shot"] = new(SoundCategory.Effects, voices, cooldown, seconds, peak),
        ["other"] = new(SoundCategory.Effects, voices, cooldown, seconds, peak),
        ["click"] = new(SoundCategory.Interface, 2, 0f, 0.04f, 0.2f),
        ["bed"] = new(SoundCategory.Ambient, 1, 0f, 12f, 0.3f),
    });

    /// <summary>Plays <paramref name="clip"/> <paramref name="tries"/> times a frame for some frames; counts the starts.</summary>
    private static int Flood(SoundMixer m, string clip, int tries, int frames, double start = 0)
    {
        int started = 0;
        for (int f = 0; f < frames; f++)
        {
            m.BeginFrame(start + f * FRAME);
            for (int i = 0; i < tries; i++)
                if (m.TryStart(clip, out _, out _)) started++;
        }
        return started;
    }

    /// <summary>
    /// Worked for the last row: with four voices and clips of 0.21 s, frames 0 to 3 start; the
    /// first ends between frame 12 (0.2 s) and 13 (0.217 s), so 13 to 16 start, and by the same
    /// count 26 to 29. That makes 12. In the second row the tenth frame is at 0.15 s, before any
    /// voice is free.
    /// </summary>
    [Theory]
    // six hundred enemies firing in one frame: one start of the clip
    [InlineData(600, 1, 1)]
    // the same crowd over ten frames: never more than the clip's voices while the first ones still sound
    [InlineData(600, 10, 4)]
    // one a frame for half a second: four, a silence while they sound, four more as they end, and again
    [InlineData(1, 30, 12)]
    public void A_clip_starts_once_a_frame_and_never_on_more_than_its_voices(int triesPerFrame, int frames, int expectedStarts)
    {
        // Not the default 0.2 s, which is just the time of frame 12 and would leave the result to
        // rounding.
        var m = Mixer(seconds: 0.21f);
        int started = Flood(m, "shot", triesPerFrame, frames);
        Assert.Equal(expectedStarts, started);
        Assert.InRange(m.Sounding("shot"), 0, 4);
    }

    [Fact]
    public void No_more_than_the_frame_limit_of_sounds_start_in_one_frame()
    {
        var clips = Enumerable.Range(0, 20).ToDictionary(i => "clip" + i, _ => new ClipMix(SoundCategory.Effects, 4, 0f, 0.1f, 0.05f));
        var m = new SoundMixer(clips);
        m.BeginFrame(0);
        // Each clip is tried once, so only the limit for the whole frame can refuse it; counting
        // also does the starting.
        int started = clips.Keys.Count(c => m.TryStart(c, out _, out _));
        Assert.Equal(SoundMixer.MAX_STARTS_PER_FRAME, started);
        m.BeginFrame(FRAME);
        Assert.True(m.TryStart("clip19", out _, out _), "a new frame starts counting again");
    }

    [Theory]
    [InlineData(0.05, 0.01, false)]
    [InlineData(0.05, 0.049, false)]
    [InlineData(0.05, 0.051, true)]
    [InlineData(0.0, 1.0 / 60.0, true)]
    public void A_clip_waits_its_cooldown_between_starts(float cooldown, double later, bool startsAgain)
    {
        // The clip lasts 0.2 s and has four voices, so in these cases only the cooldown can hold
        // back the second start.
        var m = Mixer(cooldown: cooldown);
        m.BeginFrame(1.0);
        Assert.True(m.TryStart("shot", out _, out _));
        m.BeginFrame(1.0 + later);
        Assert.Equal(startsAgain, m.TryStart("shot", out _, out _));
    }

    [Fact]
    public void Each_further_copy_of_a_sounding_clip_is_quieter_and_uses_another_voice()
    {
        // The four starts span 0.05 s, less than the clip's 0.2 s, so all the copies overlap and
        // none can reuse a voice.
        var m = Mixer(peak: 0.05f);
        var gains = new List<float>();
        var voices = new HashSet<int>();
        for (int f = 0; f < 4; f++)
        {
            m.BeginFrame(f * FRAME);
            Assert.True(m.TryStart("shot", out int voice, out float gain));
            gains.Add(gain);
            voices.Add(voice);
        }
        Assert.Equal(1f, gains[0], 2); // alone in a quiet mix: full
        for (int i = 1; i < gains.Count; i++) Assert.True(gains[i] < gains[i - 1], $"copy {i + 1} is quieter than copy {i}");
        Assert.Equal(4, voices.Count);
    }

    [Fact]
    public void The_sum_of_what_sounds_stays_under_the_headroom_however_many_clips_fire()
    {
        // At full gain 12 clips on 4 voices with a peak of 0.6 would add up to 28.8, so the mixer
        // has to hold them down.
        var clips = Enumerable.Range(0, 12).ToDictionary(i => "loud" + i, _ => new ClipMix(SoundCategory.Effects, 4, 0f, 0.5f, 0.6f));
        var m = new SoundMixer(clips);
        float highest = 0f;
        for (int f = 0; f < 120; f++)
        {
            m.BeginFrame(f * FRAME);
            foreach (var c in clips.Keys)
                for (int enemy = 0; enemy < 50; enemy++) m.TryStart(c, out _, out _);
            highest = MathF.Max(highest, m.Load());
        }
        // The lower bound fails a mixer that keeps under the headroom by playing next to nothing.
        Assert.InRange(highest, 0.3f, SoundMixer.HEADROOM);
    }

    [Fact]
    public void A_quiet_mix_lets_a_lone_sound_through_almost_untouched()
    {
        var m = Mixer(peak: 0.3f);
        m.BeginFrame(0);
        Assert.True(m.TryStart("shot", out _, out float gain));
        Assert.InRange(gain, 0.85f, 1f);
    }

    /// <summary>
    /// The last row shows each volume held to 0..1 before the product is taken: a master of 2
    /// counts as 1, so 0.5 stays 0.5 instead of becoming 1, and -1 counts as 0.
    /// </summary>
    [Theory]
    // master, effects, interface, ambient → what each category is multiplied by
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.4f, 0.8f, 0.5f, 0.2f, 0.4f)]
    [InlineData(1f, 0f, 1f, 0.3f, 0f, 1f, 0.3f)]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(2f, -1f, 0.5f, 1f, 0f, 0.5f, 1f)]
    public void Each_category_plays_at_the_master_times_its_own_volume(float master, float effects, float ui, float ambient,
        float expectEffects, float expectUi, float expectAmbient)
    {
        var m = Mixer();
        m.SetVolumes(master, effects, ui, ambient);
        Assert.Equal(expectEffects, m.Volume(SoundCategory.Effects), 5);
        Assert.Equal(expectUi, m.Volume(SoundCategory.Interface), 5);
        Assert.Equal(expectAmbient, m.Volume(SoundCategory.Ambient), 5);
    }

    [Fact]
    public void A_muted_category_starts_nothing_while_the_others_play()
    {
        var m = Mixer();
        m.SetVolumes(1f, 0f, 1f, 1f);
        m.BeginFrame(0);
        Assert.False(m.TryStart("shot", out _, out _));
        Assert.True(m.TryStart("click", out _, out _));
        Assert.Equal(0, m.Sounding("shot"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("SHOT")]
    [InlineData("laser")]
    public void An_unknown_clip_never_starts(string clip)
    {
        var m = Mixer();
        m.BeginFrame(0);
        // Names are matched by exact case, and a clip that isn't in the table gives voice -1.
        Assert.False(m.TryStart(clip, out int voice, out _));
        Assert.Equal(-1, voice);
    }

    [Fact]
    public void The_game_mix_knows_every_clip_the_synth_makes_and_each_has_a_voice()
    {
        foreach (var clip in SoundSynth.AllClips)
        {
            Assert.True(SoundMix.Table.TryGetValue(clip, out var mix), $"no mix entry for '{clip}'");
            Assert.InRange(mix!.Voices, 1, 8);
            Assert.InRange(mix.Peak, 0.01f, 1f);
        }
        Assert.Equal(SoundCategory.Ambient, SoundMix.Table[SoundSynth.AMBIENT].Category);
        Assert.Equal(SoundCategory.Interface, SoundMix.Table["ui_click"].Category);
        Assert.Equal(SoundCategory.Effects, SoundMix.Table["shot_enemy_rifle"].Category);
    }

    /// <summary>
    /// The pan stays within 0.2 and 0.8 and is lower for a large positive x; 0.5 is the middle,
    /// which NaN gets too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(1000f, 0.2f)]
    [InlineData(-1000f, 0.8f)]
    public void Effects_are_panned_by_where_they_happen_but_never_hard_to_one_side(float x, float pan)
    {
        Assert.Equal(pan, SoundMix.Pan(x), 5);
    }
}

[Collection(Squadline.Tests.Fixtures.MeasuringCollection.NAME)]
public class SoundMixerAllocationTests
{
    [Fact]
    public void A_crowd_firing_every_frame_allocates_nothing_in_the_mixer()
    {
        var m = new SoundMixer(SoundMix.Table);
        string[] clips = { "shot_enemy_rifle", "shot_enemy_smg", "shot_rifle", "hit_rifle", "ui_click" };
        void Frame(int f)
        {
            m.BeginFrame(f / 60.0);
            for (int enemy = 0; enemy < 600; enemy++) m.TryStart(clips[enemy % clips.Length], out _, out _);
        }
        // The first frame runs before the count begins, so what is set up once on first use isn't
        // charged to the frames that follow.
        Frame(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 1; f < 120; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
