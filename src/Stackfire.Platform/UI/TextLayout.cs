namespace Stackfire.Platform.UI;

/// <summary>One laid-out line of a label's <see cref="TextLabel.DisplayText"/>.</summary>
public readonly struct TextLine
{
    /// <summary>First character in the display text, and how many (trailing blanks excluded).</summary>
    public int Start { get; }
    public int Length { get; }
    public float Width { get; }
    /// <summary>Left end of the line in the label's own space (canvas units, pivot at the origin).</summary>
    public float X { get; }
    /// <summary>Top of the line in the label's own space (y up: the line occupies Top − height .. Top).</summary>
    public float Top { get; }

    public TextLine(int start, int length, float width, float x, float top)
    {
        Start = start; Length = length; Width = width; X = x; Top = top;
    }
}

/// <summary>A span of display text that carries a link identifier.</summary>
public readonly struct TextLink
{
    public string Id { get; }
    public int Start { get; }
    public int Length { get; }

    public TextLink(string id, int start, int length)
    {
        Id = id; Start = start; Length = length;
    }

    public bool Covers(int index) => index >= Start && index < Start + Length;
}

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
