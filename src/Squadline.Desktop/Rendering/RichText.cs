/*
 * Turns a label's marked-up string into a list of styled runs, or into bare text. Parse scans once
 * from left to right, holding a stack of colours and a depth count for bold, and asks TryTag at
 * each '<' whether a tag starts there. When a tag changes the state, Flush first closes the run
 * gathered so far in the style that held before it. Plain reuses Parse and joins the runs, so both
 * agree on what counts as a tag.
 */
using System.Globalization;
using System.Text;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>A stretch of text in one style.</summary>
public readonly record struct TextSpan(string Text, Rgba Color, bool Bold);

/// <summary>
/// Reads the rich-text tags of a label: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (also #RRGGBBAA),
/// nested, and <c>&lt;b&gt;…&lt;/b&gt;</c>. A tag that is not one of these, or is malformed, is shown
/// as it stands; an unclosed tag runs to the end. The label's own colour is the outer style and its
/// alpha scales every colour inside.
/// </summary>
public static class RichText
{
    public static List<TextSpan> Parse(string text, Rgba baseColor)
    {
        var spans = new List<TextSpan>();
        var colors = new List<Rgba> { baseColor };
        int bold = 0;
        var current = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int length, out var tag))
            {
                // Taken before the switch changes the state, because the gathered text belongs to
                // the style ahead of the tag.
                Rgba before = colors[^1];
                bool boldBefore = bold > 0;
                bool applied = true;
                switch (tag.Kind)
                {
                    case TagKind.ColorOpen:
                        // Scaled by the label's alpha alone, not the enclosing tag's, so nesting
                        // does not compound: label alpha 0.5 and tag alpha 0.4 give 0.2 at any
                        // depth.
                        colors.Add(tag.Color with { A = tag.Color.A * baseColor.A });
                        break;
                    case TagKind.ColorClose:
                        // The label's colour at index 0 is never popped, so colors[^1] stays
                        // valid; a stray closing tag falls through and is shown as text.
                        if (colors.Count > 1) colors.RemoveAt(colors.Count - 1);
                        else applied = false;
                        break;
                    case TagKind.BoldOpen:
                        bold++;
                        break;
                    case TagKind.BoldClose:
                        if (bold > 0) bold--;
                        else applied = false;
                        break;
                }
                if (applied)
                {
                    Flush(spans, current, before, boldBefore);
                    i += length;
                    continue;
                }
            }
            // Only one character is taken, so a tag inside a failed one is still found: "<x<b>"
            // shows "<x" and then turns bold.
            current.Append(text[i]);
            i++;
        }
        Flush(spans, current, colors[^1], bold > 0);
        return spans;
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Plain(string text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text, Rgba.White)) sb.Append(s.Text);
        return sb.ToString();
    }

    private static void Flush(List<TextSpan> spans, StringBuilder current, Rgba color, bool bold)
    {
        if (current.Length == 0) return;
        spans.Add(new TextSpan(current.ToString(), color, bold));
        current.Clear();
    }

    private enum TagKind { ColorOpen, ColorClose, BoldOpen, BoldClose }

    private readonly record struct Tag(TagKind Kind, Rgba Color);

    /// <summary>
    /// Names must match exactly, in lower case and without spaces. On failure length may already be
    /// set, so use it only when the result is true.
    /// </summary>
    private static bool TryTag(string text, int start, out int length, out Tag tag)
    {
        length = 0;
        tag = default;
        int end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;
        if (body.SequenceEqual("b")) { tag = new Tag(TagKind.BoldOpen, default); return true; }
        if (body.SequenceEqual("/b")) { tag = new Tag(TagKind.BoldClose, default); return true; }
        if (body.SequenceEqual("/color")) { tag = new Tag(TagKind.ColorClose, default); return true; }
        if (body.StartsWith("color=#") && TryHex(body[7..], out var c))
        {
            tag = new Tag(TagKind.ColorOpen, c);
            return true;
        }
        return false;
    }

    /// <summary>RRGGBB or RRGGBBAA, either case.</summary>
    public static bool TryHex(ReadOnlySpan<char> hex, out Rgba color)
    {
        color = default;
        // Checked first, since the parse alone would accept shorter strings.
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits gain an opaque alpha: FF8000 becomes FF8000FF, read as 1, 0.502, 0, 1.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
