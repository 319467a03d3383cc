namespace Stackfire.Game.Merge;

/// <summary>The value shown by each cube level: level L shows 2^L in short form, up to "1G" at 50.</summary>
public static class CubeTexts
{
    public const int LevelCount = 50;

    public static readonly IReadOnlyList<string> All = Build();

    /// <summary>The text of a level (1..50); outside that range the nearest end.</summary>
    public static string Text(int level) => All[Math.Clamp(level, 1, LevelCount) - 1];

    private static string[] Build()
    {
        var list = new List<string>(LevelCount);
        for (int l = 1; l <= 13; l++) list.Add((1 << l).ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int p = 4; p <= 9; p++) list.Add((1 << p) + "K");
        foreach (var suffix in new[] { "M", "B", "T" })
            for (int p = 0; p <= 9; p++) list.Add((1 << p) + suffix);
        list.Add("1G");
        return list.ToArray();
    }
}
