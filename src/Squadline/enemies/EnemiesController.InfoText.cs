using System.Numerics;

namespace Squadline.Enemies;

public sealed partial class EnemiesController
{
    /// <summary>Prepares the floating damage numbers (filled in with the combat text).</summary>
    private void PrepareInfoTextPool() { }

    /// <summary>Shows a hit's damage above the enemy.</summary>
    public void ShowDamageText(Vector3 position, float damage, bool isCrit) { }
}
