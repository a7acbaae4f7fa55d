using System.Text.Json;

namespace Squadline.Data;

/// <summary>
/// Loads every definition record from the assets folder, resolves the references between records
/// and to object templates by name, checks every field, and fills a <see cref="GameContent"/>.
/// The first problem found stops the load with a <see cref="ContentException"/> that names the
/// file (relative to the assets folder), the field and the reason, so a bad record never reaches play.
/// </summary>
/// <remarks>
/// Folders are read in dependency order (weapons, abilities, units, enemies, the spawn table) and
/// the files of a folder in ordinal order of their names (the match's pacing, optional, comes last), so the same assets always fail at the same
/// place. One record a file; the record's name is the file name without ".json".
/// </remarks>
public static partial class ContentLoader
{
    public const string WEAPON_FOLDER = "WeaponData";
    public const string ABILITY_FOLDER = "AbilityData";
    public const string UNIT_FOLDER = "UnitData";
    public const string ENEMY_FOLDER = "EnemyData";
    public const string SPAWN_FOLDER = "EnemyListData";
    public const string SPAWN_TABLE = "spawn_table";
    public const string MATCH_FOLDER = "MatchData";
    public const string PACING = "pacing";

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <param name="assetsDir">The folder holding WeaponData/, AbilityData/, UnitData/, EnemyData/ and EnemyListData/.</param>
    /// <param name="templateExists">Whether an object template of that name is registered.</param>
    public static GameContent Load(string assetsDir, Func<string, bool> templateExists)
    {
        ArgumentNullException.ThrowIfNull(assetsDir);
        ArgumentNullException.ThrowIfNull(templateExists);
        if (!Directory.Exists(assetsDir))
            throw new ContentException("", "", $"the assets folder '{assetsDir}' does not exist");

        var content = new GameContent();
        var loader = new Context(assetsDir, templateExists, content);

        foreach (var (r, name) in loader.Folder(WEAPON_FOLDER, WeaponFields))
            content.Weapons.Add(name, loader.ReadWeapon(r, name));
        foreach (var (r, name) in loader.Folder(ABILITY_FOLDER, AbilityFields))
            content.Abilities.Add(name, loader.ReadAbility(r, name));
        foreach (var (r, name) in loader.Folder(UNIT_FOLDER, UnitFields))
            content.Units.Add(name, loader.ReadUnit(r, name));
        foreach (var (r, name) in loader.Folder(ENEMY_FOLDER, EnemyFields))
            content.Enemies.Add(name, loader.ReadEnemy(r, name));
        content.SpawnTable = loader.ReadSpawnTable();
        content.Pacing = loader.ReadPacing();
        return content;
    }

    private sealed partial class Context(string assetsDir, Func<string, bool> templateExists, GameContent content)
    {
        /// <summary>Every record file of a folder, parsed, in ordinal order of the file names.</summary>
        public IEnumerable<(RecordReader Reader, string Name)> Folder(string folder, IReadOnlyList<string> fields)
        {
            string dir = Path.Combine(assetsDir, folder);
            if (!Directory.Exists(dir))
                throw new ContentException(folder + "/", "", "folder is missing");
            var files = Directory.GetFiles(dir)
                .Where(f => string.Equals(Path.GetExtension(f), ".json", StringComparison.Ordinal))
                .Select(Path.GetFileName)
                .OfType<string>()
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList();
            if (files.Count == 0)
                throw new ContentException(folder + "/", "", "folder holds no .json record");
            foreach (var fileName in files)
            {
                string rel = folder + "/" + fileName;
                yield return (Parse(rel, fields), Path.GetFileNameWithoutExtension(fileName));
            }
        }

        /// <summary>Reads and parses one file; the reader holds a copy of the root, independent of the document.</summary>
        public RecordReader Parse(string rel, IReadOnlyList<string> fields)
        {
            string path = Path.Combine(assetsDir, rel);
            string text;
            try
            {
                text = Squadline.Platform.SafeFile.ReadText(path, Squadline.Platform.SafeFile.RECORD_LIMIT);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(rel, "", $"cannot be read: {e.Message}");
            }
            JsonElement root;
            try
            {
                using var doc = JsonDocument.Parse(text, JsonOptions);
                root = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                throw new ContentException(rel, "", MalformedReason(e));
            }
            return new RecordReader(rel, root, "", fields);
        }

        public void CheckTemplate(RecordReader r, string field, string name)
        {
            if (!templateExists(name))
                throw r.Fail(r.Path(field), $"no object template named '{name}'");
        }

        /// <summary>A record of an earlier folder by its name.</summary>
        public T Resolve<T>(RecordReader r, string field, string name, Dictionary<string, T> records, string kind)
        {
            if (records.TryGetValue(name, out var found))
                return found;
            throw r.Fail(field, $"no {kind} record named '{name}'{NameHint.DidYouMean(name, records.Keys)}");
        }

        public GameContent Content => content;
    }

    /// <summary>"malformed JSON: &lt;what&gt; at line L, position P", both counted from 1 (the position in bytes).</summary>
    private static string MalformedReason(JsonException e)
    {
        string what = e.Message;
        int cut = what.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) what = what[..cut];
        what = what.TrimEnd().TrimEnd('.');
        if (e.LineNumber is { } line && e.BytePositionInLine is { } pos)
            return $"malformed JSON: {what} at line {line + 1}, position {pos + 1}";
        return $"malformed JSON: {what}";
    }
}
