using System.Globalization;
using System.Numerics;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Match;

/// <summary>
/// A run's chart by wave: a column a wave stacking each unit's damage in its colour (scaled to the
/// wave with the most), and a white mark at the squad's health at the wave's end (the plot's height
/// being full health). A long run's waves share columns, so the chart keeps its width.
/// </summary>
public sealed class RunChart : Component
{
    public const int MAX_COLUMNS = 40;
    public static readonly Rgba HEALTH = new(0.95f, 0.97f, 1f, 1f);
    private static readonly Rgba[] FALLBACK = { new(0.35f, 0.65f, 1f), new(0.4f, 0.85f, 0.45f), new(1f, 0.7f, 0.3f) };

    // Scene references, set by the scene builder
    internal UiRect? _plot;
    internal readonly List<(UiRect[] Segments, UiImage[] Images, UiRect Mark)> _columns = new();
    internal UiText? _legend;
    internal UiText? _scale;
    internal UiText? _firstWave;
    internal UiText? _lastWave;

    /// <summary>The run shown, or null.</summary>
    public RunRecord? Shown { get; private set; }
    /// <summary>Columns drawn for the run shown.</summary>
    public int ColumnsShown { get; private set; }

    public void Show(RunRecord? run)
    {
        Shown = run;
        var waves = run?.Waves ?? new List<RunRecord.WaveRecord>();
        int columns = Math.Min(waves.Count, Math.Min(MAX_COLUMNS, _columns.Count));
        ColumnsShown = columns;
        var colours = ColoursOf(run);
        var plotSize = _plot?.Size ?? Vector2.One;
        // each column's waves: the damage added up, the health at the last one's end
        var damage = new double[columns, 3];
        var health = new double[columns];
        double most = 1;
        for (int c = 0; c < columns; c++)
        {
            int from = c * waves.Count / columns, to = (c + 1) * waves.Count / columns;
            double total = 0;
            for (int w = from; w < to; w++)
                for (int u = 0; u < 3 && u < waves[w].Damage.Count; u++)
                {
                    damage[c, u] += Math.Max(0, waves[w].Damage[u]);
                    total += Math.Max(0, waves[w].Damage[u]);
                }
            health[c] = waves[to - 1].SquadHealth;
            most = Math.Max(most, total);
        }
        float slot = columns == 0 ? 0 : plotSize.X / columns;
        float width = MathF.Min(slot * 0.7f, 26f);
        for (int c = 0; c < _columns.Count; c++)
        {
            var (segments, images, mark) = _columns[c];
            bool on = c < columns;
            mark.Owner.SetActive(on);
            float x = (c + 0.5f) * slot;
            float y = 0;
            for (int u = 0; u < segments.Length; u++)
            {
                float h = on ? (float)(damage[c, u] / most) * plotSize.Y : 0;
                segments[u].Owner.SetActive(on && h > 0.5f);
                segments[u].AnchoredPosition = new Vector2(x, y);
                segments[u].Size = new Vector2(width, h);
                images[u].Color = colours[u];
                y += h;
            }
            if (on) mark.AnchoredPosition = new Vector2(x, (float)health[c] * plotSize.Y);
        }
        if (_legend != null)
        {
            var parts = new List<string> { MathUtil.ColorTag(HEALTH, "● squad health") };
            for (int u = 0; u < 3 && run != null && u < run.Squad.Count; u++)
                parts.Add(MathUtil.ColorTag(colours[u], "■ " + UnitName(run.Squad[u])));
            _legend.Text = run == null ? "" : string.Join("    ", parts);
        }
        if (_scale != null)
            _scale.Text = columns == 0 ? (run == null ? "" : "no wave played") : "damage up to " + MathUtil.WholeText((float)Math.Round(most)) + " a column";
        if (_firstWave != null) _firstWave.Text = columns == 0 ? "" : "wave " + waves[0].Wave.ToString(CultureInfo.InvariantCulture);
        if (_lastWave != null) _lastWave.Text = columns < 2 ? "" : "wave " + waves[^1].Wave.ToString(CultureInfo.InvariantCulture);
    }

    private static string UnitName(string squadEntry)
    {
        int colon = squadEntry.IndexOf(':');
        return colon >= 0 ? squadEntry[..colon] : squadEntry;
    }

    private Rgba[] ColoursOf(RunRecord? run)
    {
        var colours = (Rgba[])FALLBACK.Clone();
        if (run == null || Scene.Services.Get<GameContent>() is not { } content) return colours;
        for (int u = 0; u < 3 && u < run.Squad.Count; u++)
        {
            string name = UnitName(run.Squad[u]);
            foreach (var unit in content.Units.Values)
                if (unit.Type.ToString() == name) colours[u] = unit.Color;
        }
        return colours;
    }
}
