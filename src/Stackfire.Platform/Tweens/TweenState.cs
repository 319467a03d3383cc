using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tweens;

internal enum TweenKind { Move, LocalMove, LocalRotate, Scale, ScaleAxis, Jump, LocalJump, Fade }

/// <summary>One tween's settings and progress; pooled by the runner and reached through <see cref="Tween"/>.</summary>
internal sealed class TweenState
{
    // Bumped whenever the tween ends, so handles to a recycled state go stale.
    internal int version;
    internal bool alive;
    internal TweenRunner? owner;
    internal bool locked;          // settings made at creation are ignored after the first update
    internal bool delayDone, started;

    internal TweenKind kind;
    internal object target = null!;
    internal EngineObject? lifeTarget;
    internal Transform? transform;
    internal IHasColor? colored;

    internal float duration, delay;
    internal double delayElapsed, elapsed;   // double, so sums of frame times do not drift a frame
    internal Ease ease;
    internal Action? onComplete;

    internal Vector3 start, end, delta;
    internal int axis;
    internal float jumpPower;
    internal int jumps;

    internal void Reset()
    {
        alive = true;
        locked = delayDone = started = false;
        target = null!;
        lifeTarget = null;
        transform = null;
        colored = null;
        duration = delay = 0f;
        delayElapsed = elapsed = 0.0;
        ease = Easing.Default;
        onComplete = null;
        start = end = delta = default;
        axis = 0;
        jumpPower = 0f;
        jumps = 1;
    }

    internal void Release()
    {
        target = null!;
        lifeTarget = null;
        transform = null;
        colored = null;
        onComplete = null;
    }

    internal bool TargetGone => lifeTarget is { IsDestroyed: true };

    /// <summary>Moves the tween on by <paramref name="dt"/>; true when it reached its end in this step.</summary>
    internal bool Step(float dt)
    {
        const double eps = 1e-6;
        locked = true;
        double step = dt;
        if (!delayDone)
        {
            delayElapsed += step;
            if (delayElapsed < delay - eps) return false;
            step = Math.Max(0.0, delayElapsed - delay);   // what is left after the delay counts now
            delayDone = true;
        }
        if (!started) Capture();
        elapsed += step;
        if (elapsed >= duration - eps)
        {
            ApplyEnd();
            return true;
        }
        Apply(Easing.Evaluate(ease, (float)(elapsed / duration)));
        return false;
    }

    /// <summary>Start values are taken when the tween first runs, not when it is made.</summary>
    internal void Capture()
    {
        started = true;
        locked = true;
        var t = transform;
        switch (kind)
        {
            case TweenKind.Move: start = t!.Position; break;
            case TweenKind.LocalMove: start = t!.LocalPosition; break;
            case TweenKind.Scale: start = t!.LocalScale; break;
            case TweenKind.ScaleAxis: start = new Vector3(Component(t!.LocalScale, axis), 0f, 0f); break;
            case TweenKind.Jump: start = t!.Position; break;
            case TweenKind.LocalJump: start = t!.LocalPosition; break;
            case TweenKind.Fade: start = new Vector3(colored!.Color.A, 0f, 0f); break;
            case TweenKind.LocalRotate:
                // Per axis the shortest way from the current angles to the target ones.
                start = t!.LocalEulerAngles;
                var e = new Vector3(end.X % 360f, end.Y % 360f, end.Z % 360f);
                delta = new Vector3(WrapHalf(e.X - start.X), WrapHalf(e.Y - start.Y), WrapHalf(e.Z - start.Z));
                break;
        }
    }

    internal void Apply(float e)
    {
        var t = transform;
        switch (kind)
        {
            case TweenKind.Move: t!.Position = start + (end - start) * e; break;
            case TweenKind.LocalMove: t!.LocalPosition = start + (end - start) * e; break;
            case TweenKind.Scale: t!.LocalScale = start + (end - start) * e; break;
            case TweenKind.ScaleAxis: t!.LocalScale = WithComponent(t.LocalScale, axis, start.X + (end.X - start.X) * e); break;
            case TweenKind.LocalRotate: t!.LocalRotation = Euler.ToQuaternion(start + delta * e); break;
            case TweenKind.Jump: t!.Position = JumpPoint(e); break;
            case TweenKind.LocalJump: t!.LocalPosition = JumpPoint(e); break;
            case TweenKind.Fade:
                var c = colored!.Color;
                c.A = start.X + (end.X - start.X) * e;
                colored.Color = c;
                break;
        }
    }

    internal void ApplyEnd()
    {
        var t = transform;
        switch (kind)
        {
            case TweenKind.Move: t!.Position = end; break;
            case TweenKind.LocalMove: t!.LocalPosition = end; break;
            case TweenKind.Scale: t!.LocalScale = end; break;
            case TweenKind.ScaleAxis: t!.LocalScale = WithComponent(t.LocalScale, axis, end.X); break;
            case TweenKind.LocalRotate: t!.LocalRotation = Euler.ToQuaternion(end); break;
            case TweenKind.Jump: t!.Position = end; break;
            case TweenKind.LocalJump: t!.LocalPosition = end; break;
            case TweenKind.Fade:
                var c = colored!.Color;
                c.A = end.X;
                colored.Color = c;
                break;
        }
    }

    /// <summary>The jump at eased progress e: linear drift in x/z, hops of jumpPower on an ease-out drift in y.</summary>
    private Vector3 JumpPoint(float e)
    {
        float hops = jumps * e;
        float phase = hops - MathF.Floor(hops);
        float drift = Easing.Evaluate(Ease.OutQuad, e);
        return new Vector3(
            start.X + (end.X - start.X) * e,
            start.Y + jumpPower * 4f * phase * (1f - phase) + (end.Y - start.Y) * drift,
            start.Z + (end.Z - start.Z) * e);
    }

    private static float WrapHalf(float d)
    {
        d %= 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}
