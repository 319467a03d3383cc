namespace Stackfire.Platform.UI;

/// <summary>How the window draws an image's picture.</summary>
public enum SpriteShape
{
    /// <summary>A plain filled rectangle.</summary>
    Rectangle,
    /// <summary>A rectangle with rounded corners (<see cref="Sprite.CornerRadius"/> in canvas units).</summary>
    Rounded,
    /// <summary>A filled circle or ellipse inscribed in the rectangle.</summary>
    Circle,
    /// <summary>An icon the window knows by <see cref="Sprite.Name"/> (the host draws the names it knows).</summary>
    Icon,
}

/// <summary>An image's picture: a shape or a named icon. Immutable and shared.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public SpriteShape Shape { get; }
    public float CornerRadius { get; }

    private Sprite(string name, SpriteShape shape, float cornerRadius)
    {
        Name = name;
        Shape = shape;
        CornerRadius = cornerRadius;
    }

    public static readonly Sprite Rectangle = new("rectangle", SpriteShape.Rectangle, 0f);
    public static readonly Sprite Circle = new("circle", SpriteShape.Circle, 0f);
    public static readonly Sprite RoundedPanel = new("rounded", SpriteShape.Rounded, 28f);
    public static readonly Sprite RoundedButton = new("rounded-button", SpriteShape.Rounded, 22f);

    public static Sprite Rounded(float cornerRadius) => new("rounded", SpriteShape.Rounded, cornerRadius);

    public static Sprite Icon(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new Sprite(name, SpriteShape.Icon, 0f);
    }

    public override string ToString() => Shape == SpriteShape.Icon ? "icon " + Name : Name;
}
