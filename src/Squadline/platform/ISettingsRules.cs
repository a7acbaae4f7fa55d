namespace Squadline.Platform;

/// <summary>
/// What the game accepts for each stored key. The store asks it about every value it reads from
/// its file, so a hand-edited or damaged value never reaches play.
/// </summary>
public interface ISettingsRules
{
    /// <summary>The value to keep (maybe brought into range), or null when it counts as absent.</summary>
    int? CheckInt(string key, int value);

    /// <summary>The value to keep (maybe brought into range), or null when it counts as absent.</summary>
    float? CheckFloat(string key, float value);

    /// <summary>Whether the game keeps <paramref name="key"/> as an int (true) or a float (false); null for a key it does not know.</summary>
    bool? HoldsInt(string key);
}
