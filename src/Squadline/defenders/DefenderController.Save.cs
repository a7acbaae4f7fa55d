using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Defenders;

public sealed partial class DefenderController
{
    private int Slot => (int)_position;

    /// <summary>Keeps the unit for a resumed run: health, type, ability, weapon numbers and ability levels.</summary>
    public void Save()
    {
        if (_unitData == null) return; // an empty slot has nothing to keep
        var s = Scene.Settings;
        int p = Slot;
        s.SetFloat(SettingsKeys.UnitHealth(p), _unitData.Health);
        s.SetFloat(SettingsKeys.UnitHealthMax(p), _healthMax);
        s.SetInt(SettingsKeys.UnitType(p), (int)_unitData.Type);
        var ability = _abilityData ?? _unitData.AbilityData;
        s.SetInt(SettingsKeys.UnitAbility(p), (int)(ability?.Type ?? default));
        s.SetInt(SettingsKeys.UnitSaved(p), 1);
        OwnWeapon(_unitData.WeaponData).SaveWeapon(s, p);
        ability?.SaveAbility(s, p);
    }

    /// <summary>
    /// The weapon as it is without its running boosts: while a boost has changed it, a copy with the
    /// values the boost replaced (a resumed run must not keep a boost that has run out). A weapon
    /// bought while the boost ran was never changed by it and is kept as it is.
    /// </summary>
    private WeaponData OwnWeapon(WeaponData weapon)
    {
        if (!IsBoosting(weapon)) return weapon;
        var own = weapon.Clone();
        StripBoosts(own, weapon);
        return own;
    }

    public void Load() => LoadSaved();

    /// <summary>
    /// Takes the slot's saved unit: copies of its unit and ability records with the saved health,
    /// maximum, weapon numbers and ability levels; its weapon model comes from the unit record.
    /// False when the slot has nothing saved, or when a saved kind has no record; then the slot keeps
    /// the unit it was given (or stays empty), which is said in the log.
    /// </summary>
    private bool LoadSaved()
    {
        var s = Scene.Settings;
        int p = Slot;
        string? missing = FindSaved(s, Scene.Services.Get<GameContent>(), p, out var unit, out var ability);
        if (missing != null)
        {
            string instead = _unitData != null ? $"it takes the {_unitData.Type} chosen for it" : "it stays empty";
            Scene.Log.Warn($"The saved {_position} unit cannot be resumed: {missing}; {instead}.");
            return false;
        }

        _unitData = unit!.Clone();
        _abilityData = ability!.Clone();
        _unitData.AbilityData = _abilityData;
        _unitData.Health = s.GetFloat(SettingsKeys.UnitHealth(p));
        _healthMax = s.GetFloat(SettingsKeys.UnitHealthMax(p));
        _unitData.WeaponData = unit.WeaponData.Clone();
        _unitData.WeaponData.LoadWeapon(s, p);
        _abilityData.LoadAbility(s, p);
        if (_abilityData.ValueLevel >= 0) _abilityCard?.Init(_abilityData, _unitData);
        PickerOfSlot()?.Select(_unitData, _abilityData, this);
        return true;
    }

    /// <summary>
    /// The records of the unit saved in <paramref name="slot"/>; null when it can be fielded, else why
    /// not (nothing saved there, or no record of a saved kind).
    /// </summary>
    public static string? FindSaved(SettingsStore s, GameContent? content, int slot, out UnitData? unit, out AbilityData? ability)
    {
        unit = null;
        ability = null;
        string savedKey = SettingsKeys.UnitSaved(slot);
        // Files written before the marker existed tell an empty slot by a health of exactly 0.
        bool saved = s.HasKey(savedKey) ? s.GetInt(savedKey) != 0 : s.GetFloat(SettingsKeys.UnitHealth(slot)) != 0;
        if (!saved) return "no unit is saved in the slot";
        int unitType = s.GetInt(SettingsKeys.UnitType(slot));
        int abilityType = s.GetInt(SettingsKeys.UnitAbility(slot));
        if (content != null)
        {
            foreach (var u in content.LoadUnitFolder())
                if ((int)u.Type == unitType) { unit = u; break; }
            foreach (var a in content.LoadAbilityFolder())
                if ((int)a.Type == abilityType) { ability = a; break; }
        }
        if (unit == null) return $"no record of unit type {unitType}";
        if (ability == null) return $"no record of ability type {abilityType}";
        return null;
    }

    private ISlotPicker? PickerOfSlot() => _slotPicker;

    /// <summary>The run is over: the slot's unit no longer counts as saved (no key is removed).</summary>
    public void Delete()
    {
        var s = Scene.Settings;
        int p = Slot;
        s.SetFloat(SettingsKeys.UnitHealth(p), 0f);
        s.SetInt(SettingsKeys.UnitSaved(p), 0);
        WeaponData.DeleteWeapon(s, p);
        AbilityData.DeleteAbility(s, p);
    }
}
