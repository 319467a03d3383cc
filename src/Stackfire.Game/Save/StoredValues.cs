using System.Globalization;
using System.Numerics;
using Stackfire.Game.Merge;
using Stackfire.Platform.Services;

namespace Stackfire.Game.Save;

/// <summary>
/// Stored values are outside input: a damaged or edited store must never stop the game from starting. Each value is
/// brought back into what the game itself can make; every value that had to be changed gets one developer log line.
/// </summary>
public static class StoredValues
{
    /// <summary>Cubes waiting in the stack. The track hands over a few dozen per level at most.</summary>
    public const int MaxStackedCubes = 500;
    /// <summary>Cubes on the merge field: the board holds well under a hundred of the smallest cubes.</summary>
    public const int MaxFieldCubes = 200;
    /// <summary>Rainbow or bomb cubes held.</summary>
    public const int MaxSpecialCubes = 100;
    public const int MaxCubeLevel = CubeTexts.LevelCount;
    /// <summary>Levels of a paid upgrade (prices saturate long before).</summary>
    public const int MaxUpgradeIndex = 100_000;
    public const int MaxGunLevel = 100;
    public const int MaxStarCapacity = 100;
    /// <summary>Counters that only ever count up by one per level or chest.</summary>
    public const int MaxCounter = 1_000_000;
    /// <summary>Any stored position or angle beyond this is damage, not a place on the board.</summary>
    public const float MaxCoordinate = 10_000f;

    private static void Log(string line) => DevLog.Log(line);

    public static int Clamp(string key, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        int clamped = Math.Clamp(value, min, max);
        Log($"Stored {key} = {Text(value)} is out of range [{Text(min)}, {Text(max)}]; using {Text(clamped)}");
        return clamped;
    }

    /// <summary>A finite value within [min, max] is kept; a non-finite one becomes the default, any other is clamped.</summary>
    public static float Clamp(string key, float value, float fallback, float min, float max)
    {
        if (value >= min && value <= max) return value;
        float replaced = float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
        Log($"Stored {key} = {Text(value)} is out of range [{Text(min)}, {Text(max)}]; using {Text(replaced)}");
        return replaced;
    }

    /// <summary>A non-finite value becomes the default; any finite value is kept.</summary>
    public static float Finite(string key, float value, float fallback)
    {
        if (float.IsFinite(value)) return value;
        Log($"Stored {key} = {Text(value)} is not a number; using {Text(fallback)}");
        return fallback;
    }

    /// <summary>An array cut to <paramref name="max"/> elements (the rest is dropped, with a line).</summary>
    public static T[] Cut<T>(string key, T[] values, int max)
    {
        if (values.Length <= max) return values;
        Log($"Stored {key} holds {Text(values.Length)} entries, more than the game can make; keeping the first {Text(max)}");
        return values[..max];
    }

    /// <summary>An array made exactly <paramref name="length"/> long, padded with <paramref name="fill"/>.</summary>
    public static T[] Sized<T>(string key, T[] values, int length, T fill)
    {
        if (values.Length == length) return values;
        Log($"Stored {key} holds {Text(values.Length)} entries instead of {Text(length)}");
        var sized = new T[length];
        Array.Fill(sized, fill);
        Array.Copy(values, sized, Math.Min(length, values.Length));
        return sized;
    }

    public static bool IsPlaceable(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) &&
        MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
