/*
 * Checks the seeded random source and the vector, rounding, text and colour helpers of the
 * platform layer, with no scene involved. The random tests either feed GameRandom fixed answers
 * through Pinned, to hit exact ends of a range, or use real seeds and look at bounds,
 * repeatability and the spread of first draws, with Correlation as the measure. The geometry tests
 * compare vectors through Near, which allows a small distance, while the remembered Slerp must
 * match the plain one bit for bit.
 */
using System.Numerics;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public class RandomAndMathTests
{
    /// <summary>A source that answers the given draws in turn.</summary>
    private sealed class Pinned(params int[] answers) : Random
    {
        private int _next;
        /// <summary>
        /// Both overrides clip the answer to the bound the caller passes, so int.MaxValue stands
        /// for the highest draw allowed without the test knowing that bound. The answers repeat
        /// from the start once used up.
        /// </summary>
        public override int Next(int maxValue) => Math.Min(answers[_next++ % answers.Length], maxValue - 1);
        public override int Next(int minValue, int maxValue) =>
            Math.Clamp(answers[_next++ % answers.Length], minValue, maxValue - 1);
    }

    [Theory]
    [InlineData(-2f, 3f)]
    [InlineData(0f, 1f)]
    [InlineData(10f, 10f)]
    [InlineData(-3e38f, 3e38f)]
    public void A_float_range_reaches_both_ends(float min, float max)
    {
        // One answer per Range call, in order: 0 must give min, the clipped int.MaxValue must give
        // max, and 8388608 must give the midpoint. The last ties the test to the number of steps
        // GameRandom divides a float range into.
        var r = new GameRandom(new Pinned(0, int.MaxValue, 1 << 23));
        Assert.Equal(min, r.Range(min, max));
        Assert.Equal(max, r.Range(min, max));
        float mid = r.Range(min, max);
        Assert.InRange(mid, min, max);
        // Each end is halved in double before adding, and the tolerance grows with max because
        // floats near 3e38 lie about 2e31 apart. The widest row also catches a max - min taken in
        // float, since 6e38 overflows.
        Assert.Equal((double)min / 2 + (double)max / 2, mid, Math.Abs(max) * 1e-6 + 1e-6);
    }

    [Fact]
    public void Draws_stay_in_their_ranges_ints_never_give_the_top()
    {
        var r = new GameRandom(7);
        var ints = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            float f = r.Range(-1.5f, 2.5f);
            Assert.InRange(f, -1.5f, 2.5f);
            Assert.InRange(r.Value, 0f, 1f);
            ints.Add(r.Range(3, 8));
        }
        // With 20000 draws over five values a missing one is practically impossible, so equality
        // shows that 3 and 7 both occur and 8 does not.
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, ints.OrderBy(i => i));
        // An empty or reversed int range gives its lower argument instead of throwing.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 2));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        // Float and int draws alternate, so the comparison covers both overloads taking turns on
        // one generator state.
        static List<float> Draw(GameRandom r) => Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(0f, 100f) : r.Range(0, 1000)).Select(x => (float)x).ToList();
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        Assert.Equal(Draw(a), Draw(b));
        Assert.NotEqual(Draw(new GameRandom(42)), Draw(new GameRandom(43)));
        // By now a has made 50 draws, so Reseed must drop that state entirely to match a new
        // generator.
        a.Reseed(42);
        Assert.Equal(Draw(new GameRandom(42)), Draw(a));
        Assert.Equal(42, a.Seed); // the seed as given, not the mixed one
    }

    [Fact]
    public void Neighbouring_seeds_start_with_unrelated_draws()
    {
        const int n = 200;
        var seeds = Enumerable.Range(1, n).Select(i => (double)i).ToArray();
        var first = seeds.Select(s => (double)new GameRandom((int)s).Value).ToArray();
        // spread over [0, 1]: every tenth holds some of them (20 expected)
        var tenths = first.GroupBy(v => Math.Min(9, (int)(v * 10))).ToDictionary(g => g.Key, g => g.Count());
        // With 200 seeds the count in a tenth has a standard deviation of about 4.2, so 8 to 34 is
        // roughly three either way. The seeds are fixed, so the outcome doesn't vary between runs.
        // A draw of exactly 1 would give index 10, hence the Min above, and an empty tenth reads 0
        // and fails.
        Assert.All(Enumerable.Range(0, 10), t => Assert.InRange(tenths.GetValueOrDefault(t), 8, 34));
        // no trend along the seeds, and a seed says nothing of the next one's draw
        Assert.InRange(Correlation(seeds, first), -0.2, 0.2);
        Assert.InRange(Correlation(first[..^1], first[1..]), -0.2, 0.2);
    }

    /// <summary>
    /// Pearson correlation: 1 for a rising line, -1 for a falling one, near 0 for unrelated values.
    /// For x = 1, 2, 3 and y = 2, 4, 6 the sums are 4, 2 and 8, giving 4 / sqrt(16) = 1. The arrays
    /// must be equally long and neither constant, or the division is 0 / 0.
    /// </summary>
    private static double Correlation(double[] x, double[] y)
    {
        double mx = x.Average(), my = y.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxy / Math.Sqrt(sxx * syy);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Slerp_turns_by_the_angle_and_goes_linearly_in_length()
    {
        var a = new Vector3(2, 0, 0);
        var b = new Vector3(0, 0, 4);
        // The vectors are 90 degrees apart with lengths 2 and 4, so halfway means 45 degrees and
        // length 3, and a third means 30 degrees and 2 + 2/3.
        var half = MathUtil.Slerp(a, b, 0.5f);
        Assert.Equal(3f, half.Length(), 4);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Normalize(half));
        var third = MathUtil.Slerp(a, b, 1f / 3f);
        Assert.Equal(30f, MathF.Atan2(third.Z, third.X) * 180f / MathF.PI, 3);
        Assert.Equal(2f + 2f / 3f, third.Length(), 4);
        Near(a, MathUtil.Slerp(a, b, 0f));
        Near(b, MathUtil.Slerp(a, b, 1f));
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.3f, -0.9f, 0.2f)]
    public void Slerp_of_identical_and_of_opposite_directions(float x, float y, float z)
    {
        var d = Vector3.Normalize(new Vector3(x, y, z));
        Near(d * 3f, MathUtil.Slerp(d * 2f, d * 4f, 0.5f));
        // Opposite directions define no single plane to turn in, so only the length and the right
        // angle to d are checked, not which way the turn goes.
        var opposite = MathUtil.Slerp(d * 2f, -d * 4f, 0.5f);
        Assert.Equal(3f, opposite.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(opposite), d), 3); // a quarter turn from either
        Near(-d * 4f, MathUtil.Slerp(d * 2f, -d * 4f, 1f), 1e-3f);
        // A zero vector has no direction to turn from; the result expected is the straight-line
        // midpoint.
        Near(new Vector3(0.5f, 0.5f, 0), MathUtil.Slerp(Vector3.Zero, new Vector3(1, 1, 0), 0.5f));
    }

    [Fact]
    public void A_remembered_slerp_gives_the_very_bits_of_a_fresh_one_whatever_came_before()
    {
        // An aim settling on a point, a jump, the same call twice, then only t or only b changing.
        var a = new Vector3(1, 1, 5);
        var b = new Vector3(-2, 1.3f, 7);
        var calls = new List<(Vector3 A, Vector3 B, float T)>();
        for (int i = 0; i < 40; i++)
        {
            calls.Add((a, b, 0.5f));
            // Each result becomes the next start, so the angle to b shrinks towards nothing over
            // the 40 calls.
            a = MathUtil.Slerp(a, b, 0.5f);
        }
        calls.Add((new Vector3(3, 0, -1), b, 0.5f));
        calls.Add((new Vector3(3, 0, -1), b, 0.5f));
        calls.Add((new Vector3(3, 0, -1), b, 0.3f));
        calls.Add((new Vector3(3, 0, -1), new Vector3(3, 0, -1.5f), 0.3f));
        calls.Add((Vector3.Zero, b, 0.3f));
        calls.Add((new Vector3(-0f, 0, 0), b, 0.3f)); // -0 is not 0 to the memory
        // One memo serves the whole list, so anything wrongly kept from an earlier call shows up
        // as a difference in bits.
        var memo = new MathUtil.SlerpMemo();
        foreach (var (ca, cb, t) in calls)
            Assert.True(MathUtil.SameBits(MathUtil.Slerp(ca, cb, t), memo.Slerp(ca, cb, t)), $"{ca} → {cb} by {t}");
    }

    [Fact]
    public void MoveTowards_stops_at_the_target()
    {
        Near(new Vector3(1, 0, 0), MathUtil.MoveTowards(Vector3.Zero, new Vector3(5, 0, 0), 1f));
        Near(new Vector3(5, 0, 0), MathUtil.MoveTowards(new Vector3(4.5f, 0, 0), new Vector3(5, 0, 0), 1f));
        Near(new Vector3(3, 4, 0), MathUtil.MoveTowards(new Vector3(3, 4, 0), new Vector3(3, 4, 0), 1f));
        // The distance is 5, so a step of 1 covers a fifth of (3, 4, 0).
        Near(new Vector3(0.6f, 0.8f, 0), MathUtil.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 1f));
    }

    [Theory]
    [InlineData(2.25f, 1, 2.2f)]
    [InlineData(2.75f, 1, 2.8f)]
    [InlineData(12.25f, 1, 12.2f)]
    [InlineData(-2.25f, 1, -2.2f)]
    [InlineData(0.15f, 1, 0.2f)] // the float is a hair above 0.15
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    public void RoundHalfEven_sends_halves_to_the_even_neighbour(float value, int digits, float expected)
    {
        Assert.Equal(expected, MathUtil.RoundHalfEven(value, digits));
    }

    /// <summary>
    /// The -0.4 row guards against a minus sign on a rounded negative zero, and the last row
    /// against separators or an exponent.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12")]
    [InlineData(13.5f, "14")]
    [InlineData(12.4f, "12")]
    [InlineData(-0.4f, "0")]
    [InlineData(-1.5f, "-2")]
    [InlineData(1234567f, "1234567")]
    public void WholeText(float value, string expected) => Assert.Equal(expected, MathUtil.WholeText(value));

    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(13f, "13")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-3.25f, "-3.25")]
    public void FloatText(float value, string expected) => Assert.Equal(expected, MathUtil.FloatText(value));

    /// <summary>
    /// Channels scale by 255 and round: 0.5 gives 127.5, then 128, which is 80 in hex. Values
    /// outside 0 to 1 are clamped, and NaN comes out as 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "FF0000")]
    [InlineData(0f, 0.5f, 1f, "0080FF")]
    [InlineData(0.2f, 0.4f, 0.6f, "336699")]
    [InlineData(2f, -1f, float.NaN, "FF0000")]
    public void ColorHex_gives_six_upper_case_digits(float r, float g, float b, string expected)
    {
        Assert.Equal(expected, MathUtil.ColorHex(new Rgba(r, g, b)));
        Assert.Equal($"<color=#{expected}>x</color>", MathUtil.ColorTag(new Rgba(r, g, b), "x"));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 2f, -3f)]
    [InlineData(0f, 1f, 0f)] // straight up
    public void LookRotation_points_forward_along_the_direction(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        // Only where +Z lands is compared, so roll about the direction is left unchecked.
        Near(dir, Vector3.Transform(Vector3.UnitZ, MathUtil.LookRotation(dir)));
    }
}
