namespace Stackfire.Platform.Tweens;

/// <summary>A handle to a running tween. Tweens are pooled: once a tween has ended, its old
/// handles go stale and every call on them does nothing.</summary>
public readonly struct Tween
{
    private readonly TweenState? state;
    private readonly int version;

    internal Tween(TweenState state)
    {
        this.state = state;
        version = state.version;
    }

    private TweenState? Live => state is not null && state.version == version ? state : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>The object the tween belongs to (what <c>DOKill</c> matches), or null once it ended.</summary>
    public object? Target => Live?.target;

    /// <summary>Waits this many seconds before starting; ignored once the tween has run.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { locked: false } s) s.delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) s.ease = ease;
        return this;
    }

    /// <summary>Called once the end value is set; never for a killed tween.</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } s) s.onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is, or jumps to its end (with its callback) when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s) TweenRunner.End(s, complete);
    }

    public void Complete() => Kill(complete: true);
}
