using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Economy;
using Squadline.Enemies;
using Squadline.Platform;
using Squadline.Presentation;
using Squadline.Progression;

namespace Squadline.Match;

/// <summary>What a played run came to, for autoplay's one-line report.</summary>
public sealed record RunSummary
{
    [JsonPropertyName("result")] public string Result { get; init; } = "stopped";
    [JsonPropertyName("wave")] public int Wave { get; init; }
    [JsonPropertyName("difficulty")] public int Difficulty { get; init; }
    [JsonPropertyName("seed")] public int Seed { get; init; }
    [JsonPropertyName("kills")] public int Kills { get; init; }
    [JsonPropertyName("damage")] public Dictionary<string, double> Damage { get; init; } = new();
    [JsonPropertyName("tokens")] public double Tokens { get; init; }
    /// <summary>Cash and coins this run paid: the balance at the end minus at the start.</summary>
    [JsonPropertyName("cash")] public double Cash { get; init; }
    [JsonPropertyName("coins")] public double Coins { get; init; }
    /// <summary>The cash and coin balances after the run's payout, what the next menu shows.</summary>
    [JsonPropertyName("cash_balance")] public double CashBalance { get; init; }
    [JsonPropertyName("coin_balance")] public double CoinBalance { get; init; }
    /// <summary>
    /// Whether the progress this line reports (the balances, unlocks, saved run) is on disk; false when
    /// the data folder could not be written, so a script is not misled by balances kept only in memory.
    /// The host that owns the file fills it in; left out of lines made without one.
    /// </summary>
    [JsonPropertyName("progress_saved"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? ProgressSaved { get; init; }
    /// <summary>The saved wave the run resumed from; null for a fresh run.</summary>
    [JsonPropertyName("resumed_from")] public int? ResumedFrom { get; init; }
    /// <summary>What the shop sold this run, by kind ("weapon", "medkit").</summary>
    [JsonPropertyName("purchases")] public Dictionary<string, int> Purchases { get; init; } = new();
    [JsonPropertyName("level_ups")] public int LevelUps { get; init; }
    /// <summary>Per unit (as in <see cref="Damage"/>): its ability and the levels it reached.</summary>
    [JsonPropertyName("abilities")] public Dictionary<string, AbilityLevels> Abilities { get; init; } = new();
    /// <summary>The lowest the squad's health came to in the run, as a share of its maximum (0–1).</summary>
    [JsonPropertyName("squad_health_min")] public double SquadHealthMin { get; init; } = 1;
    /// <summary>Game seconds from the run's start to its last level-up; null when there was none.</summary>
    [JsonPropertyName("level_up_last_s")] public double? LevelUpLastSeconds { get; init; }
    /// <summary>The most enemies alive at once.</summary>
    [JsonPropertyName("enemies_peak")] public int EnemiesPeak { get; init; }
    [JsonPropertyName("sim_seconds")] public double SimSeconds { get; init; }
    [JsonPropertyName("wall_seconds")] public double WallSeconds { get; init; }

    /// <summary>Reads the run off the scene; call it before the scene reloads.</summary>
    public static RunSummary Capture(Scene scene)
    {
        var level = scene.FindFirst<LevelController>(includeInactive: true);
        var spawner = scene.FindFirst<EnemiesController>(includeInactive: true);
        var upgrades = scene.FindFirst<LevelUpgradeController>(includeInactive: true);
        var squadBar = scene.FindAll<HealthBar>(includeInactive: true).FirstOrDefault(b => b.IsPlayer);
        var damage = new Dictionary<string, double>();
        var abilities = new Dictionary<string, AbilityLevels>();
        foreach (var d in scene.FindAll<DefenderController>(includeInactive: true))
        {
            string name = d.Position + (d.UnitData != null ? ":" + d.UnitData.Type : "");
            damage[name] = Math.Round(d.DamageTotal, 1);
            if (d.AbilityData is { } a) abilities[name] = new AbilityLevels(a.Type.ToString(), a.ValueLevel, a.CooldownLevel);
        }
        string result = level?.State switch
        {
            GameState.Win => "won",
            GameState.Lose => "lost",
            _ => "stopped",
        };
        return new RunSummary
        {
            Result = result,
            // During a rest and after a win WaveNum already counts the next wave: report the wave reached.
            Wave = level == null ? 0 : level.State is GameState.Wave or GameState.Lose or GameState.None
                ? level.WaveNum
                : Math.Max(1, level.WaveNum - 1),
            Difficulty = (int)scene.Settings.GetFloat(SettingsKeys.DIFFICULTY_MODE),
            Seed = scene.Random.Seed,
            Kills = spawner?.Kills ?? 0,
            Damage = damage,
            Purchases = PurchasesOf(scene),
            LevelUps = upgrades?.Level ?? 0,
            SquadHealthMin = Math.Round(squadBar?.LowestShare ?? 1f, 3),
            LevelUpLastSeconds = upgrades?.LastLevelUpTime is double t ? Math.Round(t - (level?.StartTime ?? 0), 2) : null,
            EnemiesPeak = spawner?.EnemiesPeak ?? 0,
            Abilities = abilities,
            Tokens = Math.Round(spawner?.TokensEarned ?? 0, 2),
            Cash = Math.Round(scene.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Cash)) - (level?.CashAtStart ?? 0), 2),
            Coins = Math.Round(scene.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Coin)) - (level?.CoinsAtStart ?? 0), 2),
            CashBalance = Math.Round(scene.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Cash)), 2),
            CoinBalance = Math.Round(scene.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Coin)), 2),
            ResumedFrom = level?.ResumedFrom,
            SimSeconds = Math.Round(scene.Time.TotalTime, 2),
        };
    }

    private static Dictionary<string, int> PurchasesOf(Scene scene)
    {
        var shop = scene.FindFirst<ShopInGame>(includeInactive: true);
        return new Dictionary<string, int> { ["weapon"] = shop?.WeaponsBought ?? 0, ["medkit"] = shop?.MedKitsBought ?? 0 };
    }

    /// <summary>A unit's ability at the end: its kind, value level (−1 not acquired) and cooldown level.</summary>
    public sealed record AbilityLevels(
        [property: JsonPropertyName("ability")] string Ability,
        [property: JsonPropertyName("value_level")] int ValueLevel,
        [property: JsonPropertyName("cooldown_level")] int CooldownLevel);

    public string ToJson() => JsonSerializer.Serialize(this, JsonInfo);

    private static readonly JsonSerializerOptions JsonOptions = new() { Converters = { new FiniteOrNull() }, TypeInfoResolver = MatchJsonContext.Default };
    // Through the generated type information, so the natively compiled game needs no reflection here.
    private static readonly JsonTypeInfo<RunSummary> JsonInfo = (JsonTypeInfo<RunSummary>)JsonOptions.GetTypeInfo(typeof(RunSummary));

    /// <summary>
    /// A number that is not finite (a damaged balance read before it was checked, an overflowing
    /// total) is written as null, so the line is always valid JSON and never stops the program.
    /// </summary>
    private sealed class FiniteOrNull : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? double.NaN : reader.GetDouble();

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (double.IsFinite(value)) writer.WriteNumberValue(value);
            else writer.WriteNullValue();
        }
    }
}

/// <summary>The run summary's and the run record's JSON shapes, described at compile time so the native game needs no reflection for them.</summary>
[JsonSerializable(typeof(RunSummary))]
[JsonSerializable(typeof(RunRecord))]
internal sealed partial class MatchJsonContext : JsonSerializerContext;
