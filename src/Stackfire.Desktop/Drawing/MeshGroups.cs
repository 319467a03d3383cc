using System.Numerics;
using Raylib_cs;
using Stackfire.Platform.Rendering;
using static Raylib_cs.Raylib;
using PColor = Stackfire.Platform.Mathematics.Color;
using RMaterial = Raylib_cs.Material;

namespace Stackfire.Desktop.Drawing;

/// <summary>What makes instances drawable in one call: shape, surface and label. <see cref="Fade"/> groups
/// (shadows) carry each instance's opacity in its matrix; <see cref="Detail"/> is the mesh's level of detail; <see cref="Ball"/>
/// groups are drawn as outlines facing the eye.</summary>
public readonly record struct GroupKey(
    MeshKind Mesh, bool Lit, PColor Color, uint TextureId, Vector2 Offset, Vector2 Scale, uint LabelId, float Bevel, PColor Edge, bool CullFront,
    bool Fade = false, int Detail = 0, bool Ball = false);

/// <summary>Instance arrays made at the start in a few sizes: a group that outgrows its array trades it for the next
/// size up and hands the smaller one back, so a late level's crowd of bullets is drawn without new memory.</summary>
public sealed class InstanceArrays
{
    public const int Smallest = 64;
    private static readonly int[] Made = [8, 8, 6, 4, 3, 2, 1];   // of 128, 256 … 8192
    private readonly Stack<Matrix4x4[]>[] bySize = new Stack<Matrix4x4[]>[Made.Length];

    public InstanceArrays()
    {
        for (var i = 0; i < Made.Length; i++)
        {
            bySize[i] = new Stack<Matrix4x4[]>(Made[i] * 2);
            for (var n = 0; n < Made[i]; n++) bySize[i].Push(new Matrix4x4[Smallest << (i + 1)]);
        }
    }

    /// <summary>An array twice as long as <paramref name="full"/> holding its instances; <paramref name="full"/> goes back.</summary>
    public Matrix4x4[] Larger(Matrix4x4[] full)
    {
        var i = SizeIndex(full.Length * 2);
        var larger = i < bySize.Length && bySize[i].TryPop(out var kept) ? kept : new Matrix4x4[full.Length * 2];
        Array.Copy(full, larger, full.Length);
        Return(full);
        return larger;
    }

    public void Return(Matrix4x4[] array)
    {
        var i = SizeIndex(array.Length);
        if (i >= 0 && i < bySize.Length && array.Length == Smallest << (i + 1)) bySize[i].Push(array);
    }

    // 128 is index 0, 256 index 1 …; the smallest arrays stay with their groups.
    private static int SizeIndex(int length) => System.Numerics.BitOperations.Log2((uint)Math.Max(1, length / Smallest)) - 1;
}

/// <summary>The instances of one look gathered this frame, drawn with a single instanced call.</summary>
public sealed class MeshGroup
{
    private readonly InstanceArrays? arrays;
    public GroupKey Key { get; private set; }
    public RMaterial Material;
    /// <summary>The last frame that drew it.</summary>
    public long LastFrame;
    public Matrix4x4[] Transforms = new Matrix4x4[InstanceArrays.Smallest];
    public int Count;
    /// <summary>Farthest instance from the camera (translucent groups are drawn far to near).</summary>
    public float Depth;
    /// <summary>Nearest instance (opaque groups are drawn near to far, so hidden pixels are not shaded).</summary>
    public float NearDepth;

    public MeshGroup(GroupKey key, Texture2D texture, Texture2D label, InstanceArrays? arrays = null)
    {
        this.arrays = arrays;
        Material = LoadMaterialDefault();
        Reuse(key, texture, label);
    }

    /// <summary>Takes another look (a group kept from a look that no longer occurs).</summary>
    public void Reuse(GroupKey key, Texture2D texture, Texture2D label)
    {
        Key = key;
        unsafe
        {
            Material.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture;
            Material.Maps[(int)MaterialMapIndex.Diffuse].Color = key.Color.ToRl();
            // The label rides in the second map: raylib binds it to the shader's texture1.
            Material.Maps[(int)MaterialMapIndex.Specular].Texture = label;
        }
    }

    public bool IsTransparent => Key.Color.A < 0.999f;

    public void Add(in Matrix4x4 rowMajorWorld, float depth)
    {
        if (Count == Transforms.Length)
        {
            if (arrays is null) Array.Resize(ref Transforms, Count * 2);
            else Transforms = arrays.Larger(Transforms);
        }
        Transforms[Count++] = Matrix4x4.Transpose(rowMajorWorld);
        if (depth > Depth) Depth = depth;
        if (depth < NearDepth) NearDepth = depth;
    }

    public void Reset()
    {
        Count = 0;
        Depth = float.MinValue;
        NearDepth = float.MaxValue;
    }

    public unsafe void Unload()
    {
        // Only the maps array is ours: UnloadMaterial would also unload the shared shader and the cached textures.
        MemFree(Material.Maps);
        Material.Maps = null;
    }
}

/// <summary>The groups by key, kept from frame to frame so steady frames allocate nothing: a look that stops
/// occurring (a colour tweened through many values, a counter's label) hands its group on to the next new one.</summary>
public sealed class MeshGroups : IDisposable
{
    /// <summary>Groups kept for looks not drawn lately, ready for new ones.</summary>
    private const int SpareLimit = 192;
    /// <summary>With fewer groups than this nothing is recycled.</summary>
    private const int Keep = 64;
    /// <summary>Frames a look may go undrawn before its group is recycled: one that blinks out for a moment (a big
    /// group of bullets changing detail) keeps its grown arrays.</summary>
    private const int RecycleAfter = 60;

    private readonly Dictionary<GroupKey, MeshGroup> groups = new(512);
    private readonly List<MeshGroup> live = new(512);
    private readonly Stack<MeshGroup> spare = new(SpareLimit * 2);
    private readonly List<MeshGroup> stale = new(512);
    private readonly InstanceArrays arrays = new();
    private long frame;

    /// <summary>Makes <paramref name="ready"/> groups ahead, so a look coming into view mid-play takes one of them.</summary>
    public MeshGroups(int ready = 128)
    {
        for (var i = 0; i < ready; i++) spare.Push(new MeshGroup(default, default, default, arrays));
    }

    /// <summary>This frame's groups (a list, not an interface: walking it allocates nothing).</summary>
    public List<MeshGroup> Live => live;
    public int Count => groups.Count;

    public void BeginFrame()
    {
        frame++;
        foreach (var g in live) g.Reset();
        live.Clear();
    }

    public MeshGroup Get(in GroupKey key, Texture2D texture, Texture2D label)
    {
        if (!groups.TryGetValue(key, out var g))
        {
            if (spare.TryPop(out var reused))
            {
                g = reused;
                g.Reuse(key, texture, label);
            }
            else g = new MeshGroup(key, texture, label, arrays);
            g.Reset();
            groups[key] = g;
        }
        if (g.Count == 0) live.Add(g);
        g.LastFrame = frame;
        return g;
    }

    /// <summary>Recycles the groups of looks not drawn for a second, once there are more than a few.</summary>
    public void Trim()
    {
        if (groups.Count <= Keep) return;
        foreach (var g in groups.Values)
            if (g.LastFrame < frame - RecycleAfter) stale.Add(g);
        foreach (var g in stale)
        {
            groups.Remove(g.Key);
            if (spare.Count < SpareLimit) spare.Push(g);
            else
            {
                arrays.Return(g.Transforms);
                g.Unload();
            }
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var g in groups.Values) g.Unload();
        foreach (var g in spare) g.Unload();
        groups.Clear();
        spare.Clear();
    }
}
