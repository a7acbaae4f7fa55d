/*
 * Keeps the economy palette in shared read-only values, with a lookup from rarity to colour that
 * holds no state.
 */
using Squadline.Data;
using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>The colours the cards give each rarity, and the shop's price colours.</summary>
public static class RarityColors
{
    public static readonly Rgba COMMON = new(0.78f, 0.8f, 0.82f);
    public static readonly Rgba RARE = new(0.3f, 0.58f, 1f);
    public static readonly Rgba EPIC = new(0.72f, 0.36f, 0.98f);
    public static readonly Rgba LEGENDARY = new(1f, 0.68f, 0.12f);
    /// <summary>An unlit rarity mark.</summary>
    public static readonly Rgba UNLIT = new(1f, 1f, 1f, 0.14f);
    public static readonly Rgba PRICE = new(1f, 0.87f, 0.35f);
    public static readonly Rgba TOO_DEAR = new(1f, 0.35f, 0.3f);

    /// <summary>
    /// A rarity without its own arm, even a number outside the enum, falls through to COMMON, so a
    /// newly added one shows light grey rather than throwing.
    /// </summary>
    public static Rgba Of(ItemRarity rarity) => rarity switch
    {
        ItemRarity.Rare => RARE,
        ItemRarity.Epic => EPIC,
        ItemRarity.Legendary => LEGENDARY,
        _ => COMMON,
    };
}
