/*
 * Checks how RichText.Parse cuts a label with colour and bold tags into spans, each with its text,
 * colour and weight. Text outside the tags takes the base colour passed in, and the cases compare
 * the spans flattened to strings.
 */
using Squadline.Desktop.Rendering;
using Squadline.Platform;

namespace Squadline.Tests.Rendering;

public class RichTextTests
{
    private static readonly Rgba Base = new(1, 1, 1, 1);

    // Each span written as text|RRGGBB|b (b when bold).
    public static TheoryData<string, string[]> Cases => new()
    {
        { "wave 1", new[] { "wave 1|FFFFFF" } },
        { "", Array.Empty<string>() },
        { "Damage <color=#FF0000>+25</color>%", new[] { "Damage |FFFFFF", "+25|FF0000", "%|FFFFFF" } },
        { "<color=#00ff00>lower case</color>", new[] { "lower case|00FF00" } },
        { "<color=#102030>a<color=#405060>b</color>c</color>d", new[] { "a|102030", "b|405060", "c|102030", "d|FFFFFF" } },
        { "<color=#FF0000>never closed", new[] { "never closed|FF0000" } },
        { "stray </color> close", new[] { "stray </color> close|FFFFFF" } },
        { "bad <color=#12>tag</color>", new[] { "bad <color=#12>tag</color>|FFFFFF" } },
        { "bad <color=#GGGGGG>tag", new[] { "bad <color=#GGGGGG>tag|FFFFFF" } },
        { "a < b > c", new[] { "a < b > c|FFFFFF" } },
        { "open < only", new[] { "open < only|FFFFFF" } },
        { "<size=20>big</size>", new[] { "<size=20>big</size>|FFFFFF" } },
        { "<b>Bold</b> plain", new[] { "Bold|FFFFFF|b", " plain|FFFFFF" } },
        { "<b><color=#FFD24A>Gold</color></b>", new[] { "Gold|FFD24A|b" } },
        { "№ 3 — 50% @ ~", new[] { "№ 3 — 50% @ ~|FFFFFF" } },
    };

    /// <summary>
    /// Closing a nested colour returns to the one around it, and a colour never closed runs to the
    /// end. Unknown or malformed tags stay in the text as written, together with their closing
    /// tags.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_and_bold_tags_split_the_text_into_styled_spans(string text, string[] expected)
    {
        var spans = RichText.Parse(text, Base);
        // The expected strings hold no alpha, which is checked separately below.
        var written = spans.Select(s => $"{s.Text}|{MathUtil.ColorHex(s.Color)}{(s.Bold ? "|b" : "")}").ToArray();
        Assert.Equal(expected, written);
    }

    [Fact]
    public void The_labels_alpha_fades_tagged_colours_too_and_an_eight_digit_colour_keeps_its_own()
    {
        var spans = RichText.Parse("<color=#FF0000>x</color><color=#00FF0080>y</color>", new Rgba(1, 1, 1, 0.5f));
        Assert.Equal(0.5f, spans[0].Color.A, 3);
        // The last two digits, 80, are 128 of 255, and the label's 0.5 multiplies them to about
        // 0.251.
        Assert.Equal(0.5f * 128 / 255f, spans[1].Color.A, 3);
    }

    [Fact]
    public void The_tag_the_game_writes_for_a_colour_reads_back_as_that_colour()
    {
        var c = new Rgba(0.2f, 0.6f, 1f);
        var spans = RichText.Parse(MathUtil.ColorTag(c, "text"), Base);
        // Compared as hex because the tag stores whole bytes: 0.2, 0.6 and 1 become 51, 153 and
        // 255, or 3399FF.
        Assert.Equal(MathUtil.ColorHex(c), MathUtil.ColorHex(Assert.Single(spans).Color));
        Assert.Equal("text", RichText.Plain(MathUtil.ColorTag(c, "text")));
    }
}
