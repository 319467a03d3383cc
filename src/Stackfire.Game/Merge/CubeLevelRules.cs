namespace Stackfire.Game.Merge;

/// <summary>The cube levels the game derives from the highest cube on the merge field: the smallest level still
/// worth keeping, and the ranges new cubes are drawn from. Below <see cref="EarlyGameLevel"/> a range is a share of
/// the highest level, in percent; from there on it is a band of levels that climbs with it.</summary>
public static class CubeLevelRules
{
    /// <summary>Below this highest field level the early-game formulas apply.</summary>
    public const int EarlyGameLevel = 12;

    /// <summary>The smallest level still worth keeping, for a highest field level <paramref name="h"/>.</summary>
    public static float MinCanOpenCubeLevelFor(int h) =>
        h < EarlyGameLevel ? h * 0.25f : LateGameBase(h) + 3.5f;

    /// <summary>The range a track cube's pick comes from (a certain share of it, or a random point in it).</summary>
    public static (float Low, float High) TrackCubeRange(int h) =>
        h < EarlyGameLevel ? (25f, 60f) : (LateGameBase(h) + 3.5f, LateGameBase(h) + 8f);

    /// <summary>The range the infinite cube boost's picks come from: a little lower than the track's.</summary>
    public static (float Low, float High) BoostCubeRange(int h) =>
        h < EarlyGameLevel ? (30f, 53f) : (LateGameBase(h) + 3.5f, LateGameBase(h) + 8f - 1.5f);

    /// <summary>The level a pick from one of the ranges above gives, never below 1.</summary>
    public static int CubeLevelFor(int h, float pick) =>
        Math.Max(1, (int)(h < EarlyGameLevel ? h * pick / 100f : pick));

    /// <summary>The smallest-level panel is worth showing when the whole part of the smallest level rose above 1.</summary>
    public static bool SmallestLevelPanelAllowed(float previous, float current) =>
        (int)current > 1 && (int)previous < (int)current;

    /// <summary>Where the late-game level ranges start: 10.5 levels higher for every 13 levels the field's
    /// highest cube is past the early game.</summary>
    private static float LateGameBase(int h) => (h - EarlyGameLevel) / 13f * 10.5f;
}
