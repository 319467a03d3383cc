namespace Stackfire.Game.Save;

/// <summary>Prices and level steps of the paid upgrades, and the buy button's look.</summary>
public static class UpgradeRules
{
    public const float ActiveButtonAlpha = 1f;
    public const float InactiveButtonAlpha = 0.6f;

    /// <summary>
    /// Price of the next level after <paramref name="level"/>, worked out in 32-bit floats in the fixed order
    /// x = i·i, polynomial, factor, truncation. Unknown kinds cost 0.
    /// </summary>
    public static int GetCost(UpgradeType type, int level)
    {
        float x = (float)level * level;
        switch (type)
        {
            case UpgradeType.addMan:
            {
                // The 7 comes after the truncation; saturate so a huge level cannot wrap to a negative price.
                int basePrice = Truncate((2f * x - 2 * level + 1f) * 2.4f);
                return basePrice > int.MaxValue - 7 ? int.MaxValue : basePrice + 7;
            }
            case UpgradeType.mergeMan:
                return Truncate((5f * x - 5 * level + 8f) * 5f);
            case UpgradeType.income:
                return Truncate((8f * x - 8 * level + 8f) * 3.5f);
            default:
                return 0;
        }
    }

    /// <summary>The buy button is active when the money reaches the price (equal is enough).</summary>
    public static bool CanAfford(float money, int cost) => money >= cost;

    public static float ButtonAlpha(bool isActive) => isActive ? ActiveButtonAlpha : InactiveButtonAlpha;

    /// <summary>One bought level.</summary>
    public static UpgradeStep Bought(UpgradeType type) => type switch
    {
        UpgradeType.addMan => new UpgradeStep(1, 0, 0f, 0),
        UpgradeType.mergeMan => new UpgradeStep(0, 1, 0f, 0),
        UpgradeType.income => new UpgradeStep(0, 0, 0.1f, 1),
        _ => default,
    };

    /// <summary>The free levels of the rewarded button; income gets none.</summary>
    public static UpgradeStep Rewarded(UpgradeType type) => type switch
    {
        UpgradeType.addMan => new UpgradeStep(3, 0, 0f, 0),
        UpgradeType.mergeMan => new UpgradeStep(0, 1, 0f, 0),
        _ => default,
    };

    // Explicit saturation: prices beyond int range stay at the largest int instead of depending on the
    // runtime's conversion of out-of-range floats.
    private static int Truncate(float value) =>
        value >= 2147483648f ? int.MaxValue : value <= -2147483648f ? int.MinValue : (int)value;
}
