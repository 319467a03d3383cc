namespace Stackfire.Game.Final;

/// <summary>The numbers of the final row: base values by tier, the values set at the finish line, the cube filling.
/// Pure, so they can be checked without a scene.</summary>
public static class FinalValues
{
    public const int DefaultCount = 23;
    public const float Interval = 13.25f, ChestInterval = 25f, RowStart = 8f, BestRewardGap = 24f;

    /// <summary>Multiplier objects of a tier of the platform variant.</summary>
    public static int TierCount(int tier) => tier == 0 ? 19 : 12;

    /// <summary>Reward cube level of object k (from 1) in a tier.</summary>
    public static int TierLevel(int tier, int k) => tier switch { 1 => k + 17, 2 => k + 27, _ => k };

    public static int BestRewardLevel(int tier) => tier switch { 1 => 30, 2 => 40, _ => 20 };

    public static string BestRewardLabel(int tier) => tier switch { 1 => "1B", 2 => "1T", _ => "1M" };

    /// <summary>Base value of final obstacle <paramref name="index"/> (tier 0 is also the default layout).</summary>
    public static float BaseValue(int tier, int index)
    {
        int g = index / 3 + 1;
        switch (tier)
        {
            case 1: { int m = g + 9; return (m * m - m) * 3 + 50; }
            case 2: { int m = g + 18; return (m * m - m) * 6 + 200; }
            default: return (g * g - g) * 7 + 5;
        }
    }

    /// <summary>The row's strength at the finish line, from the first gun and the number of guns. Worked in double:
    /// in single precision 3 or 4 guns land just under a whole number (150 comes out 149.99998, shown as 149).</summary>
    public static float LimitValue(float fireRate, float damage, int guns) =>
        (float)(2.5 * fireRate * damage * guns * (1.0 - 0.2 * guns));

    /// <summary>Object index that gets exactly V.</summary>
    public static int LimitLevel(int tier, int highestOpenedCubeLevel)
    {
        int h = highestOpenedCubeLevel;
        return tier switch
        {
            1 => h - 22 > 2 ? h - 22 : 2,
            2 => h - 32 > 2 ? h - 32 : 2,
            _ => h - 5 > 6 ? h - 5 : 6,
        };
    }

    /// <summary>Sets the values of the objects in <paramref name="objectValues"/> (the value of each object's
    /// first obstacle, in row order) in place; false when tier 0 keeps its base values.</summary>
    public static bool SetRowValues(Span<float> objectValues, float v, int limitLevel, bool always)
    {
        int count = objectValues.Length;
        if (count <= 3) return false;
        float f3 = objectValues[3];
        if (!always && !(v > f3)) return false;
        int l = limitLevel;
        for (int j = 0; j < count; j++)
        {
            if (j <= 3 && j < l) continue;
            if (j < l) objectValues[j] = f3 + (v - f3) / (l - 3) * (j - 3);
            else if (j == l) objectValues[j] = v;
            else objectValues[j] = objectValues[l] * ((j - l) * 2.5f + 1f);
        }
        return true;
    }

    /// <summary>A chest before object k (its open level) takes the mean of objects k − 1 and k (from 1).</summary>
    public static float ChestValue(ReadOnlySpan<float> objectValues, int openLevel)
    {
        int before = Math.Clamp(openLevel - 2, 0, objectValues.Length - 1), after = Math.Clamp(openLevel - 1, 0, objectValues.Length - 1);
        return (objectValues[before] + objectValues[after]) * 0.5f;
    }

    /// <summary>Lowest number of cubes in the filling, from the highest opened level (less the tier's offset).</summary>
    public static int FillBase(int tier, int highestOpenedCubeLevel)
    {
        int h = highestOpenedCubeLevel - (tier == 1 ? 17 : tier == 2 ? 27 : 0);
        return h - 5 > 2 ? h - 5 : 2;
    }

    /// <summary>Whether box i gets a cube: with C cubes left for B boxes the chance is (C div B) × 0.9 + 0.1, so
    /// every box gets one once they are equal. Cubes used up early leave C at 0 (the chance stays 0.1, as a
    /// negative count would drop it below zero once |C| reaches B).</summary>
    public static bool TakesCube(float u, int cubesLeft, int boxesLeft) =>
        boxesLeft > 0 && u <= Math.Max(0, cubesLeft) / boxesLeft * 0.9f + 0.1f;

    /// <summary>The group ratio a cube-holding box of index i passes to its level draw.</summary>
    public static int CertainLevelRatio(int index, int m) => (index / 3 + 1) / m;
}
