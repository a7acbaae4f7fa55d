using System.Globalization;
using System.Text.Json;
using Squadline.Platform;

namespace Squadline.Data;

/// <summary>
/// Reads the fields of one JSON object of a definition file and turns every problem into a
/// <see cref="ContentException"/> naming the file and the field. Construction already rejects
/// anything that is not an object, a field given twice and a field the record does not have, in
/// the order the fields appear in the file.
/// </summary>
internal sealed class RecordReader
{
    private readonly JsonElement _obj;
    private readonly string _prefix;

    public string File { get; }

    /// <param name="file">Path of the file relative to the assets folder, for the messages.</param>
    /// <param name="obj">The JSON value that should be an object.</param>
    /// <param name="prefix">Field path of this object inside the file ("" for the root, "Enemies[3]." for a row).</param>
    /// <param name="fields">Every field the record has, in declaration order.</param>
    public RecordReader(string file, JsonElement obj, string prefix, IReadOnlyList<string> fields)
    {
        File = file;
        _obj = obj;
        _prefix = prefix;
        if (obj.ValueKind != JsonValueKind.Object)
        {
            string where = prefix.Length == 0 ? "" : prefix.TrimEnd('.');
            throw Fail(where, $"must be a JSON object {{ ... }}, was {Describe(obj)}");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name))
                throw Fail(Path(p.Name), "is given twice");
            if (!fields.Contains(p.Name))
                throw Fail(Path(p.Name), $"unknown field '{p.Name}'{NameHint.DidYouMean(p.Name, fields)}");
        }
    }

    public string Path(string field) => _prefix + field;

    public ContentException Fail(string field, string reason) => new(File, field, reason);

    public bool Has(string field) => _obj.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    private bool TryGet(string field, out JsonElement value) =>
        _obj.TryGetProperty(field, out value) && value.ValueKind != JsonValueKind.Null;

    private JsonElement Required(string field)
    {
        if (!TryGet(field, out var v))
            throw Fail(Path(field), "required field is missing");
        return v;
    }

    public string? OptionalText(string field)
    {
        if (!TryGet(field, out var v)) return null;
        return TextOf(v, Path(field));
    }

    public string Text(string field, string fallback) => OptionalText(field) ?? fallback;

    /// <summary>A name that must be given and must not be empty (a reference or a template).</summary>
    public string RequiredName(string field)
    {
        string s = TextOf(Required(field), Path(field));
        if (s.Trim().Length == 0)
            throw Fail(Path(field), "must not be empty");
        return s;
    }

    /// <summary>An optional name: absent or null gives null; an empty text is a mistake.</summary>
    public string? OptionalName(string field)
    {
        string? s = OptionalText(field);
        if (s != null && s.Trim().Length == 0)
            throw Fail(Path(field), "must not be empty (leave the field out instead)");
        return s;
    }

    public float Float(string field, float fallback) =>
        TryGet(field, out var v) ? FloatOf(v, Path(field)) : fallback;

    public float RequiredFloat(string field) => FloatOf(Required(field), Path(field));

    public int Int(string field, int fallback)
    {
        if (!TryGet(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number)
            throw Fail(Path(field), $"must be a whole number, was {Describe(v)}");
        if (!v.TryGetInt32(out int i))
        {
            // 3.0 is still a whole number; 3.5 or 1e12 are not.
            if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                return (int)d;
            throw Fail(Path(field), $"must be a whole number, was {v.GetRawText()}");
        }
        return i;
    }

    public bool Bool(string field, bool fallback)
    {
        if (!TryGet(field, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(Path(field), $"must be true or false, was {Describe(v)}"),
        };
    }

    public T Enum<T>(string field, T fallback) where T : struct, Enum =>
        TryGet(field, out var v) ? EnumOf<T>(v, Path(field)) : fallback;

    public T RequiredEnum<T>(string field) where T : struct, Enum => EnumOf<T>(Required(field), Path(field));

    /// <summary>A colour { "R": 0.2, "G": 0.6, "B": 1, "A": 1 }; A may be left out (1).</summary>
    public Rgba Color(string field, Rgba fallback)
    {
        if (!TryGet(field, out var v)) return fallback;
        var c = new RecordReader(File, v, Path(field) + ".", ColorFields);
        float r = c.Channel("R", null), g = c.Channel("G", null), b = c.Channel("B", null), a = c.Channel("A", 1f);
        return new Rgba(r, g, b, a);
    }

    private static readonly string[] ColorFields = { "R", "G", "B", "A" };

    private float Channel(string field, float? fallback)
    {
        float f = fallback is { } d ? Float(field, d) : RequiredFloat(field);
        if (f < 0f || f > 1f)
            throw Fail(Path(field), $"must be from 0 to 1, was {Num(f)}");
        return f;
    }

    public List<float> FloatList(string field)
    {
        var list = new List<float>();
        int i = 0;
        foreach (var item in ArrayOf(field))
            list.Add(FloatOf(item, $"{Path(field)}[{i++}]"));
        return list;
    }

    public List<string> NameList(string field)
    {
        var list = new List<string>();
        int i = 0;
        foreach (var item in ArrayOf(field))
        {
            string path = $"{Path(field)}[{i++}]";
            string s = TextOf(item, path);
            if (s.Trim().Length == 0) throw Fail(path, "must not be empty");
            list.Add(s);
        }
        return list;
    }

    /// <summary>The objects of an array field, each read with its own field list.</summary>
    public List<RecordReader> ObjectList(string field, IReadOnlyList<string> fields)
    {
        var list = new List<RecordReader>();
        int i = 0;
        foreach (var item in ArrayOf(field))
            list.Add(new RecordReader(File, item, $"{Path(field)}[{i++}].", fields));
        return list;
    }

    private JsonElement.ArrayEnumerator ArrayOf(string field)
    {
        var v = Required(field);
        if (v.ValueKind != JsonValueKind.Array)
            throw Fail(Path(field), $"must be a list [ ... ], was {Describe(v)}");
        return v.EnumerateArray();
    }

    private string TextOf(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw Fail(path, $"must be a text in quotes, was {Describe(v)}");

    private float FloatOf(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Number)
            throw Fail(path, $"must be a number, was {Describe(v)}");
        if (!v.TryGetDouble(out double d) || !float.IsFinite((float)d))
            throw Fail(path, $"must be a finite number, was {v.GetRawText()}");
        return (float)d;
    }

    private T EnumOf<T>(JsonElement v, string path) where T : struct, Enum
    {
        string[] names = System.Enum.GetNames<T>();
        string expected = $"(expected one of {string.Join(", ", names)})";
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            foreach (var value in System.Enum.GetValues<T>())
                if (string.Equals(value.ToString(), s, StringComparison.Ordinal))
                    return value;
            throw Fail(path, $"unknown value '{s}' {expected}");
        }
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int n))
                foreach (var value in System.Enum.GetValues<T>())
                    if (Convert.ToInt32(value, CultureInfo.InvariantCulture) == n)
                        return value;
            throw Fail(path, $"number {v.GetRawText()} is not a value of {typeof(T).Name} {expected}");
        }
        throw Fail(path, $"must be a name in quotes {expected}, was {Describe(v)}");
    }

    /// <summary>The default text of a float, as the messages quote it.</summary>
    public static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString(),
    };
}

/// <summary>Suggests the nearest known name for a misspelt field or reference.</summary>
internal static class NameHint
{
    /// <summary>
    /// " (did you mean 'X'?)" when a known name is close (case aside, within one edit per three
    /// letters, at most two), else "".
    /// </summary>
    public static string DidYouMean(string name, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            int d = Distance(name.ToLowerInvariant(), k.ToLowerInvariant());
            if (d < bestDistance || d == bestDistance && string.CompareOrdinal(k, best) < 0)
            {
                best = k;
                bestDistance = d;
            }
        }
        int allowed = Math.Min(2, name.Length / 3);
        return best != null && bestDistance <= allowed ? $" (did you mean '{best}'?)" : "";
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
