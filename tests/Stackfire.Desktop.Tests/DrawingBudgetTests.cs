using Stackfire.Desktop.Drawing;
using Stackfire.Platform.Rendering;

namespace Stackfire.Desktop.Tests;

public sealed class DrawingBudgetTests
{
    [Theory]
    [InlineData(MeshKind.Capsule, 24f, 2)]    // a bullet at play distance: the few dozen triangles
    [InlineData(MeshKind.Sphere, 60f, 1)]
    [InlineData(MeshKind.Sphere, 300f, 0)]    // filling a good part of the view: the full mesh
    [InlineData(MeshKind.Cylinder, 10f, 3)]   // a few pixels: the fewest
    [InlineData(MeshKind.Cube, 5f, 0)]        // boxes and planes have one mesh
    public void Round_shapes_get_the_detail_of_their_size_on_screen(MeshKind kind, float pixels, int detail) =>
        Assert.Equal(detail, MeshCache.DetailFor(kind, pixels));

    private sealed class Item(long bytes, long lastUsed) : BudgetItem
    {
        public readonly string Name = $"{bytes}@{lastUsed}";
        public Item Init()
        {
            Bytes = bytes;
            LastUsed = lastUsed;
            return this;
        }
    }

    [Fact]
    public void Past_the_budget_the_least_recently_used_go_first_but_never_what_the_last_frame_used()
    {
        var budget = new ByteBudget(100);
        var dropped = new List<string>();
        foreach (var (bytes, used) in new[] { (40L, 3L), (40L, 1L), (40L, 9L), (40L, 2L) }) budget.Add(new Item(bytes, used).Init());
        budget.Trim(9, i => dropped.Add(((Item)i).Name));
        Assert.Equal(["40@1", "40@2"], dropped);
        Assert.Equal(80, budget.Bytes);

        // Everything used in the frame just drawn stays, even past the budget.
        budget.Budget = 10;
        dropped.Clear();
        budget.Trim(3, i => dropped.Add(((Item)i).Name));
        Assert.Empty(dropped);
        Assert.Equal(2, budget.Count);
        budget.Trim(10, i => dropped.Add(((Item)i).Name));
        Assert.Equal(["40@3", "40@9"], dropped);
        Assert.Equal(0, budget.Bytes);
    }
}

public sealed class PictureWarmUpTests
{
    [Fact]
    public void Every_picture_made_ahead_behind_the_boot_screen_is_one_the_interface_can_draw()
    {
        Assert.Equal(Icons.Names.Length, Icons.Names.Distinct().Count());
        foreach (var name in Icons.Names)
        {
            var img = Icons.Make(name, 16);
            Assert.True(img is not null, $"no picture named '{name}'");
            Raylib_cs.Raylib.UnloadImage(img.Value);
        }
    }
}

public sealed class ShapeBuilderTests
{
    public static TheoryData<string, int, float> Shapes => new()
    {
        // name, most triangles, enclosed volume (a ball one unit across, a cylinder of radius 0.5 and height 2)
        { "uv 16x20", 640, MathF.PI / 6f },
        { "ico 2", 320, MathF.PI / 6f },
        { "ico 1", 80, MathF.PI / 6f },
        { "ico 0", 20, MathF.PI / 6f },
        { "cylinder 8", 32, MathF.PI * 0.25f * 2f },
    };

    private static ShapeBuilder Make(string name) => name switch
    {
        "uv 16x20" => ShapeBuilder.UvSphere(16, 20),
        "cylinder 8" => ShapeBuilder.Cylinder(0.5f, 2f, 8),
        _ => ShapeBuilder.IcoSphere(name[^1] - '0'),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_closed_wind_outward_and_share_their_corners(string name, int mostTriangles, float volume)
    {
        var shape = Make(name);
        Assert.InRange(shape.Triangles, 1, mostTriangles);
        Assert.True(shape.Corners < shape.Triangles * 3, "corners are shared, not repeated per triangle");
        // The signed volume is positive only when every face winds outward, and near the solid's only when it is closed.
        var signed = 0.0;
        var p = shape.Points;
        var ix = shape.Indices;
        for (var i = 0; i < ix.Count; i += 3)
            signed += System.Numerics.Vector3.Dot(p[ix[i]], System.Numerics.Vector3.Cross(p[ix[i + 1]], p[ix[i + 2]])) / 6.0;
        Assert.InRange(signed, volume * 0.6, volume * 1.001);
        // A face turned inward would pull the total down by twice its share: none is.
        for (var i = 0; i < ix.Count; i += 3)
        {
            var centre = (p[ix[i]] + p[ix[i + 1]] + p[ix[i + 2]]) / 3f;
            var facing = System.Numerics.Vector3.Cross(p[ix[i + 1]] - p[ix[i]], p[ix[i + 2]] - p[ix[i]]);
            var axis = name.StartsWith("cylinder") ? centre - new System.Numerics.Vector3(0f, 1f, 0f) : centre;
            Assert.True(System.Numerics.Vector3.Dot(facing, axis) > 0f, $"{name}: triangle {i / 3} faces inward");
        }
    }
}

public sealed class InstanceArraysTests
{
    [Fact]
    public void A_group_outgrowing_its_array_takes_one_made_at_the_start_and_keeps_its_instances()
    {
        // The code's first run, on arrays of its own: a first call may make what the runtime needs for it.
        var warm = new InstanceArrays();
        warm.Larger(warm.Larger(new System.Numerics.Matrix4x4[InstanceArrays.Smallest]));
        var arrays = new InstanceArrays();
        var full = new System.Numerics.Matrix4x4[InstanceArrays.Smallest];
        full[^1].M11 = 7f;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var larger = arrays.Larger(full);
        var evenLarger = arrays.Larger(larger);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(InstanceArrays.Smallest * 4, evenLarger.Length);
        Assert.Equal(7f, evenLarger[InstanceArrays.Smallest - 1].M11);
        // The one handed back is taken again for the next group to grow.
        Assert.Same(larger, arrays.Larger(new System.Numerics.Matrix4x4[InstanceArrays.Smallest]));
    }
}
