namespace Squadline.Platform;

/// <summary>
/// The seedable random source. Floats are uniform in a closed range [a, b] (both ends can come
/// up); ints are uniform in a half-open range [a, b).
/// </summary>
public sealed class GameRandom
{
    // 2^24 + 1 equally likely steps from a to b inclusive, exact in single precision.
    private const int FLOAT_STEPS = 1 << 24;
    private System.Random _rng;

    public GameRandom(int seed)
    {
        Seed = seed;
        _rng = new System.Random(MixSeed(seed));
    }

    /// <summary>Draws from a given source (tests pin the source's answers to reach both ends).</summary>
    internal GameRandom(System.Random source)
    {
        _rng = source;
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _rng = new System.Random(MixSeed(seed));
    }

    /// <summary>
    /// Spreads a seed over the generator's seeds (SplitMix64's finaliser). The generator's first
    /// draws follow its seed almost linearly, so seeds 1, 2, 3 … would start alike. Kept to 31 bits:
    /// the generator folds a negative seed onto its absolute value.
    /// </summary>
    internal static int MixSeed(int seed)
    {
        ulong z = unchecked((ulong)(long)seed + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return (int)(z >> 33);
    }

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        int k = _rng.Next(FLOAT_STEPS + 1); // 0..2^24 inclusive
        if (k == FLOAT_STEPS) return max;
        if (k == 0) return min;
        // in double throughout: max - min of two large floats would overflow as a float
        return (float)(min + ((double)max - min) * ((double)k / FLOAT_STEPS));
    }

    /// <summary>Uniform int in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
