/*
 * Tests the static queries, meaning rays, spheres, capsules and layer masks, against small scenes
 * with distances that can be worked out by hand. Those calls take no engine argument, so each test
 * keeps a PhysicsFixture alive while it asks. Most ray tests share the row of boxes that Lane sets
 * up along z, and the overlap tests build their own. Several tests move, disable or relayer a
 * collider and query again without a step, because queries must see such changes at once.
 */
using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;
using static Stackfire.Platform.Tests.Physics.PhysicsFixture;
using P = Stackfire.Platform.Physics.Physics;

namespace Stackfire.Platform.Tests.Physics;

public sealed class QueryTests
{
    private const int CubeLayer = 8, GroundLayer = 9;

    /// <summary>
    /// Unit boxes stand at z = 2, 5 and 10, so a ray from the origin meets their near faces at 1.5,
    /// 4.5 and 9.5. The locals are there because a lambda cannot capture out parameters.
    /// </summary>
    private static PhysicsFixture Lane(out BoxCollider cube, out BoxCollider ground)
    {
        var f = new PhysicsFixture();
        BoxCollider c = null!, g = null!;
        f.Build(() =>
        {
            c = Box("cube", new Vector3(0, 0, 5), Vector3.One, layer: CubeLayer);
            Body(c, kinematic: true);
            g = Box("ground", new Vector3(0, 0, 10), Vector3.One, layer: GroundLayer);
            Box("hidden", new Vector3(0, 0, 2), Vector3.One, layer: 2);   // "Ignore Raycast"
        });
        cube = c;
        ground = g;
        return f;
    }

    /// <summary>
    /// Each row holds mask, maximum distance, expected name and expected distance, with a null name
    /// for a miss. The limits 4.4, 9.4 and 9.6 sit just before or after a face at 4.5 or 9.5. The
    /// default mask skips the box on layer 2, while AllLayers finds it first.
    /// </summary>
    public static TheoryData<int, float, string?, float> Rays => new()
    {
        { P.DefaultRaycastLayers, float.PositiveInfinity, "cube", 4.5f },
        { 1 << GroundLayer, float.PositiveInfinity, "ground", 9.5f },
        { (1 << GroundLayer) | (1 << CubeLayer), 4.4f, null, 0f },
        { 1 << GroundLayer, 9.4f, null, 0f },
        { 1 << GroundLayer, 9.6f, "ground", 9.5f },
        { P.AllLayers, 100f, "hidden", 1.5f },
        { 0, 100f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_reports_the_nearest_collider_of_its_layers_within_its_distance(int mask, float maxDistance, string? expected, float distance)
    {
        using var f = Lane(out _, out _);
        // The direction has length 2 on purpose: distances must come out in world units, not in
        // multiples of the vector given.
        bool hit = P.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var info, maxDistance, mask);
        Assert.Equal(expected is not null, hit);
        if (!hit) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 4);
        Assert.Equal(new Vector3(0, 0, distance), info.Point);
        Assert.Equal(new Vector3(0, 0, -1), info.Normal);
    }

    [Fact]
    public void A_ray_ignores_the_collider_it_starts_in_and_colliders_that_are_off()
    {
        using var f = Lane(out var cube, out var ground);
        // The ray starts at the cube's centre, and the next box ahead is the ground.
        Assert.True(P.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit));
        Assert.Same(ground, hit.Collider);

        // One collider is switched off through its object and the other through its own flag, and
        // both must vanish from the query. The ray starts at z = 3, beyond the hidden box.
        ground.GameObject.SetActive(false);
        cube.Enabled = false;
        Assert.False(P.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_ray_sees_where_code_moved_a_collider_since_the_last_step()
    {
        using var f = Lane(out var cube, out _);
        f.Step();
        cube.Transform.Position = new Vector3(5, 0, 0);
        // No step runs after the move, so the query itself has to pick up the new transform. The
        // cube's near face is now at x = 4.5.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 10f, 1 << CubeLayer));
        Assert.Equal(4.5f, hit.Distance, 4);
    }

    [Fact]
    public void Overlap_sphere_lists_colliders_in_creation_order_whatever_their_registration_order()
    {
        using var f = new PhysicsFixture();
        var boxes = new List<BoxCollider>();
        f.Build(() =>
        {
            // The boxes sit on a circle of radius 2, one radian apart, so a sphere of radius 2
            // reaches them all. Every other one is a trigger, which the query must list as well.
            for (int i = 0; i < 6; i++)
                boxes.Add(Box("b" + i, new Vector3(MathF.Cos(i) * 2, 0, MathF.Sin(i) * 2), new Vector3(0.5f, 0.5f, 0.5f), trigger: i % 2 == 0));
            Box("far", new Vector3(0, 0, 20), Vector3.One);
        });
        // Re-register some so that they swap places in the world's own table.
        boxes[1].Enabled = false;
        boxes[3].Enabled = false;
        boxes[1].Enabled = true;
        boxes[3].Enabled = true;
        f.Step();
        // Switching whole objects off and on registers their colliders anew, this time with no
        // step before the query.
        boxes[0].GameObject.SetActive(false);
        boxes[5].GameObject.SetActive(false);
        boxes[0].GameObject.SetActive(true);
        boxes[5].GameObject.SetActive(true);

        string[] expected = ["b0", "b1", "b2", "b3", "b4", "b5"];
        Assert.Equal(expected, P.OverlapSphere(Vector3.Zero, 2f).Select(c => c.Name));
        // The list starts with an entry in it to show that the query clears it rather than adding
        // to it.
        var list = new List<Collider> { boxes[3] };
        P.OverlapSphere(Vector3.Zero, 2f, list);
        Assert.Equal(expected, list.Select(c => c.Name));
        // Six colliders match but only four fit. The return value is the number written, and those
        // are the first four in creation order.
        var array = new Collider[4];
        Assert.Equal(4, P.OverlapSphereNonAlloc(Vector3.Zero, 2f, array));
        Assert.Equal(expected[..4], array.Select(c => c.Name));
        // The new layer counts at once. The mask has every bit set except bit 3, so b2 drops out.
        boxes[2].GameObject.Layer = 3;
        Assert.Equal(["b0", "b1", "b3", "b4", "b5"], P.OverlapSphere(Vector3.Zero, 2f, ~(1 << 3)).Select(c => c.Name));
    }

    /// <summary>
    /// The corner is 0.3 away, between the two radii. Were the rotation ignored, the face would lie
    /// at 0.5, which is 0.507 away, and a radius of 0.35 would find nothing.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.35f, true)]
    public void Overlap_sphere_tests_the_box_itself_not_its_bounds(float radius, bool found)
    {
        using var f = new PhysicsFixture();
        f.Build(() =>
        {
            var b = Box("turned", Vector3.Zero, Vector3.One);
            b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        });
        // 0.3 from the corner of the turned box along x (corner at 0.707).
        Assert.Equal(found, P.OverlapSphere(new Vector3(1.007f, 0, 0), radius).Length == 1);
    }

    [Theory]
    [InlineData(0f, true)]      // right under the capsule's lower end
    [InlineData(1.4f, true)]    // beside it, within the radius of its edge
    [InlineData(1.6f, false)]
    public void Overlap_capsule_finds_what_its_segment_comes_within_radius_of(float sideways, bool found)
    {
        using var f = new PhysicsFixture();
        f.Build(() => Box("greenRay", new Vector3(sideways, -1.5f, 0), new Vector3(1, 0.2f, 4), trigger: true, tag: "greenRay"));
        var top = Vector3.Zero;
        // The segment ends at the height of the box, so only the sideways gap counts. The box is
        // 0.5 wide each way: at 1.4 its edge is 0.9 from the segment, within the radius of 1, and
        // at 1.6 it is 1.1 away.
        var hits = P.OverlapCapsule(top, top + new Vector3(0, -1.5f, 0), 1f);
        Assert.Equal(found, hits.Length == 1);
    }

    [Fact]
    public void Queries_reject_bad_numbers()
    {
        using var f = new PhysicsFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => P.OverlapSphere(Vector3.Zero, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => P.OverlapCapsule(Vector3.Zero, Vector3.One, float.NaN));
        Assert.Throws<ArgumentException>(() => P.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ));
        // A direction of zero length is not an error, merely a ray that hits nothing.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void Layer_names_are_per_engine_and_masks_are_built_from_them()
    {
        using var f = new PhysicsFixture();
        var table = f.Engine.Layers;
        table.SetName(8, "Cube");
        table.SetName(9, "Ground");
        table.SetName(10, "MergeField");
        table.SetName(11, "UpgradeField");
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(8, LayerMask.NameToLayer("Cube"));
        Assert.Equal(-1, LayerMask.NameToLayer("Water2"));
        // The unknown name adds no bit. It has to be skipped, since its index of -1 used as a
        // shift would set bit 31. The result is 1024 + 2048 + 512 = 3584.
        Assert.Equal((1 << 10) | (1 << 11) | (1 << 9), LayerMask.GetMask("MergeField", "UpgradeField", "Ground", "nothing"));
        Assert.Equal("Ground", LayerMask.LayerToName(9));
        // A name already held by another layer is refused, and so is index 32, because the bits of
        // an int mask cover 0 to 31 only.
        Assert.Throws<ArgumentException>(() => table.SetName(12, "Cube"));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.SetName(32, "Far"));

        using var other = new Engine();
        // The second engine is asked through its own table, so the answer does not depend on which
        // engine LayerMask reads.
        Assert.Equal(-1, other.Layers.NameToLayer("Cube"));
    }
}
