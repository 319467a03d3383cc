namespace Stackfire.Platform.Tweens;

/// <summary>Advances every live tween once a frame.</summary>
public sealed class TweenRunner
{
    internal void Advance(float deltaTime) { }
}
