namespace Squadline.Desktop.Audio;

/// <summary>
/// How the mixer treats each of the game's clips: shots are many and short (four voices, a short
/// cooldown), blasts and the jet are few and long, the interface's sounds and the stings are one at
/// a time, and the ambient loop is its own category.
/// </summary>
public static class SoundMix
{
    /// <summary>Shots of one class may start this often at most (a fast SMG is still heard as a stream).</summary>
    public const float SHOT_COOLDOWN = 0.045f;
    public const float HIT_COOLDOWN = 0.03f;

    public static readonly IReadOnlyDictionary<string, ClipMix> Table = Build();

    private static Dictionary<string, ClipMix> Build()
    {
        var table = new Dictionary<string, ClipMix>(StringComparer.Ordinal);
        foreach (var (name, r) in SoundSynth.Recipes)
        {
            var mix = name switch
            {
                "ui_click" or "card" => new ClipMix(SoundCategory.Interface, 2, 0.03f, r.Seconds, r.Volume),
                "strike" or "mine" => new ClipMix(SoundCategory.Effects, 3, 0.05f, r.Seconds, r.Volume),
                "jet" or "rocket" => new ClipMix(SoundCategory.Effects, 2, 0.1f, r.Seconds, r.Volume),
                "mine_arm" => new ClipMix(SoundCategory.Effects, 2, 0.02f, r.Seconds, r.Volume),
                _ when name.StartsWith("hit", StringComparison.Ordinal) => new ClipMix(SoundCategory.Effects, 3, HIT_COOLDOWN, r.Seconds, r.Volume),
                _ => new ClipMix(SoundCategory.Effects, 4, SHOT_COOLDOWN, r.Seconds, r.Volume),
            };
            table[name] = mix;
        }
        foreach (var (name, c) in SoundSynth.Chimes)
            table[name] = new ClipMix(SoundCategory.Interface, 1, 0.1f, c.Seconds, c.Volume);
        table[SoundSynth.AMBIENT] = new ClipMix(SoundCategory.Ambient, 1, 0f, SoundSynth.AMBIENT_SECONDS, 0.3f);
        return table;
    }

    /// <summary>Half the field's width: a sound this far to the side is panned fully (well, most of the way).</summary>
    private const float FIELD_HALF_WIDTH = 20f;

    /// <summary>Stereo pan of a sound at world x: 0.5 in the middle, never hard to one side.</summary>
    public static float Pan(float x)
    {
        if (!float.IsFinite(x)) return 0.5f;
        return 0.5f - 0.3f * Math.Clamp(x / FIELD_HALF_WIDTH, -1f, 1f);
    }
}
