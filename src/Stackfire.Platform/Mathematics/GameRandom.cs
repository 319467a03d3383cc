using Stackfire.Platform.Scenes;

// The seeded source itself: every other draw goes through here.
#pragma warning disable RS0030

namespace Stackfire.Platform.Mathematics;

/// <summary>The one source of random draws (the current engine's <see cref="Engine.Random"/>), seedable so a run
/// can be repeated exactly.</summary>
public static class GameRandom
{
    private static Random R => Engine.Current.Random;

    public static void Seed(int seed) => Engine.Current.SeedRandom(seed);

    /// <summary>Uniform in [a, b], both ends included; a &gt; b is swapped.</summary>
    public static float Range(float a, float b)
    {
        if (a > b) (a, b) = (b, a);
        // Draw in [0, 1] inclusive so the upper end can come up.
        double u = R.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        if (u > 1) u = 1;
        return (float)(a + (b - a) * u);
    }

    /// <summary>Uniform in [a, b); a == b gives a; a &gt; b gives (b, a].</summary>
    public static int Range(int a, int b)
    {
        if (a == b) return a;
        if (a < b) return R.Next(a, b);
        return R.Next(b + 1, a + 1);
    }

    public static float Value => Range(0f, 1f);
}
