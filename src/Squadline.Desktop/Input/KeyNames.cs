using Raylib_cs;

namespace Squadline.Desktop.Input;

/// <summary>
/// Names the host gives pressed keys in the scene's input: "A".."Z", "0".."9", "F1".."F11",
/// "Escape", "Space", "Enter", "Tab", "Backspace", "Left", "Right", "Up", "Down". F12 is the
/// library's own screenshot key and is left out.
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<KeyboardKey, string> Names = Build();

    private static Dictionary<KeyboardKey, string> Build()
    {
        var d = new Dictionary<KeyboardKey, string>();
        for (int k = (int)KeyboardKey.A; k <= (int)KeyboardKey.Z; k++) d[(KeyboardKey)k] = ((char)k).ToString();
        for (int k = (int)KeyboardKey.Zero; k <= (int)KeyboardKey.Nine; k++) d[(KeyboardKey)k] = ((char)k).ToString();
        for (int i = 0; i < 11; i++) d[KeyboardKey.F1 + i] = "F" + (i + 1);
        d[KeyboardKey.Escape] = "Escape";
        d[KeyboardKey.Space] = "Space";
        d[KeyboardKey.Enter] = "Enter";
        d[KeyboardKey.KpEnter] = "Enter";
        d[KeyboardKey.Tab] = "Tab";
        d[KeyboardKey.Backspace] = "Backspace";
        d[KeyboardKey.Left] = "Left";
        d[KeyboardKey.Right] = "Right";
        d[KeyboardKey.Up] = "Up";
        d[KeyboardKey.Down] = "Down";
        return d;
    }

    public static string? Of(KeyboardKey key) => Names.TryGetValue(key, out var n) ? n : null;

    /// <summary>Every name a key can have, e.g. for checking a script's keys.</summary>
    public static IReadOnlySet<string> All { get; } = new HashSet<string>(Names.Values, StringComparer.Ordinal);
}
