/*
 * Makes weapons, abilities, enemies and a whole GameContent in code for the tests. Build calls the
 * small factories and ties their results together by reference: a unit holds the same weapon
 * object as the weapon table, and the default spawn table holds the same enemies as the enemy
 * table. Each call makes new records, so a change to one result does not reach another call's.
 * Tests assert on outcomes of these defaults, so changing a number here can move them.
 */
using Squadline.Content;
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Tests.Fixtures;

/// <summary>Small definition records made in code, so the rules are tested apart from the shipped numbers.</summary>
public static class TestContent
{
    /// <summary>
    /// An explicit bulletTemplate wins; otherwise the bullet kind picks it, and a kind other than
    /// Pellets or Through falls to the default one. The weapon template and the sound stay the
    /// rifle's whatever the type.
    /// </summary>
    public static WeaponData Weapon(string name, WeaponType type = WeaponType.Rifle, BulletType bullet = BulletType.Default,
        float damage = 10, float fireRate = 300, float range = 12, int ammo = 30, float reload = 2, float crit = 0,
        float velocity = 25, string? bulletTemplate = null) => new()
    {
        Name = name,
        Title = name,
        Type = type,
        BulletType = bullet,
        WeaponTemplate = TemplateNames.WEAPON_RIFLE,
        BulletTemplate = bulletTemplate ?? (bullet switch
        {
            BulletType.Pellets => TemplateNames.BULLET_PELLET,
            BulletType.Through => TemplateNames.BULLET_THROUGH,
            _ => TemplateNames.BULLET_DEFAULT,
        }),
        HitTemplate = TemplateNames.HIT_DEFAULT,
        SoundShot = "shot_rifle",
        Damage = damage,
        FireRate = fireRate,
        Range = range,
        Ammo = ammo,
        Reload = reload,
        Crit = crit,
        Velocity = velocity,
    };

    public static AbilityData Ability(AbilityType type) => new()
    {
        Name = type.ToString().ToLowerInvariant(),
        Type = type,
        Description = "№ for @ s. ~",
        UpgradeDescription = "More.",
        Values = new List<float> { 10, 20, 30, 40 },
        Duration = 5,
        Cooldown = 12,
    };

    /// <summary>An acquired ability whose every level is worth <paramref name="value"/>, lasting <paramref name="duration"/> s.</summary>
    public static AbilityData Boost(AbilityType type, float value, float duration)
    {
        var a = Ability(type);
        // Four equal entries, as many as Ability gives, so a change of level leaves the worth
        // unchanged.
        a.Values = new List<float> { value, value, value, value };
        a.Duration = duration;
        a.ValueLevel = 0;
        return a;
    }

    /// <summary>
    /// Without a weapon the enemy gets its own: "grunt" carries "grunt_gun", whose explicit enemy
    /// bullet template overrides Weapon's choice by bullet kind.
    /// </summary>
    public static EnemyData Enemy(string name, float hp = 100, float armor = 0, UnitType type = UnitType.Trooper,
        WeaponData? weapon = null) => new()
    {
        Name = name,
        EnemyTemplate = TemplateNames.ENEMY,
        WeaponData = weapon ?? Weapon(name + "_gun", damage: 40, fireRate: 120, range: 12, bulletTemplate: TemplateNames.BULLET_ENEMY),
        HP = hp,
        Armor = armor,
        Type = type,
    };

    /// <summary>Five units, fifteen abilities, two enemy kinds and a spawn table eligible from wave 1.</summary>
    public static GameContent Build(float unitHealth = 500, EnemySpawnData[]? table = null)
    {
        var c = new GameContent();
        // Filled before the units, because each unit copies the list of abilities as it stands at
        // that moment. Keys are lower-case names, so Precision is found under "precision".
        foreach (AbilityType t in Enum.GetValues<AbilityType>()) c.Abilities[t.ToString().ToLowerInvariant()] = Ability(t);
        foreach (UnitType t in Enum.GetValues<UnitType>())
        {
            var weapon = Weapon("gun_" + t, damage: 20, fireRate: 300, range: 14);
            c.Weapons[weapon.Name] = weapon;
            var unit = new UnitData
            {
                Name = t.ToString().ToLowerInvariant(),
                Type = t,
                Health = unitHealth,
                WeaponData = weapon,
                AbilityVariants = c.Abilities.Values.ToList(),
            };
            // The units' lists differ but the ability objects in them are shared, so a change made
            // to one through a unit shows in the others.
            unit.AbilityData = unit.AbilityVariants[0];
            c.Units[unit.Name] = unit;
        }
        var grunt = Enemy("grunt", hp: 60);
        var heavy = Enemy("heavy", hp: 150, armor: 50, type: UnitType.Bruiser);
        c.Enemies[grunt.Name] = grunt;
        c.Enemies[heavy.Name] = heavy;
        // A table passed in replaces both default entries; its enemies are not added to the enemy
        // table above.
        c.SpawnTable = new EnemyListData
        {
            Name = "spawn_table",
            Enemies = table ?? new[] { new EnemySpawnData(grunt, 0, 10, 0), new EnemySpawnData(heavy, 5, 0, 2) },
        };
        return c;
    }
}
