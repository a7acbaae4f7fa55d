namespace Squadline.Desktop.Audio;

/// <summary>How one generated sound is made: a noise burst through a low-pass filter plus a falling tone.</summary>
public sealed record SoundRecipe(float Seconds, float NoiseCutoffHz, float NoiseLevel, float ToneHz, float ToneEndHz, float ToneLevel, float DecaySeconds, float Volume);

/// <summary>
/// The game's sounds, made in code: a shot and an impact per weapon class, the enemies' shot, a plain hit,
/// and the blasts and fly-by of the placed abilities.
/// Mono 16-bit samples; the same clip always comes out the same.
/// </summary>
public static class SoundSynth
{
    public const int SAMPLE_RATE = 22050;

    public static readonly IReadOnlyDictionary<string, SoundRecipe> Recipes = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal)
    {
        ["shot_smg"] = new(0.07f, 5200f, 0.9f, 900f, 400f, 0.25f, 0.018f, 0.35f),
        ["shot_rifle"] = new(0.14f, 3600f, 1.0f, 520f, 180f, 0.35f, 0.035f, 0.45f),
        ["shot_lmg"] = new(0.11f, 2600f, 1.0f, 300f, 120f, 0.45f, 0.030f, 0.45f),
        ["shot_shotgun"] = new(0.28f, 1700f, 1.0f, 160f, 55f, 0.6f, 0.075f, 0.55f),
        ["shot_snipe"] = new(0.40f, 6500f, 1.0f, 260f, 70f, 0.5f, 0.090f, 0.55f),
        ["shot_enemy"] = new(0.09f, 1500f, 0.9f, 380f, 200f, 0.3f, 0.022f, 0.22f),
        ["hit"] = new(0.05f, 2200f, 0.6f, 140f, 90f, 0.7f, 0.012f, 0.30f),
        // Impacts by weapon class: light and quick for the SMG, heavy and long for the sniper.
        ["hit_smg"] = new(0.04f, 2800f, 0.6f, 180f, 120f, 0.5f, 0.010f, 0.22f),
        ["hit_rifle"] = new(0.06f, 2200f, 0.6f, 140f, 90f, 0.7f, 0.014f, 0.30f),
        ["hit_lmg"] = new(0.06f, 1900f, 0.7f, 120f, 80f, 0.7f, 0.016f, 0.30f),
        ["hit_shotgun"] = new(0.08f, 1400f, 0.8f, 95f, 60f, 0.8f, 0.022f, 0.34f),
        ["hit_snipe"] = new(0.12f, 3200f, 0.7f, 110f, 50f, 0.9f, 0.035f, 0.40f),
        // The placed abilities: the air strike's rocket blast, the jet's roar as it passes, a mine going off.
        ["strike"] = new(0.9f, 900f, 1.0f, 70f, 32f, 0.8f, 0.22f, 0.70f),
        ["jet"] = new(1.4f, 1700f, 0.9f, 240f, 110f, 0.25f, 0.45f, 0.40f),
        ["mine"] = new(0.6f, 1300f, 1.0f, 95f, 45f, 0.7f, 0.13f, 0.60f),
    };

    /// <summary>Samples of a named clip; null for a name that is not one of the game's sounds.</summary>
    public static short[]? Generate(string clip)
    {
        if (!Recipes.TryGetValue(clip, out var r)) return null;
        int n = Math.Max(1, (int)(r.Seconds * SAMPLE_RATE));
        var samples = new float[n];
        var random = new Random(StableHash(clip));
        float rc = 1f / (2f * MathF.PI * r.NoiseCutoffHz);
        float dt = 1f / SAMPLE_RATE;
        float alpha = dt / (rc + dt);
        float low = 0f, phase = 0f, peak = 1e-6f;
        for (int i = 0; i < n; i++)
        {
            float t = i * dt;
            float attack = MathF.Min(1f, t / 0.002f);
            float envelope = attack * MathF.Exp(-t / r.DecaySeconds);
            // Fade the last 10 ms so a clip never ends in a click.
            float tail = MathF.Min(1f, (r.Seconds - t) / 0.01f);
            float noise = (float)(random.NextDouble() * 2 - 1);
            low += alpha * (noise - low);
            float frequency = r.ToneHz + (r.ToneEndHz - r.ToneHz) * (t / r.Seconds);
            phase += 2f * MathF.PI * frequency * dt;
            float toneEnvelope = attack * MathF.Exp(-t / (r.DecaySeconds * 1.8f));
            float v = (low * r.NoiseLevel * envelope + MathF.Sin(phase) * r.ToneLevel * toneEnvelope) * tail;
            samples[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        var result = new short[n];
        float gain = r.Volume / peak;
        for (int i = 0; i < n; i++) result[i] = (short)Math.Clamp(samples[i] * gain * short.MaxValue, short.MinValue, short.MaxValue);
        return result;
    }

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }
}
