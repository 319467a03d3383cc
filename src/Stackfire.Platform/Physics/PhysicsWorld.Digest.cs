using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The engine's physics if it has made one, without making it.</summary>
    public static PhysicsWorld? Find(Engine engine)
    {
        foreach (var s in engine.FixedStepSystems)
            if (s is PhysicsWorld w) return w;
        return null;
    }

    /// <summary>
    /// A checksum of where every collider stands (world position and rotation, in registration order). Two
    /// runs given the same input agree bit for bit; a replay compares it to tell drift before any event does.
    /// </summary>
    public uint StateDigest()
    {
        var hash = 2166136261u;
        var slots = Colliders.Slots;
        for (var i = 0; i < Colliders.HighWater; i++)
        {
            if (slots[i].Collider is not { } c) continue;
            var t = c.Transform;
            hash = Mix(hash, t.Position);
            var r = t.Rotation;
            hash = Mix(Mix(hash, new Vector3(r.X, r.Y, r.Z)), r.W);
        }
        return hash;
    }

    private static uint Mix(uint hash, Vector3 v) => Mix(Mix(Mix(hash, v.X), v.Y), v.Z);

    private static uint Mix(uint hash, float f)
    {
        var bits = (uint)BitConverter.SingleToInt32Bits(f);
        for (var k = 0; k < 4; k++, bits >>= 8) hash = (hash ^ (bits & 0xff)) * 16777619u;
        return hash;
    }
}
