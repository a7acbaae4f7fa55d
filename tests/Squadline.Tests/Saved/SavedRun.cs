using Squadline.Content;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Saved;

/// <summary>A whole match (the game's own scene) on small records, with waves short enough to play through.</summary>
internal static class SavedRun
{
    public const string SQUAD = "Trooper:Adrenalin,Medic:Empower,Scout:Longshot";

    /// <summary>
    /// A match on <paramref name="settings"/>: it resumes when they hold a saved run. Waves last
    /// <paramref name="waveSeconds"/> (no growth) so a test can play many of them.
    /// </summary>
    public static TestWorld NewMatch(SettingsStore settings, GameContent? content = null, float waveSeconds = 3f, int? waveCount = null,
        float unitHealth = 500)
    {
        var w = new TestWorld(content: content ?? TestContent.Build(unitHealth), settings: settings,
            setup: new MatchSetup { Autoplay = true, Squad = SQUAD });
        // Authored values, set before the match's first frame as the editor would.
        w.Level._waveDurationSec = waveSeconds;
        w.Level._waveDurationScale = 0;
        if (waveCount is int n) w.Level._waveCount = n;
        return w;
    }

    public static DefenderController At(TestWorld w, UnitPosition p) => w.Defenders.Single(d => d.Position == p);

    /// <summary>Plays until the wave cycle has saved wave <paramref name="wave"/> to resume at.</summary>
    public static void PlayUntilSaved(TestWorld w, int wave) =>
        w.StepUntil(() => w.Settings.HasKey(SettingsKeys.SAVE_WAVE) && w.Settings.GetInt(SettingsKeys.SAVE_WAVE) >= wave,
            60f * wave, $"wave {wave} saved");

    /// <summary>Writes one saved slot by hand, as a stored file holds it.</summary>
    public static void WriteSlot(SettingsStore s, int slot, UnitType type, AbilityType ability, float health, float healthMax,
        int? marker = 1, float damage = 20, float fireRate = 300, ItemRarity rarity = ItemRarity.Common, int valueLevel = 0)
    {
        s.SetFloat(SettingsKeys.UnitHealth(slot), health);
        s.SetFloat(SettingsKeys.UnitHealthMax(slot), healthMax);
        s.SetInt(SettingsKeys.UnitType(slot), (int)type);
        s.SetInt(SettingsKeys.UnitAbility(slot), (int)ability);
        if (marker is int m) s.SetInt(SettingsKeys.UnitSaved(slot), m);
        else s.DeleteKey(SettingsKeys.UnitSaved(slot));
        s.SetFloat(SettingsKeys.Weapon(slot), 1);
        s.SetFloat(SettingsKeys.WeaponDamage(slot), damage);
        s.SetFloat(SettingsKeys.WeaponFireRate(slot), fireRate);
        s.SetFloat(SettingsKeys.WeaponRange(slot), 14);
        s.SetFloat(SettingsKeys.WeaponReload(slot), 2);
        s.SetInt(SettingsKeys.WeaponAmmo(slot), 30);
        s.SetFloat(SettingsKeys.WeaponCrit(slot), 0);
        s.SetInt(SettingsKeys.WeaponRarity(slot), (int)rarity);
        s.SetInt(SettingsKeys.Ability(slot), 1);
        s.SetInt(SettingsKeys.AbilityValueLevel(slot), valueLevel);
        s.SetInt(SettingsKeys.AbilityCooldownLevel(slot), 0);
        s.SetFloat(SettingsKeys.AbilityCooldown(slot), 12);
    }

    /// <summary>A saved run at wave <paramref name="wave"/> with a Bruiser, an Engineer and a Medic saved in the three slots.</summary>
    public static SettingsStore SavedSquad(int wave = 3)
    {
        var s = new SettingsStore();
        s.SetInt(SettingsKeys.SAVE_WAVE, wave);
        WriteSlot(s, 0, UnitType.Bruiser, AbilityType.Savage, 120, 300);
        WriteSlot(s, 1, UnitType.Engineer, AbilityType.Shieldwall, 200, 300);
        WriteSlot(s, 2, UnitType.Medic, AbilityType.Empower, 250, 300);
        return s;
    }
}
