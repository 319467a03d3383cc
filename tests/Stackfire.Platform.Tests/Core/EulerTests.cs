/*
 * Checks the conversion between Euler angles in degrees and quaternions, and its use by
 * transforms. The round-trip rows compare both the angles read back and the rotation they stand
 * for, because different angles can describe one rotation. The order of the axes is tested
 * separately against hand-built quaternions, since a round trip alone could not settle it.
 */
using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

public sealed class EulerTests
{
    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// dropped.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-5f;

    /// <summary>
    /// Shortest distance around the circle: 0 against 359.99 gives -359.99 after the remainder,
    /// then 0.01 once 360 is added.
    /// </summary>
    private static float AngleDiff(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return MathF.Abs(d);
    }

    // Written angles, and what reading them back must give (same rotation; each angle in [0, 360)).
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(-30f, -45f, -60f, 330f, 315f, 300f)]
    [InlineData(10f, 370f, 720f, 10f, 10f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 180f, 0f)]
    [InlineData(89f, 120f, 250f, 89f, 120f, 250f)]
    [InlineData(89.8f, 10f, 20f, 89.8f, 10f, 20f)]       // close to the pole, but not locked
    [InlineData(-89.9f, 200f, 100f, 270.1f, 200f, 100f)]
    [InlineData(89.99f, 10f, 20f, 90f, 350f, 0f)]        // this close it counts as locked
    [InlineData(120f, 0f, 0f, 60f, 180f, 180f)]          // past the pole: same rotation, other angles
    [InlineData(90f, 0f, 0f, 90f, 0f, 0f)]               // gimbal lock: roll folds into yaw, z = 0
    [InlineData(90f, 30f, 40f, 90f, 350f, 0f)]
    [InlineData(-90f, 30f, 40f, 270f, 70f, 0f)]
    [InlineData(270f, 10f, 0f, 270f, 10f, 0f)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z, float rx, float ry, float rz)
    {
        // At x = 90 only y - z matters, so (90, 30, 40) reads back with y = -10, that is 350; at
        // -90 it is y + z, which gives 70.
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.ToEuler(q);

        Assert.True(AngleDiff(rx, back.X) < 0.05f && AngleDiff(ry, back.Y) < 0.05f && AngleDiff(rz, back.Z) < 0.05f,
            $"read back {back}, expected ({rx}, {ry}, {rz})");
        // AngleDiff treats 0 and 360 as equal, so the range needs a check of its own.
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(SameRotation(q, Euler.ToQuaternion(back)), $"{back} is another rotation");
    }

    /// <summary>
    /// In a System.Numerics quaternion product the right-hand factor is applied first, so z comes
    /// before x and x before y.
    /// </summary>
    [Fact]
    public void Angles_apply_z_then_x_then_y_as_the_engine_does()
    {
        // Euler(x, y, z) = qy * qx * qz
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        float deg = 180f / MathF.PI;
        Assert.True(SameRotation(expected, Euler.ToQuaternion(0.3f * deg, 0.5f * deg, 0.7f * deg)));

        // Positive pitch tips +Z down and positive yaw turns it toward +X.
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(90, 0, 0))) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 90, 0))) < 1e-5f);
    }

    [Fact]
    public void A_transform_reads_its_euler_angles_back_in_world_and_local_space()
    {
        using var h = new EngineHarness();
        var parent = new GameObject("P");
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("C", parent.Transform);
        child.Transform.LocalEulerAngles = new Vector3(0, -30, 0);

        // The local -30 reads as 330, while the world yaw is 90 - 30 = 60, or pi/3 in the forward
        // vector.
        Assert.Equal(330f, child.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(60f, child.Transform.EulerAngles.Y, 3);
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(MathF.PI / 3), 0, MathF.Cos(MathF.PI / 3)), child.Transform.Forward) < 1e-5f);
    }
}
