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
        int peak = samples.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, short.MaxValue / 10, short.MaxValue);
        double Energy(int from, int to) => samples[from..to].Sum(v => (double)v * v);
        int tenth = samples.Length / 10;
        Assert.True(Energy(0, tenth * 3) > 10 * Energy(tenth * 7, samples.Length), "the tail is quieter than the start");
        Assert.True(Math.Abs((int)samples[^1]) < short.MaxValue / 50, "it ends without a click");
        Assert.Equal(samples, SoundSynth.Generate(clip));
    }

    [Fact]
    public void Every_sound_the_game_asks_for_is_made()
    {
        var content = Squadline.Tests.Data.AssetsFolder.LoadShipped();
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
        Assert.NotEmpty(sources);
        return sources.Select(s => s.Clip!).Distinct().ToList();
    }

    [Fact]
    public void The_weapon_classes_sound_different()
    {
        var clips = new[] { "shot_smg", "shot_rifle", "shot_lmg", "shot_shotgun", "shot_snipe", "shot_enemy" };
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
