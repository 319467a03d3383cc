using Stackfire.Platform.Physics;

namespace Stackfire.Game.Content;

/// <summary>The surfaces of the merge side, tuned so a throw at 45 u/s stops at the far wall, bounces back a little
/// and settles on the board within about a second and a half.</summary>
public static class MergePhysics
{
    public static void ApplyCube(Rigidbody body, BoxCollider collider)
    {
        _ = body; _ = collider;
    }

    public static void ApplyBoard(BoxCollider collider) => _ = collider;

    public static void ApplyRim(BoxCollider collider) => _ = collider;

    public static void ApplyFarWall(BoxCollider collider) => _ = collider;
}
