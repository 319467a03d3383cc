using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Merge;

/// <summary>Removes a one-off effect (a merge burst) once it has played.</summary>
public sealed class EffectLifetime : Behaviour
{
    public float lifetime = 1.5f;

    protected override void Start() => Destroy(GameObject, lifetime);
}
