using Squadline.Platform;

namespace Squadline.Abilities;

/// <summary>
/// The keyboard for the ability cards: "1", "2", "3" press the left, centre and right card. While the
/// level-up panel is up those keys belong to its upgrade cards instead.
/// </summary>
public sealed class AbilityKeys : Component
{
    public static readonly string[] KEYS = { "1", "2", "3" };

    /// <summary>The cards by slot: left, centre, right.</summary>
    internal readonly AbilityCard?[] _cards = new AbilityCard?[3];

    protected internal override void OnFrame()
    {
        var input = Scene.Input;
        bool? upgradeShown = null;
        for (int i = 0; i < KEYS.Length; i++)
        {
            if (!input.KeyPressed(KEYS[i])) continue;
            upgradeShown ??= Scene.FindFirst<ILevelUpScreen>()?.IsUpgradeShown ?? false;
            if (upgradeShown.Value) return;
            _cards[i]?.Activate();
        }
    }
}
