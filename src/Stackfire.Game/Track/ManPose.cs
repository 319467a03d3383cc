using System.Numerics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Track;

/// <summary>The figure's two poses and its fall, played from its animator's "HoldCube" and "Die": arms raised
/// forward to hold a cube; on dying the body tips backward over half a second.</summary>
public sealed class ManPose : Behaviour
{
    public Transform? body, armLeft, armRight;
    [NonSerializedState] public Animator? animator;
    private float fall;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (animator is null) return;
        bool hold = animator.GetBool("HoldCube"), die = animator.GetBool("Die");
        float arms = hold && !die ? -80f : -10f;
        if (armLeft is not null) armLeft.LocalEulerAngles = new Vector3(arms, 0f, 8f);
        if (armRight is not null) armRight.LocalEulerAngles = new Vector3(arms, 0f, -8f);
        if (!die || body is null) return;
        fall = MathF.Min(1f, fall + GameTime.DeltaTime * 2f);
        body.LocalEulerAngles = new Vector3(-88f * fall * (2f - fall), 0f, 0f);
    }
}
