using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tweens;

/// <summary>The tween calls game code makes on transforms and coloured things. Transform tweens
/// belong to the transform, fades to the coloured component, which is what <c>DOKill</c> matches.</summary>
public static class TweenShortcuts
{
    public static Tween DOMove(this Transform t, Vector3 end, float duration) => Vector(t, TweenKind.Move, end, duration);

    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration) => Vector(t, TweenKind.LocalMove, end, duration);

    /// <summary>Local rotation through Euler angles, the shortest way on each axis.</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endEuler, float duration) => Vector(t, TweenKind.LocalRotate, endEuler, duration);

    public static Tween DOScale(this Transform t, Vector3 end, float duration) => Vector(t, TweenKind.Scale, end, duration);

    public static Tween DOScale(this Transform t, float end, float duration) => Vector(t, TweenKind.Scale, new Vector3(end), duration);

    /// <summary>One scale axis; the other axes are left to whatever else moves them.</summary>
    public static Tween DOScaleX(this Transform t, float end, float duration) => Axis(t, 0, end, duration);
    public static Tween DOScaleY(this Transform t, float end, float duration) => Axis(t, 1, end, duration);
    public static Tween DOScaleZ(this Transform t, float end, float duration) => Axis(t, 2, end, duration);

    /// <summary>Jumps to a world point: <paramref name="numJumps"/> hops of <paramref name="jumpPower"/>
    /// over the whole <paramref name="duration"/>, eased out as a whole.</summary>
    public static Tween DOJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration) =>
        Jump(t, TweenKind.Jump, end, jumpPower, numJumps, duration);

    public static Tween DOLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration) =>
        Jump(t, TweenKind.LocalJump, end, jumpPower, numJumps, duration);

    /// <summary>Tweens only the alpha; red, green and blue are read live.</summary>
    public static Tween DOFade(this IHasColor target, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var s = Engine.Current.Tweens.Create(TweenKind.Fade, target, duration);
        s.colored = target;
        s.end = new Vector3(endAlpha, 0f, 0f);
        return new Tween(s);
    }

    /// <summary>Kills the transform's tweens (not fades of its components); returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Engine.Current.Tweens.Kill(t, complete);

    public static int DOKill(this IHasColor target, bool complete = false) => Engine.Current.Tweens.Kill(target, complete);

    private static Tween Vector(Transform t, TweenKind kind, Vector3 end, float duration) => new(Make(t, kind, end, duration));

    private static Tween Axis(Transform t, int axis, float end, float duration)
    {
        var s = Make(t, TweenKind.ScaleAxis, new Vector3(end, 0f, 0f), duration);
        s.axis = axis;
        return new Tween(s);
    }

    private static Tween Jump(Transform t, TweenKind kind, Vector3 end, float jumpPower, int numJumps, float duration)
    {
        var s = Make(t, kind, end, duration);
        s.jumpPower = jumpPower;
        s.jumps = Math.Max(1, numJumps);
        return new Tween(s);
    }

    private static TweenState Make(Transform t, TweenKind kind, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var s = Engine.Current.Tweens.Create(kind, t, duration);
        s.transform = t;
        s.end = end;
        return s;
    }
}
