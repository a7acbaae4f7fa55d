using System.Text;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>How wide each character is drawn.</summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of a codepoint at a pixel size.</summary>
    float Advance(int codepoint, bool bold, float pixelSize);
}

/// <summary>Codepoints of one style, placed at <see cref="X"/> from the start of their line.</summary>
public sealed record LayoutRun(int[] Codepoints, Rgba Color, bool Bold, float X, float Width);

public sealed record LayoutLine(IReadOnlyList<LayoutRun> Runs, float Width);

/// <summary>
/// Lays a label's styled text out in lines: breaks at "\n", and where a width is given wraps at the
/// last space that fits (or inside a word that is wider than the whole line). Spaces at a wrap are
/// dropped. Pure arithmetic on the glyph advances, so tests can use any metrics.
/// </summary>
public static class TextLayout
{
    public const float LINE_SPACING = 1.15f;

    public static List<LayoutLine> Lay(IReadOnlyList<TextSpan> spans, float pixelSize, float maxWidth, IGlyphMetrics metrics)
    {
        var cps = new List<int>();
        var styles = new List<int>();
        var advances = new List<float>();
        for (int s = 0; s < spans.Count; s++)
        {
            foreach (var rune in spans[s].Text.EnumerateRunes())
            {
                cps.Add(rune.Value);
                styles.Add(s);
                advances.Add(rune.Value == '\n' ? 0f : metrics.Advance(rune.Value, spans[s].Bold, pixelSize));
            }
        }

        var lines = new List<LayoutLine>();
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < cps.Count; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                lines.Add(MakeLine(spans, cps, styles, advances, lineStart, i));
                lineStart = i + 1;
                lastSpace = -1;
                x = 0;
                continue;
            }
            if (maxWidth > 0 && cp != ' ' && i > lineStart && x + advances[i] > maxWidth + 0.01f)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(MakeLine(spans, cps, styles, advances, lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    lines.Add(MakeLine(spans, cps, styles, advances, lineStart, i));
                    lineStart = i;
                }
                lastSpace = -1;
                x = 0;
                for (int k = lineStart; k < i; k++) x += advances[k];
            }
            if (cp == ' ') lastSpace = i;
            x += advances[i];
        }
        lines.Add(MakeLine(spans, cps, styles, advances, lineStart, cps.Count));
        return lines;
    }

    // Characters [start, end) as one line, trailing spaces left out.
    private static LayoutLine MakeLine(IReadOnlyList<TextSpan> spans, List<int> cps, List<int> styles, List<float> advances, int start, int end)
    {
        while (end > start && cps[end - 1] == ' ') end--;
        var runs = new List<LayoutRun>();
        float x = 0;
        int i = start;
        while (i < end)
        {
            int style = styles[i];
            int j = i;
            float w = 0;
            while (j < end && styles[j] == style)
            {
                w += advances[j];
                j++;
            }
            var run = new int[j - i];
            cps.CopyTo(i, run, 0, j - i);
            runs.Add(new LayoutRun(run, spans[style].Color, spans[style].Bold, x, w));
            x += w;
            i = j;
        }
        return new LayoutLine(runs, x);
    }

    /// <summary>The text of a line (for tests and diagnostics).</summary>
    public static string TextOf(LayoutLine line)
    {
        var sb = new StringBuilder();
        foreach (var r in line.Runs)
            foreach (int cp in r.Codepoints) sb.Append(char.ConvertFromUtf32(cp));
        return sb.ToString();
    }
}
