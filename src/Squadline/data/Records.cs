using System.Text.Json.Serialization;
using Squadline.Platform;

namespace Squadline.Data;

/// <summary>
/// One weapon. Object templates, images, sounds and animation sets are names, resolved when the
/// content is loaded. A record changed in play is always a copy (<see cref="Clone"/>).
/// </summary>
public sealed partial class WeaponData
{
    [JsonIgnore] public string Name { get; set; } = "";
    public string Title { get; set; } = "";
    public WeaponType Type { get; set; } = WeaponType.SMG;
    public BulletType BulletType { get; set; } = BulletType.Default;
    public string? Icon { get; set; }
    public string WeaponTemplate { get; set; } = "";
    public string BulletTemplate { get; set; } = "";
    public string HitTemplate { get; set; } = "";
    public string? SoundShot { get; set; }
    public string? Controller { get; set; }
    public float Velocity { get; set; } = 25f;
    public float Damage { get; set; } = 1f;
    public float FireRate { get; set; } = 300f;
    public float Range { get; set; } = 12f;
    public int Ammo { get; set; } = 30;
    public float Reload { get; set; } = 2f;
    public float Crit { get; set; } = 10f;
    public ItemRarity Rarity { get; set; } = ItemRarity.Common;
    public int AmmoMax { get; set; }
    public bool IsTrough { get; set; }
    public bool IsInfinityAmmo { get; set; }

    public WeaponData Clone() => (WeaponData)MemberwiseClone();
}

/// <summary>One defender unit kind.</summary>
public sealed partial class UnitData
{
    [JsonIgnore] public string Name { get; set; } = "";
    /// <summary>Live picture of the unit model (a preview camera's texture name).</summary>
    public string? Preview { get; set; }
    public bool IsNeedPay { get; set; }
    public UnitType Type { get; set; } = UnitType.Trooper;
    public Rgba Color { get; set; } = Rgba.White;
    [JsonIgnore] public WeaponData WeaponData { get; set; } = null!;
    [JsonIgnore] public AbilityData? AbilityData { get; set; }
    public float Health { get; set; } = 100f;
    public float Accuracy { get; set; } = 10f;
    public int AbilityIndex { get; set; }
    [JsonIgnore] public List<AbilityData> AbilityVariants { get; set; } = new();

    /// <summary>A copy that shares the referenced records (the owner copies those it changes).</summary>
    public UnitData Clone()
    {
        var c = (UnitData)MemberwiseClone();
        c.AbilityVariants = new List<AbilityData>(AbilityVariants);
        return c;
    }
}

/// <summary>One ability.</summary>
public sealed partial class AbilityData
{
    [JsonIgnore] public string Name { get; set; } = "";
    public bool IsNeedBuy { get; set; } = true;
    public AbilityType Type { get; set; } = AbilityType.Penetrator;
    public string? Icon { get; set; }
    /// <summary>Template: "№" the value, "@" the duration, "~" the upgrade description.</summary>
    public string Description { get; set; } = "";
    public string UpgradeDescription { get; set; } = "";
    public List<float> Values { get; set; } = new();
    public float Duration { get; set; }
    public float Cooldown { get; set; } = 10f;
    public bool IsValuePercent { get; set; } = true;
    public bool IsValueBuff { get; set; } = true;
    public bool IsDurationBuff { get; set; }
    public string? ObjectTemplate { get; set; }
    public int ValueLevel { get; set; }
    public int CooldownLevel { get; set; }

    /// <summary>The current value (once acquired).</summary>
    [JsonIgnore] public float Value => Values[Math.Clamp(ValueLevel, 0, Values.Count - 1)];

    /// <summary>How long the timed effect lasts: the current value for duration buffs, else <see cref="Duration"/>.</summary>
    [JsonIgnore] public float EffectDuration => IsDurationBuff ? Value : Duration;

    public AbilityData Clone()
    {
        var c = (AbilityData)MemberwiseClone();
        c.Values = new List<float>(Values);
        return c;
    }
}

/// <summary>One enemy kind.</summary>
public sealed class EnemyData
{
    [JsonIgnore] public string Name { get; set; } = "";
    public string EnemyTemplate { get; set; } = "";
    [JsonIgnore] public WeaponData WeaponData { get; set; } = null!;
    public float HP { get; set; } = 100f;
    public float Armor { get; set; }
    public UnitType Type { get; set; } = UnitType.Trooper;
    public float MoveSpeed { get; set; } = 1.5f;
    public float ScaleSize { get; set; } = 1f;

    public EnemyData Clone() => (EnemyData)MemberwiseClone();
}

/// <summary>One row of the spawn table (a value, copied when read).</summary>
public readonly record struct EnemySpawnData(EnemyData EnemyData, float WaveMin, float Weight, float Scale);

/// <summary>The spawn table: rows in authoring order (the order decides ties in the draw).</summary>
public sealed class EnemyListData
{
    [JsonIgnore] public string Name { get; set; } = "";
    public EnemySpawnData[] Enemies { get; set; } = Array.Empty<EnemySpawnData>();
}

/// <summary>
/// The match's pacing as the scene authors it: the spawner's base interval and the wave's first
/// duration and growth. The formulas that use them stay the wave cycle's and the spawner's; a records
/// folder without a pacing file plays the class defaults.
/// </summary>
public sealed class MatchPacingData
{
    /// <summary>The spawner's base interval in seconds, before the per-wave reduction.</summary>
    public float SpawnInterval { get; set; } = 2f;
    /// <summary>The first wave's duration in seconds.</summary>
    public float WaveDuration { get; set; } = 30f;
    /// <summary>Seconds each finished wave adds to the next one's duration.</summary>
    public int WaveDurationScale { get; set; } = 2;
}
