using System.Text.Json;

namespace Squadline.Platform;

/// <summary>Reads the player's hand-editable JSON files one field at a time.</summary>
public static class JsonFields
{
    /// <summary>
    /// The fields of a JSON object by name. A name given twice keeps its last value, as most JSON
    /// tools read it; <paramref name="onRepeat"/> hears each repeated name once, so it can be logged.
    /// </summary>
    public static Dictionary<string, JsonElement> Of(JsonElement obj, Action<string> onRepeat)
    {
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        HashSet<string>? told = null;
        foreach (var field in obj.EnumerateObject())
        {
            if (fields.ContainsKey(field.Name) && (told ??= new(StringComparer.Ordinal)).Add(field.Name))
                onRepeat(field.Name);
            fields[field.Name] = field.Value;
        }
        return fields;
    }
}
