using Stackfire.Platform.Pooling;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Merge;

/// <summary>Ends a one-off effect (a merge burst) once it has played: a pooled one goes back to its pool,
/// off whatever it rode on so that can go without it; any other is destroyed.</summary>
public sealed class EffectLifetime : Behaviour
{
    public float lifetime = 1.5f;
    private float left;

    protected override void OnEnable() => left = lifetime;

    protected override void Update()
    {
        left -= GameTime.DeltaTime;
        if (left > 0f) return;
        if (ObjectPool.IsPooled(GameObject))
        {
            Transform.SetParent(null, true);
            ObjectPool.Return(GameObject);
        }
        else Destroy(GameObject);
    }
}
