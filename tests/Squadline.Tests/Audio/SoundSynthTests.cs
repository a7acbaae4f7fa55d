/*
 * Tests the generated sounds as plain sample arrays, without playing them. Generate gives 16-bit
 * samples and GenerateFloat gives floats, both by clip name, and the tests measure length, peak,
 * energy and the last sample. Other tests gather the names the game asks for from the shipped
 * content, the placed abilities and the named sounds, and check that each one can be made. The
 * last test compares clips made ahead with those made on demand.
 */
using Squadline.Content;
using Squadline.Desktop.Audio;

namespace Squadline.Tests.Audio;

public class SoundSynthTests
{
    [Theory]
    [InlineData("shot_smg")]
    [InlineData("shot_rifle")]
    [InlineData("shot_lmg")]
    [InlineData("shot_shotgun")]
    [InlineData("shot_snipe")]
    [InlineData("shot_enemy")]
    [InlineData("hit")]
    [InlineData("hit_smg")]
    [InlineData("hit_snipe")]
    [InlineData("strike")]
    [InlineData("jet")]
    [InlineData("mine")]
    public void Each_game_sound_is_a_short_burst_that_starts_loud_and_dies_away(string clip)
    {
        var samples = SoundSynth.Generate(clip)!;
        float seconds = samples.Length / (float)SoundSynth.SAMPLE_RATE;
        // blasts and the jet's pass ring on; shots and hits are brief
        Assert.InRange(seconds, 0.03f, clip is "strike" or "jet" or "mine" ? 1.5f : 0.5f);
        // Widened to int first, because Math.Abs throws on short.MinValue.
        int peak = samples.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, short.MaxValue / 10, short.MaxValue);
        double Energy(int from, int to) => samples[from..to].Sum(v => (double)v * v);
        // The first three tenths are set against the last three, and the tail takes what the
        // division leaves over: 1005 samples compare 0..300 with 700..1005.
        int tenth = samples.Length / 10;
        Assert.True(Energy(0, tenth * 3) > 10 * Energy(tenth * 7, samples.Length), "the tail is quieter than the start");
        // The last sample must be below 655 of 32767, about 2% of full scale.
        Assert.True(Math.Abs((int)samples[^1]) < short.MaxValue / 50, "it ends without a click");
        Assert.Equal(samples, SoundSynth.Generate(clip));
    }

    [Fact]
    public void Every_sound_the_game_asks_for_is_made()
    {
        var content = Squadline.Tests.Data.AssetsFolder.LoadShipped();
        // Shots come from the weapons' own data and hits from every weapon type, so a new weapon
        // or type without a recipe fails here.
        var asked = content.Weapons.Values.Select(w => w.SoundShot!)
            .Concat(Enum.GetValues<Squadline.Data.WeaponType>().Select(Squadline.Weapons.Weapon.HitClip))
            .Append("hit")
            .Concat(PlacedAbilityClips());
        Assert.All(asked, clip => Assert.True(SoundSynth.Recipes.ContainsKey(clip), $"no sound made for '{clip}'"));
    }

    /// <summary>The clips the placed abilities' objects carry (jet, blasts).</summary>
    private static IEnumerable<string> PlacedAbilityClips()
    {
        var scene = new Squadline.Tests.Fixtures.Arena().Scene;
        var sources = new List<Squadline.Platform.SoundSource>();
        foreach (var template in new[] { TemplateNames.ABILITY_STRIKE, TemplateNames.ABILITY_MINEFIELD, TemplateNames.ABILITY_SHIELDWALL })
            scene.Create(template).GetComponentsInChildren(sources, includeInactive: true);
        // An empty list would slip through the caller's check unnoticed, since it would just add
        // no names to it.
        Assert.NotEmpty(sources);
        return sources.Select(s => s.Clip!).Distinct().ToList();
    }

    [Fact]
    public void The_weapon_classes_sound_different()
    {
        var clips = new[] { "shot_smg", "shot_rifle", "shot_lmg", "shot_shotgun", "shot_snipe", "shot_enemy" };
        // Length stands in for the sound: two classes given the same number of samples fail here
        // even if they sound different.
        var lengths = clips.Select(c => SoundSynth.Generate(c)!.Length).ToArray();
        Assert.Equal(lengths.Length, lengths.Distinct().Count());
    }

    [Theory]
    [InlineData("")]
    [InlineData("shot_laser")]
    [InlineData("SHOT_SMG")]
    public void An_unknown_clip_has_no_sound(string clip)
    {
        Assert.Null(SoundSynth.Generate(clip));
    }
}

public class GeneratedSoundLevelTests
{
    public static TheoryData<string> EveryClip => new(SoundSynth.AllClips);

    [Theory]
    [MemberData(nameof(EveryClip))]
    public void Every_sound_peaks_at_its_volume_at_most_one_and_never_clips(string clip)
    {
        var samples = SoundSynth.GenerateFloat(clip)!;
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 1f);
        // Max passes over NaN, so a bad sample wouldn't show in the peak and each one has to be
        // looked at.
        Assert.All(samples, v => Assert.True(float.IsFinite(v)));
        var ints = SoundSynth.Generate(clip)!;
        // Full scale is the same both ways, -32767 to 32767, so short.MinValue would mean a sample
        // went past it.
        Assert.DoesNotContain(short.MinValue, ints);
        Assert.Equal(ints, SoundSynth.Generate(clip)); // the same every time
    }

    [Theory]
    [InlineData("buy", 0.2f, 0.8f)]
    [InlineData("level_up", 0.6f, 1.5f)]
    [InlineData("win", 1f, 3f)]
    [InlineData("loss", 1f, 3f)]
    [InlineData("ui_click", 0.01f, 0.1f)]
    [InlineData("card", 0.02f, 0.2f)]
    [InlineData("rocket", 0.2f, 1.2f)]
    [InlineData("mine_arm", 0.02f, 0.2f)]
    public void The_interface_sounds_and_stings_are_short_and_end_without_a_click(string clip, float shortest, float longest)
    {
        var samples = SoundSynth.Generate(clip)!;
        Assert.InRange(samples.Length / (float)SoundSynth.SAMPLE_RATE, shortest, longest);
        Assert.True(Math.Abs((int)samples[^1]) < short.MaxValue / 50, "it ends without a click");
    }

    [Fact]
    public void The_ambient_loop_is_quiet_long_and_joins_its_end_to_its_start()
    {
        var samples = SoundSynth.GenerateFloat(SoundSynth.AMBIENT)!;
        Assert.InRange(samples.Length / (float)SoundSynth.SAMPLE_RATE, 8f, 30f);
        Assert.True(samples.Max(MathF.Abs) <= 0.35f, "a bed under the rest, not a tune");
        // the step from the last sample round to the first is no bigger than steps inside the loop
        float seam = MathF.Abs(samples[0] - samples[^1]);
        // The limit is taken from the loop itself: if its biggest inner step is 0.02, a seam of
        // 0.019 passes and 0.021 fails.
        float largestStep = 0f;
        for (int i = 1; i < samples.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        Assert.True(seam <= largestStep, $"seam {seam} against steps up to {largestStep}");
    }

    [Theory]
    [InlineData("smg")]
    [InlineData("rifle")]
    [InlineData("lmg")]
    [InlineData("shotgun")]
    [InlineData("snipe")]
    public void An_enemy_shot_is_its_class_heard_from_further_away_softer_and_darker(string cls)
    {
        // For smg this pairs shot_smg with shot_enemy_smg; softer is read as a lower volume,
        // darker as a lower noise cutoff.
        var own = SoundSynth.Recipes["shot_" + cls];
        var enemy = SoundSynth.Recipes["shot_enemy_" + cls];
        Assert.True(enemy.Volume < own.Volume);
        Assert.True(enemy.NoiseCutoffHz < own.NoiseCutoffHz);
        Assert.NotEqual(SoundSynth.Generate("shot_" + cls), SoundSynth.Generate("shot_enemy_" + cls));
    }

    [Fact]
    public void Every_named_game_sound_and_every_control_click_is_made()
    {
        Assert.All(Squadline.Data.SoundNames.All, clip => Assert.True(SoundSynth.Has(clip), $"no sound made for '{clip}'"));
        Assert.True(SoundSynth.Has(Squadline.Platform.UiButton.DEFAULT_CLICK_SOUND));
        var content = Squadline.Tests.Data.AssetsFolder.LoadShipped();
        Assert.All(content.Weapons.Values, w => Assert.True(SoundSynth.Has(w.SoundShot!), $"no sound made for '{w.SoundShot}'"));
    }

    [Fact]
    public async Task Clips_made_ahead_on_a_worker_are_every_clip_as_made_on_the_spot()
    {
        var ahead = await RaylibSound.SynthesizeAhead();
        // Both name lists are sorted because a dictionary promises no order. Checking them first
        // catches a missing or extra clip by name, before the lookups below.
        Assert.Equal(SoundSynth.AllClips.OrderBy(c => c, StringComparer.Ordinal), ahead.Keys.OrderBy(c => c, StringComparer.Ordinal));
        foreach (var clip in SoundSynth.AllClips) Assert.Equal(SoundSynth.Generate(clip), ahead[clip]);
    }
}
