using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Merge;

/// <summary>The strip across the near end of the board where the next cube waits. The waiting cube has no
/// collider, so a cube that hops, bounces or is blown back there would come to rest inside it, and the next
/// throw would start inside that cube. The strip slides any cube lying in it forward onto the field, as a
/// gentle conveyor would, until its near face is past the strip.</summary>
public sealed class ThrowLane : Behaviour
{
    /// <summary>Forward speed (units/s) of a cube on the strip.</summary>
    public float sweepSpeed = 3f;

    protected override void FixedUpdate()
    {
        var control = GeneralControl.Instance;
        if (control is null) return;
        var t = Transform;
        var centre = t.Position;
        var half = t.LossyScale * 0.5f;
        float farEdge = centre.Z + half.Z;
        var field = control.cubeListInMergeField;
        for (int i = 0; i < field.Count; i++)
        {
            var cube = field[i];
            if (!EngineObject.Exists(cube) || !cube.GameObject.ActiveInHierarchy) continue;
            if (cube.Body is not { IsKinematic: false } body || cube.BoxCollider is not { Enabled: true, IsTrigger: false }) continue;
            if (InLane(cube.Transform.Position, CubeTemplates.SizeOf(cube) * 0.5f, centre, half, farEdge))
            {
                var v = body.Velocity;
                if (v.Z < sweepSpeed) body.Velocity = new Vector3(v.X, v.Y, sweepSpeed);
            }
        }
    }

    /// <summary>Whether a cube of half side <paramref name="cubeHalf"/> at <paramref name="p"/> reaches into the strip.</summary>
    public static bool InLane(Vector3 p, float cubeHalf, Vector3 centre, Vector3 half, float farEdge) =>
        p.Z - cubeHalf < farEdge && p.Z > centre.Z - half.Z - cubeHalf
        && MathF.Abs(p.X - centre.X) < half.X + cubeHalf && MathF.Abs(p.Y - centre.Y) < half.Y + cubeHalf;
}
