namespace Stackfire.Platform.Tweens;

/// <summary>The easing curves tweens offer; <see cref="OutQuad"/> is the default.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InBack,
    OutBack,
}

public static class Easing
{
    /// <summary>Overshoot of the Back eases (about 10 %).</summary>
    public const float Overshoot = 1.70158f;

    public const Ease Default = Ease.OutQuad;

    /// <summary>Eased progress for t in 0..1; ends at exactly 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        const float s = Overshoot;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack:
                float u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }
}
