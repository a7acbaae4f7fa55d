namespace Squadline.Data;

/// <summary>
/// A definition record that failed its check at load: the file (relative to the assets folder), the
/// field ("" when the problem is the whole file or folder) and the reason.
/// </summary>
public sealed class ContentException(string file, string field, string reason)
    : Exception(Format(file, field, reason))
{
    private static string Format(string file, string field, string reason) =>
        string.Join(": ", new[] { file, field, reason }.Where(s => s.Length > 0));

    public string File { get; } = file;
    public string Field { get; } = field;
    public string Reason { get; } = reason;
}

/// <summary>Every definition record of the game, loaded from the assets folder and checked.</summary>
public sealed class GameContent
{
    public Dictionary<string, WeaponData> Weapons { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, AbilityData> Abilities { get; } = new(StringComparer.Ordinal);
    /// <summary>Units in file-name order (the "UnitData/" folder).</summary>
    public Dictionary<string, UnitData> Units { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, EnemyData> Enemies { get; } = new(StringComparer.Ordinal);
    public EnemyListData SpawnTable { get; set; } = new();
    /// <summary>The match's authored pacing; the class defaults when the records carry none.</summary>
    public MatchPacingData Pacing { get; set; } = new();

    /// <summary>Every unit record of the "UnitData/" folder, in file-name order.</summary>
    public IReadOnlyList<UnitData> LoadUnitFolder() => Units.Values.OrderBy(u => u.Name, StringComparer.Ordinal).ToList();

    /// <summary>Every ability record of the "AbilityData/" folder, in file-name order.</summary>
    public IReadOnlyList<AbilityData> LoadAbilityFolder() =>
        Abilities.Values.OrderBy(a => a.Name, StringComparer.Ordinal).ToList();

    public UnitData UnitOfType(UnitType type) => Units.Values.First(u => u.Type == type);
}
