using Squadline.Platform;

namespace Squadline.Data;

// The records keep no store of their own: the saving operations take the settings store first.

public sealed partial class WeaponData
{
    /// <summary>Writes this weapon's numbers under slot <paramref name="unitID"/> and marks them saved.</summary>
    public void SaveWeapon(SettingsStore store, int unitID)
    {
        store.SetFloat(SettingsKeys.Weapon(unitID), 1f);
        store.SetFloat(SettingsKeys.WeaponDamage(unitID), Damage);
        store.SetFloat(SettingsKeys.WeaponFireRate(unitID), FireRate);
        store.SetFloat(SettingsKeys.WeaponRange(unitID), Range);
        store.SetFloat(SettingsKeys.WeaponReload(unitID), Reload);
        store.SetInt(SettingsKeys.WeaponAmmo(unitID), Ammo);
        store.SetFloat(SettingsKeys.WeaponCrit(unitID), Crit);
        store.SetInt(SettingsKeys.WeaponRarity(unitID), (int)Rarity);
    }

    /// <summary>
    /// Overwrites the numbers and the rarity from slot <paramref name="unitID"/>; everything else
    /// (model, projectile, sound, class) stays as this record has it.
    /// </summary>
    public void LoadWeapon(SettingsStore store, int unitID)
    {
        Damage = store.GetFloat(SettingsKeys.WeaponDamage(unitID));
        FireRate = store.GetFloat(SettingsKeys.WeaponFireRate(unitID));
        Range = store.GetFloat(SettingsKeys.WeaponRange(unitID));
        Reload = store.GetFloat(SettingsKeys.WeaponReload(unitID));
        Ammo = store.GetInt(SettingsKeys.WeaponAmmo(unitID));
        Crit = store.GetFloat(SettingsKeys.WeaponCrit(unitID));
        Rarity = (ItemRarity)store.GetInt(SettingsKeys.WeaponRarity(unitID));
    }

    /// <summary>Clears the slot's weapon marker; the numbers stay until the next save overwrites them.</summary>
    public static void DeleteWeapon(SettingsStore store, int unitID) => store.SetFloat(SettingsKeys.Weapon(unitID), 0f);
}

public sealed partial class AbilityData
{
    /// <summary>Writes this ability's levels and cooldown under slot <paramref name="unitID"/> and marks them saved.</summary>
    public void SaveAbility(SettingsStore store, int unitID)
    {
        store.SetInt(SettingsKeys.Ability(unitID), 1);
        store.SetInt(SettingsKeys.AbilityValueLevel(unitID), ValueLevel);
        store.SetInt(SettingsKeys.AbilityCooldownLevel(unitID), CooldownLevel);
        store.SetFloat(SettingsKeys.AbilityCooldown(unitID), Cooldown);
    }

    /// <summary>Reads the levels and cooldown of slot <paramref name="unitID"/> when they are marked saved; otherwise keeps the authored ones.</summary>
    public void LoadAbility(SettingsStore store, int unitID)
    {
        if (store.GetInt(SettingsKeys.Ability(unitID)) == 0) return;
        ValueLevel = store.GetInt(SettingsKeys.AbilityValueLevel(unitID));
        CooldownLevel = store.GetInt(SettingsKeys.AbilityCooldownLevel(unitID));
        Cooldown = store.GetFloat(SettingsKeys.AbilityCooldown(unitID));
    }

    /// <summary>Clears the slot's ability marker.</summary>
    public static void DeleteAbility(SettingsStore store, int unitID) => store.SetInt(SettingsKeys.Ability(unitID), 0);
}

public sealed partial class UnitData
{
    /// <summary>
    /// Keeps this unit as a new numbered inventory record (in the inventory) and returns its number.
    /// The count advances with every record, so a second record does not overwrite the first.
    /// </summary>
    public int SaveUnit(SettingsStore store)
    {
        int n = store.GetInt(SettingsKeys.UNIT_COUNT) + 1;
        store.SetInt(SettingsKeys.InventoryType(n), (int)Type);
        store.SetFloat(SettingsKeys.InventoryHealth(n), Health);
        store.SetFloat(SettingsKeys.InventoryAccuracy(n), Accuracy);
        store.SetInt(SettingsKeys.InventoryAbility(n), (int)(AbilityData?.Type ?? default));
        store.SetInt(SettingsKeys.UNIT_COUNT, n);
        InventoryUnit(store, n);
        return n;
    }

    /// <summary>
    /// Reads record <paramref name="id"/>: type, health, accuracy, and as ability the first record of
    /// <paramref name="abilities"/> of the saved kind (the shared record; none when there is no such record).
    /// </summary>
    public void LoadUnit(SettingsStore store, int id, IReadOnlyList<AbilityData> abilities)
    {
        Type = (UnitType)store.GetInt(SettingsKeys.InventoryType(id));
        Health = store.GetFloat(SettingsKeys.InventoryHealth(id));
        Accuracy = store.GetFloat(SettingsKeys.InventoryAccuracy(id));
        int ability = store.GetInt(SettingsKeys.InventoryAbility(id));
        AbilityData = null;
        foreach (var a in abilities)
        {
            if ((int)a.Type != ability) continue;
            AbilityData = a;
            break;
        }
    }

    public static void InventoryUnit(SettingsStore store, int id) => store.SetFloat(SettingsKeys.InventoryState(id), 1f);

    public static void EquipUnit(SettingsStore store, int id) => store.SetFloat(SettingsKeys.InventoryState(id), 2f);
}
