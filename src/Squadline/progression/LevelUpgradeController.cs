using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Progression;

/// <summary>
/// The squad's experience: every point of damage dealt counts. Level-ups and their upgrade cards
/// build on this; for now it keeps the experience and the units registered for cards.
/// </summary>
public sealed class LevelUpgradeController : Component
{
    private readonly List<(UnitData Unit, UnitPosition Position)> _units = new();

    public float Experience { get; private set; }
    public IReadOnlyList<(UnitData Unit, UnitPosition Position)> Units => _units;

    /// <summary>The level-up panel is up and the game paused for a choice.</summary>
    public bool IsUpgradeShown => false;

    public void AddDamage(float dmg) => Experience += dmg;

    public void AddUpgradeToList(UnitData unit, UnitPosition position) => _units.Add((unit, position));

    public void Save() { }

    public void Delete() { }
}
