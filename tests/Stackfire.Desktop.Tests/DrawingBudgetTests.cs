using Stackfire.Desktop.Drawing;
using Stackfire.Platform.Rendering;

namespace Stackfire.Desktop.Tests;

public sealed class DrawingBudgetTests
{
    [Theory]
    [InlineData(MeshKind.Capsule, 24f, 2)]    // a bullet at play distance: the few dozen triangles
    [InlineData(MeshKind.Sphere, 60f, 1)]
    [InlineData(MeshKind.Sphere, 300f, 0)]    // filling a good part of the view: the full mesh
    [InlineData(MeshKind.Cylinder, 10f, 2)]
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
