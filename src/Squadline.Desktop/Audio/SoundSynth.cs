namespace Squadline.Desktop.Audio;

/// <summary>How one generated sound is made: a noise burst through a low-pass filter plus a falling tone.</summary>
public sealed record SoundRecipe(float Seconds, float NoiseCutoffHz, float NoiseLevel, float ToneHz, float ToneEndHz, float ToneLevel, float DecaySeconds, float Volume);

/// <summary>One struck note of a chime: when it starts, its pitch, how long it rings and how loud it is.</summary>
public readonly record struct ChimeNote(float Start, float Hz, float Ring, float Level);

/// <summary>A short tune of struck notes (bell-like: a fundamental and a few soft overtones).</summary>
public sealed record ChimeRecipe(float Seconds, float Volume, ChimeNote[] Notes);

/// <summary>
/// The game's sounds, made in code: a shot and an impact per weapon class for the squad and a duller,
/// further one per class for the enemies, the placed abilities' jet, rocket and blasts, the mines,
/// the interface's clicks, the shop's purchase, the level-up chime, the win and loss stings, and a
/// quiet ambient loop. Mono 16-bit samples; the same clip always comes out the same, and every clip
/// is normalised to its volume (at most 1), so none clips on its own.
/// </summary>
public static class SoundSynth
{
    public const int SAMPLE_RATE = 22050;
    /// <summary>The ambient bed: one loop under the menu and the match.</summary>
    public const string AMBIENT = "ambient";
    public const float AMBIENT_SECONDS = 12f;

    public static readonly IReadOnlyDictionary<string, SoundRecipe> Recipes = BuildRecipes();

    private static Dictionary<string, SoundRecipe> BuildRecipes()
    {
        var r = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal)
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
            // The placed abilities: the air strike's rocket blast, the jet's roar as it passes, the
            // rocket's hiss once it is let go, a mine going off and a mine being laid.
            ["strike"] = new(0.9f, 900f, 1.0f, 70f, 32f, 0.8f, 0.22f, 0.70f),
            ["jet"] = new(1.4f, 1700f, 0.9f, 240f, 110f, 0.25f, 0.45f, 0.40f),
            ["rocket"] = new(0.7f, 4200f, 1.0f, 900f, 300f, 0.15f, 0.28f, 0.32f),
            ["mine"] = new(0.6f, 1300f, 1.0f, 95f, 45f, 0.7f, 0.13f, 0.60f),
            ["mine_arm"] = new(0.08f, 6000f, 0.35f, 1900f, 1500f, 0.6f, 0.015f, 0.25f),
            // The interface: a light tick for any control, a papery snap for the cards.
            ["ui_click"] = new(0.04f, 7000f, 0.3f, 1400f, 1100f, 0.7f, 0.007f, 0.22f),
            ["card"] = new(0.09f, 5000f, 0.8f, 700f, 500f, 0.35f, 0.018f, 0.28f),
        };
        // The enemies' shots: the same classes heard from across the field, darker, softer and a
        // little longer (the echo), so the squad's own fire stays in front.
        foreach (var cls in new[] { "smg", "rifle", "lmg", "shotgun", "snipe" })
        {
            var own = r["shot_" + cls];
            r["shot_enemy_" + cls] = own with
            {
                Seconds = own.Seconds * 1.25f,
                NoiseCutoffHz = own.NoiseCutoffHz * 0.4f,
                ToneHz = own.ToneHz * 0.8f,
                ToneEndHz = own.ToneEndHz * 0.8f,
                DecaySeconds = own.DecaySeconds * 1.3f,
                Volume = own.Volume * 0.6f,
            };
        }
        return r;
    }

    /// <summary>The tuned sounds: purchase, level-up and the end of a run.</summary>
    public static readonly IReadOnlyDictionary<string, ChimeRecipe> Chimes = new Dictionary<string, ChimeRecipe>(StringComparer.Ordinal)
    {
        // a coin's two bright notes
        ["buy"] = new(0.45f, 0.45f, new ChimeNote[] { new(0f, 1318.5f, 0.12f, 0.8f), new(0.07f, 1760f, 0.22f, 1f) }),
        // two low notes falling: not this one
        ["refuse"] = new(0.4f, 0.45f, new ChimeNote[] { new(0f, 233.08f, 0.12f, 0.9f), new(0.1f, 185f, 0.2f, 1f) }),
        // a rising major arpeggio
        ["level_up"] = new(1.1f, 0.5f, new ChimeNote[]
        {
            new(0f, 523.25f, 0.35f, 0.7f), new(0.09f, 659.25f, 0.35f, 0.75f), new(0.18f, 783.99f, 0.4f, 0.8f), new(0.27f, 1046.5f, 0.6f, 1f),
        }),
        // a short fanfare ending on a held chord
        ["win"] = new(2.0f, 0.6f, new ChimeNote[]
        {
            new(0f, 392f, 0.25f, 0.8f), new(0.16f, 523.25f, 0.25f, 0.85f), new(0.32f, 659.25f, 0.3f, 0.9f),
            new(0.5f, 783.99f, 0.9f, 1f), new(0.5f, 523.25f, 0.9f, 0.6f), new(0.5f, 1046.5f, 0.9f, 0.5f),
        }),
        // a falling minor line that dies low
        ["loss"] = new(2.2f, 0.55f, new ChimeNote[]
        {
            new(0f, 440f, 0.4f, 0.9f), new(0.3f, 349.23f, 0.4f, 0.85f), new(0.6f, 293.66f, 0.5f, 0.85f), new(0.95f, 220f, 1.0f, 1f),
            new(0.95f, 261.63f, 1.0f, 0.45f),
        }),
    };

    /// <summary>Every clip the game can play, the ambient loop included.</summary>
    public static IEnumerable<string> AllClips => Recipes.Keys.Concat(Chimes.Keys).Append(AMBIENT);

    public static bool Has(string clip) => Recipes.ContainsKey(clip) || Chimes.ContainsKey(clip) || clip == AMBIENT;

    /// <summary>Samples of a named clip as 16-bit integers; null for a name that is not one of the game's sounds.</summary>
    public static short[]? Generate(string clip)
    {
        var samples = GenerateFloat(clip);
        if (samples == null) return null;
        var result = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) result[i] = (short)Math.Clamp(samples[i] * short.MaxValue, short.MinValue, short.MaxValue);
        return result;
    }

    /// <summary>Samples of a named clip in [-1, 1], already at the clip's volume.</summary>
    public static float[]? GenerateFloat(string clip)
    {
        if (Recipes.TryGetValue(clip, out var r)) return Burst(clip, r);
        if (Chimes.TryGetValue(clip, out var c)) return Chime(c);
        if (clip == AMBIENT) return Ambient();
        return null;
    }

    private static float[] Burst(string clip, SoundRecipe r)
    {
        int n = Math.Max(1, (int)(r.Seconds * SAMPLE_RATE));
        var samples = new float[n];
        var random = new Random(StableHash(clip));
        float rc = 1f / (2f * MathF.PI * r.NoiseCutoffHz);
        float dt = 1f / SAMPLE_RATE;
        float alpha = dt / (rc + dt);
        float low = 0f, phase = 0f;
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
            samples[i] = (low * r.NoiseLevel * envelope + MathF.Sin(phase) * r.ToneLevel * toneEnvelope) * tail;
        }
        return Normalise(samples, r.Volume);
    }

    private static float[] Chime(ChimeRecipe c)
    {
        int n = (int)(c.Seconds * SAMPLE_RATE);
        var samples = new float[n];
        float dt = 1f / SAMPLE_RATE;
        foreach (var note in c.Notes)
        {
            int from = (int)(note.Start * SAMPLE_RATE);
            for (int i = from; i < n; i++)
            {
                float t = (i - from) * dt;
                float envelope = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / note.Ring);
                if (envelope < 1e-4f && t > 0.01f) break;
                float w = 2f * MathF.PI * note.Hz * t;
                // the overtones die faster than the fundamental, as a struck bar's do
                float v = MathF.Sin(w) + 0.35f * MathF.Sin(2f * w) * MathF.Exp(-t / (note.Ring * 0.4f)) + 0.12f * MathF.Sin(3f * w) * MathF.Exp(-t / (note.Ring * 0.25f));
                samples[i] += v * envelope * note.Level;
            }
        }
        for (int i = 0; i < n; i++) samples[i] *= MathF.Min(1f, (n - 1 - i) * dt / 0.02f);
        return Normalise(samples, c.Volume);
    }

    /// <summary>
    /// A low wind and a soft drone, made to loop without a seam: every tone fits a whole number of
    /// cycles in the loop, and the wind's end is cross-faded into its start.
    /// </summary>
    private static float[] Ambient()
    {
        int n = (int)(AMBIENT_SECONDS * SAMPLE_RATE);
        int fade = SAMPLE_RATE; // one second of overlap
        var wind = new float[n + fade];
        var random = new Random(StableHash(AMBIENT));
        float dt = 1f / SAMPLE_RATE;
        float a = 0f, b = 0f;
        for (int i = 0; i < wind.Length; i++)
        {
            float noise = (float)(random.NextDouble() * 2 - 1);
            // two gentle low-pass stages: a dark rumble rather than a hiss
            a += 0.02f * (noise - a);
            b += 0.05f * (a - b);
            wind[i] = b;
        }
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = wind[i];
            if (i < fade)
            {
                float k = i / (float)fade;
                v = wind[i] * k + wind[n + i] * (1f - k);
            }
            float t = i * dt;
            // swells of the wind, four and three to the loop
            float swell = 0.65f + 0.35f * MathF.Sin(2f * MathF.PI * 4f * t / AMBIENT_SECONDS) * MathF.Sin(2f * MathF.PI * 3f * t / AMBIENT_SECONDS);
            float drone = 0f;
            foreach (var cycles in DRONE_CYCLES) drone += MathF.Sin(2f * MathF.PI * cycles * t / AMBIENT_SECONDS);
            samples[i] = v * 14f * swell + drone * 0.05f;
        }
        return Normalise(samples, 0.3f);
    }

    /// <summary>Whole cycles per loop of the drone's tones (about 55, 82 and 110 Hz).</summary>
    private static readonly int[] DRONE_CYCLES = { 660, 986, 1320 };

    private static float[] Normalise(float[] samples, float volume)
    {
        float peak = 1e-6f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        float gain = Math.Clamp(volume, 0f, 1f) / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }
}
