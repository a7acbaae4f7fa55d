using System.Globalization;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;

namespace Squadline.Match;

/// <summary>
/// A saved run that cannot field a single unit of its own (a saved wave alone, all three slots
/// cleared, kinds with no record) would resume into a squad with no health to lose: it could
/// never end. Such a run counts as absent: its saved wave is removed, with a log line, before the
/// menu asks whether there is a run to resume.
/// </summary>
public static class SavedRunCheck
{
    public static void DropIfNoUnit(SettingsStore settings, GameContent content, GameLog log)
    {
        if (!settings.HasKey(SettingsKeys.SAVE_WAVE)) return;
        var reasons = new List<string>();
        for (int slot = 0; slot < 3; slot++)
        {
            string? missing = DefenderController.FindSaved(settings, content, slot, out _, out _);
            if (missing == null) return; // one unit is enough: the others' slots say so when it resumes
            reasons.Add($"{(UnitPosition)slot}: {missing}");
        }
        string wave = settings.GetInt(SettingsKeys.SAVE_WAVE).ToString(CultureInfo.InvariantCulture);
        log.Warn($"The saved run at wave {wave} cannot be resumed: it has no unit to field ({string.Join("; ", reasons)}); it counts as absent and is removed.");
        settings.DeleteKey(SettingsKeys.SAVE_WAVE);
    }
}
