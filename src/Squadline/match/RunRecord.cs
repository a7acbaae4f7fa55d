using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Squadline.Platform;

namespace Squadline.Match;

/// <summary>
/// One finished run as runs.jsonl keeps it: how it ended, on which level, the wave reached, the
/// kills, the seed, the squad (left to right, "Unit:Ability"), when it ended, its game time, and
/// each wave it played: the squad's health at the wave's end (0–1), each unit's damage in the wave
/// (in the squad's order) and the wave's kills.
/// </summary>
public sealed record RunRecord
{
    public const string FILE_NAME = "runs.jsonl";
    /// <summary>The file keeps this many runs; the oldest go.</summary>
    public const int MAX_RUNS = 10_000;

    [JsonPropertyName("result")] public string Result { get; init; } = "";
    [JsonPropertyName("difficulty")] public int Difficulty { get; init; }
    [JsonPropertyName("wave")] public int Wave { get; init; }
    [JsonPropertyName("kills")] public int Kills { get; init; }
    [JsonPropertyName("seed")] public int Seed { get; init; }
    [JsonPropertyName("squad")] public List<string> Squad { get; init; } = new();
    [JsonPropertyName("date")] public string Date { get; init; } = "";
    [JsonPropertyName("game_seconds")] public double GameSeconds { get; init; }
    [JsonPropertyName("waves")] public List<WaveRecord> Waves { get; init; } = new();

    [JsonIgnore] public bool Won => Result == "won";

    public sealed record WaveRecord
    {
        [JsonPropertyName("wave")] public int Wave { get; init; }
        [JsonPropertyName("squad_health")] public double SquadHealth { get; init; }
        [JsonPropertyName("damage")] public List<double> Damage { get; init; } = new();
        [JsonPropertyName("kills")] public int Kills { get; init; }
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = MatchJsonContext.Default,
    };
    // Through the generated type information, so the natively compiled game needs no reflection here.
    private static readonly JsonTypeInfo<RunRecord> Info = (JsonTypeInfo<RunRecord>)Options.GetTypeInfo(typeof(RunRecord));

    public string ToJson() => JsonSerializer.Serialize(this, Info);

    /// <summary>A line of runs.jsonl, or null for one that is not a run this game wrote (torn, foreign, out of range).</summary>
    public static RunRecord? Parse(string line)
    {
        RunRecord? r;
        try
        {
            r = JsonSerializer.Deserialize(line, Info);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
        if (r == null || r.Result is not ("won" or "lost") || r.Wave < 0 || r.Difficulty < 0 || r.Kills < 0
            || r.Squad == null || r.Waves == null || !double.IsFinite(r.GameSeconds))
            return null;
        foreach (var w in r.Waves)
        {
            if (w == null || w.Damage == null || !(w.SquadHealth >= 0 && w.SquadHealth <= 1)) return null;
            foreach (var d in w.Damage)
                if (!double.IsFinite(d)) return null;
        }
        return r;
    }

    /// <summary>Every run the file holds that can be read, oldest first; the rest are skipped.</summary>
    public static List<RunRecord> ReadAll(JsonLinesFile file)
    {
        var runs = new List<RunRecord>();
        foreach (var line in file.ReadLines())
            if (Parse(line) is RunRecord r) runs.Add(r);
        return runs;
    }
}
