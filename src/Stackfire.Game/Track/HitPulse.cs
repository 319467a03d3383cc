using System.Numerics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Track;

/// <summary>The pulse a hit track object gives: each axis up by an amount over 0.1 s and back over 0.1 s. The
/// way-back callbacks are made once, so a stream of hits makes no garbage.</summary>
public sealed class HitPulse
{
    public const float Half = 0.1f;
    private Transform target;
    private Vector3 rest;
    private readonly Action backX, backY, backZ;

    public HitPulse(Transform target)
    {
        this.target = target;
        backX = () => this.target.DOScaleX(rest.X, Half);
        backY = () => this.target.DOScaleY(rest.Y, Half);
        backZ = () => this.target.DOScaleZ(rest.Z, Half);
    }

    public Transform Target { get => target; set => target = value; }

    /// <summary>Starts a pulse from the current scale; returns the scale recorded.</summary>
    public Vector3 Play(float amount)
    {
        rest = target.LocalScale;
        target.DOScaleX(rest.X + amount, Half).OnComplete(backX);
        target.DOScaleY(rest.Y + amount, Half).OnComplete(backY);
        target.DOScaleZ(rest.Z + amount, Half).OnComplete(backZ);
        return rest;
    }
}

/// <summary>A throttle: allowed, then blocked for a while after each use (the effects' "at most once per").</summary>
public struct Throttle
{
    private float blockedFor;

    public readonly bool Allowed => blockedFor <= 0f;

    public void Block(float seconds) => blockedFor = seconds;

    public void Tick(float dt)
    {
        if (blockedFor > 0f) blockedFor -= dt;
    }
}
