using System.Globalization;
using Squadline.Match;
using Squadline.Platform;

namespace Squadline.Menus;

/// <summary>
/// The menu's note of the run just played: "Victory" or "Defeat", the wave reached, the kills, each unit's
/// damage as a bar, and the cash and coins it paid. The numbers are handed over the scene reload in
/// the last run the services carry, kept in memory only: they belong to this sitting, and the
/// next run's start clears them.
/// </summary>
public sealed class LastRunView : Component
{
    internal UiText? _title;
    internal UiText? _summary;
    internal UiText? _earned;
    internal readonly List<(UiText Name, UiImage Bar, UiText Value)> _rows = new();

    /// <summary>The run shown, or null when there is none to show (the panel is then hidden).</summary>
    public RunSummary? Shown { get; private set; }

    protected internal override void OnEnable() => Refresh();

    /// <summary>Shows the last run the services carry, or hides the panel when there is none.</summary>
    public void Refresh()
    {
        var run = Scene.Services.Get<RunSummary>();
        Shown = run;
        if (run == null)
        {
            Owner.SetActive(false);
            return;
        }
        bool won = run.Result == "won";
        if (_title != null)
        {
            _title.Text = "Last run: " + (won ? EndPanel.VICTORY : EndPanel.DEFEAT);
            _title.Color = won ? new Rgba(1f, 0.85f, 0.25f) : new Rgba(1f, 0.45f, 0.4f);
        }
        if (_summary != null)
            _summary.Text = string.Format(CultureInfo.InvariantCulture, "Wave {0}   ·   {1} kills", run.Wave, run.Kills);
        if (_earned != null)
            _earned.Text = string.Format(CultureInfo.InvariantCulture, "<color=#FFDE59>+{0} cash</color>   <color=#7FD8FF>+{1} coins</color>",
                MathUtil.WholeText((float)Math.Floor(run.Cash)), MathUtil.WholeText((float)Math.Floor(run.Coins)));
        double most = 1;
        foreach (var d in run.Damage.Values) most = Math.Max(most, d);
        int i = 0;
        // the summary's keys are "Left:Trooper" and so on; the slots in their own order
        foreach (var (key, damage) in run.Damage.OrderBy(p => SlotOrder(p.Key)))
        {
            if (i >= _rows.Count) break;
            var (name, bar, value) = _rows[i++];
            int colon = key.IndexOf(':');
            name.Text = colon >= 0 ? key[(colon + 1)..] : key;
            bar.FillAmount = (float)(damage / most);
            value.Text = MathUtil.WholeText(MathF.Round((float)damage));
        }
        for (; i < _rows.Count; i++)
        {
            var (name, bar, value) = _rows[i];
            name.Text = "";
            bar.FillAmount = 0;
            value.Text = "";
        }
    }

    private static int SlotOrder(string key)
    {
        int colon = key.IndexOf(':');
        var slot = colon >= 0 ? key[..colon] : key;
        return Enum.TryParse<Data.UnitPosition>(slot, out var p) ? (int)p : 99;
    }
}
