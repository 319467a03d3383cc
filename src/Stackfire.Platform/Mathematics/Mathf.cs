/*
 * Stateless helpers that clamp, blend and step values; Lerp holds t to 0..1 through Clamp01.
 */
using System.Numerics;

namespace Stackfire.Platform.Mathematics;

/// <summary>The small math helpers game code leans on.</summary>
public static class Mathf
{
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 MoveTowards(Vector3 a, Vector3 b, float maxDistance)
    {
        var delta = b - a;
        float d = delta.Length();
        // The zero test matters when maxDistance is negative: equal points would otherwise divide
        // by zero and give NaN.
        if (d <= maxDistance || d == 0f) return b;
        return a + delta / d * maxDistance;
    }

    /// <summary>
    /// A negative maxDelta steps away from b: from 2 towards 5 by -1 gives 1.
    /// </summary>
    public static float MoveTowards(float a, float b, float maxDelta) =>
        MathF.Abs(b - a) <= maxDelta ? b : a + MathF.Sign(b - a) * maxDelta;
}
