namespace Squadline.Economy;

/// <summary>
/// Prices of a permanent boost in coins. Each purchase raises the price by a percentage and rounds
/// it; a menu that opens later works the price out again from the stored level, growing it
/// without rounding between the steps, so the two can differ by a coin (24 after five purchases,
/// 25 when reopened).
/// </summary>
public static class BoostPrice
{
    public const float BASE_PRICE = 10f;
    public const float GROWTH_PERCENT = 20f;
    public const float STEP = 3f;

    /// <summary>
    /// The price when the boost panel starts: the base price grown once per purchase the stored
    /// <paramref name="level"/> stands for (level / step, a part step counting as a whole one), then rounded.
    /// </summary>
    public static float AtStart(float level, float basePrice = BASE_PRICE, float step = STEP, float growthPercent = GROWTH_PERCENT)
    {
        float cost = basePrice;
        float n = level / step;
        if (n > 0)
        {
            int k = (int)MathF.Ceiling(n);
            for (int i = 0; i < k; i++) cost = cost + cost * growthPercent / 100f;
        }
        return Round(cost);
    }

    /// <summary>The next price after paying <paramref name="price"/>: grown once and rounded.</summary>
    public static float AfterPurchase(float price, float growthPercent = GROWTH_PERCENT) =>
        Round(price + price * growthPercent / 100f);

    /// <summary>To a whole number, halves to the even neighbour, worked in double precision.</summary>
    public static float Round(float value) => (float)Math.Round((double)value, MidpointRounding.ToEven);
}
