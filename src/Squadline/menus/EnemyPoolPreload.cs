using Squadline.Enemies;

namespace Squadline.Menus;

/// <summary>
/// Fills the spawner's queues for waves 1 to 20 before a run: wave k gets
/// n(k) = (k + 30) / (2 − k / 20) enemies, cut into groups of a twentieth of the total, each group
/// making one enemy per step while its step count is below its size (602 enemies in all).
/// </summary>
public static class EnemyPoolPreload
{
    public const int POOLED_WAVES = 20;

    public static float WaveCount(int k) => (k + 30f) / (2f - k / 20f);

    /// <summary>The group sizes of every wave, in wave order.</summary>
    public static List<(int Wave, float Size)> Groups()
    {
        float total = 0;
        for (int k = 1; k <= POOLED_WAVES; k++) total += WaveCount(k);
        float g = total / POOLED_WAVES;
        var groups = new List<(int, float)>();
        for (int k = 1; k <= POOLED_WAVES; k++)
        {
            float left = WaveCount(k);
            while (left > 0)
            {
                float size = MathF.Min(g, left);
                groups.Add((k, size));
                left -= size;
            }
        }
        return groups;
    }

    /// <summary>Fills every queue at once (the main menu spreads the same work over frames).</summary>
    public static int FillAll(EnemiesController spawner)
    {
        int made = 0;
        foreach (var (wave, size) in Groups())
        {
            for (int i = 0; i < size; i++)
            {
                spawner.SpawnEnemyPool(wave);
                made++;
            }
        }
        return made;
    }
}
