using System.Numerics;
using Raylib_cs;
using Stackfire.Platform.Rendering;
using static Raylib_cs.Raylib;
using PColor = Stackfire.Platform.Mathematics.Color;
using RMaterial = Raylib_cs.Material;

namespace Stackfire.Desktop.Drawing;

/// <summary>What makes instances drawable in one call: shape, surface and label. <see cref="Fade"/> groups
/// (shadows) carry each instance's opacity in its matrix; <see cref="Detail"/> is the mesh's level of detail.</summary>
public readonly record struct GroupKey(
    MeshKind Mesh, bool Lit, PColor Color, uint TextureId, Vector2 Offset, Vector2 Scale, uint LabelId, float Bevel, PColor Edge, bool CullFront,
    bool Fade = false, int Detail = 0);

/// <summary>The instances of one look gathered this frame, drawn with a single instanced call.</summary>
public sealed class MeshGroup
{
    public readonly GroupKey Key;
    public RMaterial Material;
    public Matrix4x4[] Transforms = new Matrix4x4[16];
    public int Count;
    /// <summary>Farthest instance from the camera (translucent groups are drawn far to near).</summary>
    public float Depth;
    /// <summary>Nearest instance (opaque groups are drawn near to far, so hidden pixels are not shaded).</summary>
    public float NearDepth;

    public MeshGroup(GroupKey key, Texture2D texture, Texture2D label)
    {
        Key = key;
        Material = LoadMaterialDefault();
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
        if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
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

/// <summary>The groups by key, kept from frame to frame so steady frames allocate nothing.</summary>
public sealed class MeshGroups : IDisposable
{
    private readonly Dictionary<GroupKey, MeshGroup> groups = new();
    private readonly List<MeshGroup> live = new();

    public IReadOnlyList<MeshGroup> Live => live;

    public void BeginFrame()
    {
        foreach (var g in live) g.Reset();
        live.Clear();
    }

    public MeshGroup Get(in GroupKey key, Texture2D texture, Texture2D label)
    {
        if (!groups.TryGetValue(key, out var g))
        {
            g = new MeshGroup(key, texture, label);
            g.Reset();
            groups[key] = g;
        }
        if (g.Count == 0) live.Add(g);
        return g;
    }

    /// <summary>Drops groups of looks that no longer occur (colours tweened through many values).</summary>
    public void Trim(int keep)
    {
        if (groups.Count <= keep) return;
        foreach (var (key, g) in groups.ToArray())
        {
            if (g.Count > 0) continue;
            g.Unload();
            groups.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var g in groups.Values) g.Unload();
        groups.Clear();
    }
}
