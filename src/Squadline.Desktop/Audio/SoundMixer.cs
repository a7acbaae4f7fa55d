namespace Squadline.Desktop.Audio;

/// <summary>Which volume governs a sound.</summary>
public enum SoundCategory
{
    Effects = 0,
    Interface = 1,
    Ambient = 2,
}

/// <summary>How the mixer treats one clip: its category, how many copies may sound at once, the
/// shortest gap between two starts, its length and its peak (the clip's own volume).</summary>
public sealed record ClipMix(SoundCategory Category, int Voices, float CooldownSeconds, float Seconds, float Peak);

/// <summary>
/// Decides which plays start and how loud, without touching the audio device, so that six hundred
/// firing enemies stay a rattle rather than a roar and nothing clips:
/// a clip has a few voices and a short cooldown between starts, one start a clip and at most
/// <see cref="MAX_STARTS_PER_FRAME"/> starts a frame; each further copy of a clip already sounding
/// is quieter (one over the square root of the copies); and a soft limiter keeps the estimated sum
/// of everything sounding under <see cref="HEADROOM"/>, squeezing each new start the closer it gets.
/// Volumes are the player's: master times the category's, applied to every voice at once.
/// Time is whatever the host passes to <see cref="BeginFrame"/> (real seconds in the window).
/// </summary>
public sealed class SoundMixer
{
    public const int MAX_STARTS_PER_FRAME = 8;
    /// <summary>The most the sounding voices may add up to (in clip peaks times their gains).</summary>
    public const float HEADROOM = 0.95f;
    /// <summary>A start squeezed below this gain is not worth a voice.</summary>
    public const float MIN_GAIN = 0.04f;

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly float[] _categoryVolume = { 1f, 1f, 1f };
    private double _now;
    private int _startsThisFrame;
    private long _frame;

    private sealed class Clip(ClipMix mix)
    {
        public readonly ClipMix Mix = mix;
        public readonly double[] EndsAt = new double[Math.Max(1, mix.Voices)];
        public readonly double[] StartedAt = new double[Math.Max(1, mix.Voices)];
        public readonly float[] Gain = new float[Math.Max(1, mix.Voices)];
        public double LastStart = double.NegativeInfinity;
        public long LastFrame = -1;
    }

    public SoundMixer(IReadOnlyDictionary<string, ClipMix> clips)
    {
        foreach (var (name, mix) in clips) _clips[name] = new Clip(mix);
    }

    public float Master { get; private set; } = 1f;

    /// <summary>The player's volumes, each 0 to 1; the ambient loop has its own.</summary>
    public void SetVolumes(float master, float effects, float interfaceVolume, float ambient)
    {
        Master = Math.Clamp(master, 0f, 1f);
        _categoryVolume[(int)SoundCategory.Effects] = Math.Clamp(effects, 0f, 1f);
        _categoryVolume[(int)SoundCategory.Interface] = Math.Clamp(interfaceVolume, 0f, 1f);
        _categoryVolume[(int)SoundCategory.Ambient] = Math.Clamp(ambient, 0f, 1f);
    }

    /// <summary>What a category's sounds are multiplied by: the master times the category's volume.</summary>
    public float Volume(SoundCategory category) => Master * _categoryVolume[(int)category];

    public bool Knows(string clip) => _clips.ContainsKey(clip);

    public SoundCategory? CategoryOf(string clip) => _clips.TryGetValue(clip, out var c) ? c.Mix.Category : null;

    /// <summary>Starts a frame at <paramref name="now"/> seconds: the per-frame count begins again.</summary>
    public void BeginFrame(double now)
    {
        _now = now;
        _startsThisFrame = 0;
        _frame++;
    }

    /// <summary>
    /// Asks to start <paramref name="clip"/>: false when it must stay silent (unknown, muted,
    /// cooling down, no free voice, the frame's starts spent, or squeezed to nothing); otherwise the
    /// voice to use and its gain within the mix (before the volumes).
    /// </summary>
    public bool TryStart(string clip, out int voice, out float gain)
    {
        voice = -1;
        gain = 0f;
        if (!_clips.TryGetValue(clip, out var c)) return false;
        if (Volume(c.Mix.Category) <= 0f) return false;
        if (_startsThisFrame >= MAX_STARTS_PER_FRAME || c.LastFrame == _frame) return false;
        if (_now - c.LastStart < c.Mix.CooldownSeconds) return false;
        int busy = 0;
        for (int i = 0; i < c.EndsAt.Length; i++)
        {
            if (c.EndsAt[i] > _now) busy++;
            else if (voice < 0) voice = i;
        }
        if (voice < 0) return false;
        float wanted = 1f / MathF.Sqrt(1 + busy);
        // The ambient bed lies under the rest and is not counted against it.
        if (c.Mix.Category != SoundCategory.Ambient)
        {
            float load = Load();
            float peak = MathF.Max(c.Mix.Peak, 1e-3f);
            // Soft knee: the sum after the start follows HEADROOM·tanh(x/HEADROOM), which never
            // exceeds HEADROOM and hardly differs from x while the mix is quiet.
            double before = HEADROOM * Math.Tanh(load / HEADROOM);
            double after = HEADROOM * Math.Tanh((load + wanted * peak) / HEADROOM);
            // a hair under the knee, so rounding can never carry the sum past it
            float room = (float)(Math.Min(after - before, HEADROOM - load) * 0.999);
            wanted = MathF.Min(wanted, room / peak);
        }
        if (wanted < MIN_GAIN)
        {
            voice = -1;
            return false;
        }
        gain = wanted;
        c.EndsAt[voice] = _now + c.Mix.Seconds;
        c.StartedAt[voice] = _now;
        c.Gain[voice] = gain;
        c.LastStart = _now;
        c.LastFrame = _frame;
        _startsThisFrame++;
        return true;
    }

    /// <summary>
    /// The estimated sum of the effect and interface voices sounding now: each at its peak as it
    /// starts, dying away over its length as the generated sounds do.
    /// </summary>
    public float Load()
    {
        float sum = 0f;
        foreach (var c in _clips.Values)
        {
            if (c.Mix.Category == SoundCategory.Ambient) continue;
            double decay = Math.Max(1e-3, c.Mix.Seconds * DECAY_SHARE);
            for (int i = 0; i < c.EndsAt.Length; i++)
                if (c.EndsAt[i] > _now) sum += c.Gain[i] * c.Mix.Peak * (float)Math.Exp(-(_now - c.StartedAt[i]) / decay);
        }
        return sum;
    }

    /// <summary>The share of a clip's length in which its level falls to a third (bursts die fast).</summary>
    private const double DECAY_SHARE = 0.3;

    /// <summary>How many copies of <paramref name="clip"/> are sounding now.</summary>
    public int Sounding(string clip)
    {
        if (!_clips.TryGetValue(clip, out var c)) return 0;
        int n = 0;
        foreach (var end in c.EndsAt) if (end > _now) n++;
        return n;
    }

    /// <summary>The gain the mixer gave the voice when it last started (for re-applying volumes).</summary>
    public float GainOf(string clip, int voice) => _clips.TryGetValue(clip, out var c) ? c.Gain[voice] : 0f;
}
