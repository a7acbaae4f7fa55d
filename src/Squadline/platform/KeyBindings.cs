namespace Squadline.Platform;

/// <summary>One thing the player does with a key; <see cref="Id"/> names it in preferences.json.</summary>
/// <param name="Action">What the game reads: the name of the key that does it by default.</param>
public sealed record KeyAction(string Id, string Label, string Action);

/// <summary>
/// Which key does what. The game reads its keys by their default names ("1", "Escape", ...): a key
/// pressed on the keyboard, or in an input script, stands for every action bound to it, so with
/// "Q" bound to the first ability, a press of Q reads as "1" and a press of 1 reads as nothing. A key
/// no action has by default (F9, Up, Down) reads as itself. Binding a key another action holds gives
/// that action the key this one had, so every action keeps one key and no key does two things.
/// </summary>
public sealed class KeyBindings
{
    public static readonly KeyAction[] ACTIONS =
    {
        new("ability_1", "Ability / card 1", "1"),
        new("ability_2", "Ability / card 2", "2"),
        new("ability_3", "Ability / card 3", "3"),
        new("back", "Back / pause", "Escape"),
        new("confirm", "Start / continue", "Enter"),
        new("previous", "Previous", "Left"),
        new("next", "Next", "Right"),
        new("game_speed", "Game speed", "Tab"),
        new("full_screen", "Full screen", "F11"),
    };

    /// <summary>Every key name the game knows: A–Z, 0–9, F1–F11, Escape, Space, Enter, Tab, Backspace and the arrows.</summary>
    public static readonly IReadOnlySet<string> KEY_NAMES = BuildNames();

    private static HashSet<string> BuildNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (char c = 'A'; c <= 'Z'; c++) names.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) names.Add(c.ToString());
        for (int i = 1; i <= 11; i++) names.Add("F" + i);
        foreach (var n in new[] { "Escape", "Space", "Enter", "Tab", "Backspace", "Left", "Right", "Up", "Down" }) names.Add(n);
        return names;
    }

    private readonly string[] _keys = ACTIONS.Select(a => a.Action).ToArray();

    /// <summary>Raised after any change (the preferences write themselves).</summary>
    public event Action? Changed;

    public static int IndexOf(string id) => Array.FindIndex(ACTIONS, a => a.Id == id);

    /// <summary>The key bound to action <paramref name="index"/>.</summary>
    public string KeyOf(int index) => _keys[index];

    /// <summary>The key that does <paramref name="action"/> (a default key name), or the name itself for a key no action has.</summary>
    public string KeyForAction(string action)
    {
        for (int i = 0; i < ACTIONS.Length; i++)
            if (ACTIONS[i].Action == action) return _keys[i];
        return action;
    }

    public bool IsDefault => ACTIONS.Select(a => a.Action).SequenceEqual(_keys);

    /// <summary>Binds <paramref name="key"/> to action <paramref name="index"/>; an action that held it takes this one's old key.</summary>
    public bool Bind(int index, string key)
    {
        if (index < 0 || index >= _keys.Length || !KEY_NAMES.Contains(key) || _keys[index] == key) return false;
        int other = Array.IndexOf(_keys, key);
        if (other >= 0) _keys[other] = _keys[index];
        _keys[index] = key;
        Changed?.Invoke();
        return true;
    }

    public void ResetToDefaults()
    {
        if (IsDefault) return;
        for (int i = 0; i < _keys.Length; i++) _keys[i] = ACTIONS[i].Action;
        Changed?.Invoke();
    }

    /// <summary>
    /// Sets the bindings from a file's values without raising <see cref="Changed"/>: the defaults, then
    /// each value in turn as <see cref="Bind"/> would, so a repeated key still leaves one key an action.
    /// </summary>
    internal void LoadFrom(IEnumerable<KeyValuePair<string, string?>> byId, Action<string> warn)
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i] = ACTIONS[i].Action;
        foreach (var (id, key) in byId)
        {
            int i = IndexOf(id);
            if (i < 0) { warn($"unknown action \"{id}\""); continue; }
            if (key == null || !KEY_NAMES.Contains(key)) { warn($"\"{id}\" has no known key ({key ?? "null"})"); continue; }
            int other = Array.IndexOf(_keys, key);
            if (other >= 0) _keys[other] = _keys[i];
            _keys[i] = key;
        }
    }

    public IEnumerable<(string Id, string Key)> Pairs() => ACTIONS.Select((a, i) => (a.Id, _keys[i]));

    /// <summary>The actions a key press stands for, written into <paramref name="into"/>.</summary>
    public void ActionsOf(string key, ICollection<string> into)
    {
        bool any = false;
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] != key) continue;
            into.Add(ACTIONS[i].Action);
            any = true;
        }
        if (!any && !IsActionName(key)) into.Add(key);
    }

    private static bool IsActionName(string key)
    {
        foreach (var a in ACTIONS)
            if (a.Action == key) return true;
        return false;
    }
}
