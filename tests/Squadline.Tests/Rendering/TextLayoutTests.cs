/*
 * Checks how TextLayout breaks parsed rich text into lines and styled runs. Lines parses a string,
 * lays it out at size 20 with the fixed-width Mono metrics and returns the plain text of each
 * line; the colour tests call Lay themselves to inspect the runs.
 */
using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

public class TextLayoutTests
{
    // Every character 10 px wide at size 20 (half the size); bold ones 12.
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint, bool bold, float pixelSize) => pixelSize * (bold ? 0.6f : 0.5f);
    }

    private static string[] Lines(string text, float width) =>
        TextLayout.Lay(RichText.Parse(text, Rgba.White), 20, width, new Mono()).Select(TextLayout.TextOf).ToArray();

    /// <summary>
    /// A width of 0 turns wrapping off. "one two" measures 7 × 10 = 70, so it fits at exactly 70
    /// and breaks at 69. A word wider than the line is cut between characters: 40 holds four.
    /// </summary>
    [Theory]
    [InlineData("wave 1", 0, new[] { "wave 1" })]
    [InlineData("one two three", 0, new[] { "one two three" })]
    [InlineData("one two three", 80, new[] { "one two", "three" })]
    [InlineData("one two three", 70, new[] { "one two", "three" })]
    [InlineData("one two three", 69, new[] { "one", "two", "three" })]
    [InlineData("first\nsecond", 0, new[] { "first", "second" })]
    [InlineData("a\n\nb", 0, new[] { "a", "", "b" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]
    [InlineData("trailing   ", 0, new[] { "trailing" })]
    [InlineData("", 100, new[] { "" })]
    public void Text_breaks_at_newlines_and_wraps_at_the_last_space_that_fits(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Styled_runs_keep_their_colour_and_sit_one_after_another()
    {
        var lines = TextLayout.Lay(RichText.Parse("ab<color=#FF0000>cd</color>e", Rgba.White), 20, 0, new Mono());
        var runs = Assert.Single(lines).Runs;
        Assert.Equal(new[] { 0f, 20f, 40f }, runs.Select(r => r.X).ToArray());
        Assert.Equal(new[] { 20f, 20f, 10f }, runs.Select(r => r.Width).ToArray());
        Assert.Equal("FF0000", MathUtil.ColorHex(runs[1].Color));
        Assert.Equal(50f, lines[0].Width);
    }

    [Fact]
    public void Wrapping_inside_a_coloured_word_keeps_both_halves_coloured()
    {
        // 30 px hold three characters, so the word splits into "abc" and "def", and each half
        // needs its own coloured run.
        var lines = TextLayout.Lay(RichText.Parse("<color=#00FF00>abcdef</color>", Rgba.White), 20, 30, new Mono());
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal("00FF00", MathUtil.ColorHex(Assert.Single(l.Runs).Color)));
    }
}
