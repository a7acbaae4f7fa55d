namespace Squadline.Abilities;

/// <summary>The level-up screen as the ability keys see it: while it shows, keys 1–3 pick its cards instead.</summary>
public interface ILevelUpScreen
{
    bool IsUpgradeShown { get; }
}
