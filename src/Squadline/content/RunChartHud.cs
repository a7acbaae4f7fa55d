/*
 * Lays out the scene objects of a run's chart once and hands the parts that change to a RunChart
 * component, which it returns. The texts start empty and the column parts start hidden with no
 * data, so the chart shows only its backgrounds and the full-health line until something fills
 * those fields. Columns are pooled up to RunChart.MAX_COLUMNS.
 */
using System.Numerics;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Match;

namespace Squadline.Content;

/// <summary>Builds a run's chart in a rectangle: the legend along its top, the plot, and the first and last wave under it.</summary>
internal static class RunChartHud
{
    /// <summary>The scale's width at the chart's top right; the legend has the rest.</summary>
    public const float SCALE_WIDTH = 240;

    /// <summary>
    /// The size must be wider than 24 + SCALE_WIDTH + UiLayout.GAP and taller than 56, or the
    /// legend or the plot is left with no room.
    /// </summary>
    public static RunChart Build(Scene s, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = s.CreateObject("RunChart", parent);
        UiBuild.Rect(o, anchor, position, size);
        UiBuild.Image(s, o, "Back", UiStyle.PANEL_RAISED).Bar();
        var chart = o.AddComponent<RunChart>();
        // the legend and the scale side by side along the top
        chart._legend = UiBuild.Text(s, o, "Legend", "", UiStyle.FONT_SMALL, new Vector2(0f, 1f), new Vector2(0, -14),
            new Vector2(size.X - 24 - SCALE_WIDTH - UiLayout.GAP, 22), TextAlign.Left);
        chart._scale = UiBuild.Text(s, o, "Scale", "", UiStyle.FONT_SMALL, new Vector2(0f, 1f), new Vector2(0, -14), new Vector2(SCALE_WIDTH, 22), TextAlign.Right);
        chart._scale.Color = UiStyle.TEXT_DIM;
        // The two widths and the gap add up to size.X - 24, which leaves 12 at either side.
        UiLayout.Row(new[] { chart._legend.Owner.GetComponent<UiRect>()!, chart._scale.Owner.GetComponent<UiRect>()! }, x: 12, align: 0f);

        var plot = s.CreateObject("Plot", o);
        // Pivoted on its bottom edge, the plot starts 24 up, above the wave labels; at a height of
        // 200 it is 144 tall and leaves 32 above for the legend.
        var plotRect = UiBuild.Rect(plot, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(size.X - 24, size.Y - 56), new Vector2(0.5f, 0f));
        UiBuild.Image(s, plot, "Back", UiStyle.TRACK);
        // full health's line along the plot's top
        var top = s.CreateObject("FullHealth", plot);
        UiBuild.Rect(top, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X - 24, 1));
        top.AddComponent<UiImage>().Color = RunChart.HEALTH.WithAlpha(0.25f);
        chart._plot = plotRect;
        for (int c = 0; c < RunChart.MAX_COLUMNS; c++)
        {
            var segments = new UiRect[3];
            var images = new UiImage[3];
            for (int u = 0; u < 3; u++)
            {
                var seg = s.CreateObject("Column" + c + "_" + u, plot);
                // Anchored to the plot's bottom left with the pivot at bottom centre, so a segment
                // grows upwards from its position.
                segments[u] = UiBuild.Rect(seg, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f));
                images[u] = seg.AddComponent<UiImage>();
                seg.SetActive(false);
            }
            // Created after its column's segments so that it is drawn over them.
            var mark = s.CreateObject("Health" + c, plot);
            var markRect = UiBuild.Rect(mark, Vector2.Zero, Vector2.Zero, new Vector2(9, 9));
            var markImage = mark.AddComponent<UiImage>();
            markImage.Color = RunChart.HEALTH;
            // Half of the mark's side of 9, which makes it round.
            markImage.CornerRadius = 4.5f;
            markImage.BorderWidth = 1;
            markImage.BorderColor = new Rgba(0, 0, 0, 0.8f);
            mark.SetActive(false);
            chart._columns.Add((segments, images, markRect));
        }
        chart._firstWave = UiBuild.Text(s, o, "FirstWave", "", UiStyle.FONT_SMALL, new Vector2(0f, 0f), new Vector2(12, 12), new Vector2(120, 20), TextAlign.Left);
        // With the pivot on the left edge, the 12 is where the text begins; a centred box 120 wide
        // would start at -48.
        chart._firstWave.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        chart._firstWave.Color = UiStyle.TEXT_DIM;
        chart._lastWave = UiBuild.Text(s, o, "LastWave", "", UiStyle.FONT_SMALL, new Vector2(1f, 0f), new Vector2(-12, 12), new Vector2(120, 20), TextAlign.Right);
        chart._lastWave.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
        chart._lastWave.Color = UiStyle.TEXT_DIM;
        return chart;
    }
}
