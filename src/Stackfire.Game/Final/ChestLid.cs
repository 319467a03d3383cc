using System.Numerics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Final;

/// <summary>The chest's opening, played once its animator is switched on: the lid swings back on its hinge with a
/// little overshoot, then settles open.</summary>
public sealed class ChestLid : Behaviour
{
    public Transform? lid;
    public Animator? animator;
    public float openAngle = 115f, duration = 0.6f;
    [NonSerializedState] public float progress;

    protected override void Update()
    {
        if (lid is null || animator is null || !animator.Enabled || progress >= 1f) return;
        progress = MathF.Min(1f, progress + GameTime.DeltaTime / duration);
        // Out-back: past the open angle a little, then back to it.
        float p = progress - 1f, s = 1.7f;
        float k = 1f + p * p * ((s + 1f) * p + s);
        lid.LocalEulerAngles = new Vector3(openAngle * k, 0f, 0f);
    }
}
