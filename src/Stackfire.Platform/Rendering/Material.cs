using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Tweens;

namespace Stackfire.Platform.Rendering;

/// <summary>How a material is shaded by the window.</summary>
public enum Shading
{
    /// <summary>Directional light plus ambient.</summary>
    Lit,
    /// <summary>Flat colour (rays, glows, particles).</summary>
    Unlit,
}

/// <summary>Surface look shared by renderers: colours by property name, a main texture with offset and scale.
/// A material is shared until a renderer's <see cref="Renderer.Material"/> makes its own copy.</summary>
public sealed class Material : IHasColor
{
    public const string ColorProperty = "_Color";
    public const string OutlineColorProperty = "_OtlColor";

    private Color color = Color.White;
    private Color outlineColor = Color.Black;
    private Shading shading = Shading.Lit;
    private Texture? mainTexture;
    private Dictionary<string, Color>? colors;
    private Dictionary<string, float>? floats;

    public string Name { get; set; }
    public Shading Shading
    {
        get => shading;
        set { shading = value; Version++; }
    }

    public Texture? MainTexture
    {
        get => mainTexture;
        set { mainTexture = value; Version++; }
    }

    /// <summary>Read each frame by the window (scrolling textures change it every frame).</summary>
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Bumped on every change, so the window can cache what it derives from the material.</summary>
    public int Version { get; private set; }

    public Material(string name = "Material", Color? color = null)
    {
        Name = name;
        if (color is { } c) this.color = c;
    }

    /// <summary>A copy of <paramref name="source"/> (what a renderer's own instance starts as).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (Instance)";
        shading = source.shading;
        color = source.color;
        outlineColor = source.outlineColor;
        mainTexture = source.mainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        if (source.colors is not null) colors = new Dictionary<string, Color>(source.colors);
        if (source.floats is not null) floats = new Dictionary<string, float>(source.floats);
    }

    /// <summary>The main colour ("_Color"). Alpha below 1 draws translucent.</summary>
    public Color Color
    {
        get => color;
        set { color = value; Version++; }
    }

    /// <summary>The outline colour ("_OtlColor"), drawn by renderers with <see cref="Renderer.DrawOutline"/>.</summary>
    public Color OutlineColor
    {
        get => outlineColor;
        set { outlineColor = value; Version++; }
    }

    public bool IsTransparent => color.A < 0.999f;

    public Color GetColor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == ColorProperty) return color;
        if (name == OutlineColorProperty) return outlineColor;
        return colors is not null && colors.TryGetValue(name, out var c) ? c : Color.Clear;
    }

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == ColorProperty) color = value;
        else if (name == OutlineColorProperty) outlineColor = value;
        else (colors ??= new Dictionary<string, Color>())[name] = value;
        Version++;
    }

    public float GetFloat(string name) => floats is not null && floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        (floats ??= new Dictionary<string, float>())[name] = value;
        Version++;
    }

    public bool HasProperty(string name) =>
        name == ColorProperty || name == OutlineColorProperty ||
        (colors?.ContainsKey(name) ?? false) || (floats?.ContainsKey(name) ?? false);

    public override string ToString() => Name;
}
