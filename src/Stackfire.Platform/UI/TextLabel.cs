using System.Numerics;
using System.Text;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.UI;

/// <summary>Text on a canvas. <see cref="Text"/> may carry links written <c>&lt;link="id"&gt;words&lt;/link&gt;</c>;
/// <see cref="DisplayText"/> is the text without the tags (<see cref="DisplayChars"/> the same without making a string),
/// and the window draws the lines of <see cref="GetLine"/>.
/// Line breaking (at blanks, and at '\n') and link hit tests use the engine's <see cref="TextMetrics"/>.</summary>
public sealed class TextLabel : Graphic
{
    [Serialized] private string text = "";
    private string displayText = "";
    private TextLink[] links = [];
    private bool parsed;
    // A number set by SetNumber is shown from these characters: a count that changes with every hit makes no string.
    private readonly char[] numberChars = new char[24];
    private int numberLength;
    private bool showingNumber;
    private string? numberString;
    // Bumped at each parse, so the layout knows its text is another.
    private int parseCount;

    // Room for a few lines from the start: a label first laid out in play makes nothing.
    private readonly List<TextLine> lines = new(4);
    private int layoutParse = -1;
    private float layoutFont, layoutWidth, layoutHeight, layoutSize;
    private TextAlignment layoutAlign;
    private bool layoutWrap, layoutAuto, layoutBold;
    private TextWidthMeasure? layoutMeasure;

    [field: Serialized] public float FontSize { get; set; } = 36f;
    [field: Serialized] public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    [field: Serialized] public bool Bold { get; set; } = true;
    /// <summary>Outline around the glyphs; width 0 draws none.</summary>
    [field: Serialized] public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.8f);
    [field: Serialized] public float OutlineWidth { get; set; }
    [field: Serialized] public bool WordWrap { get; set; } = true;
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    [field: Serialized] public bool AutoSize { get; set; }
    /// <summary>
    /// Used only with AutoSize; Layout clamps it between 1 and the starting font size, so a larger
    /// value means no shrinking.
    /// </summary>
    [field: Serialized] public float MinFontSize { get; set; } = 12f;

    public string Text
    {
        get
        {
            MakeNumberText();
            return text;
        }
        set
        {
            value ??= "";
            // Drops a pending number before the comparison, so an assigned text wins even when it
            // equals the old one. SetNumber has already cleared parsed, so the early return below
            // cannot leave the number's parse state behind.
            hasNumber = false;
            if (ReferenceEquals(value, text) || value == text) return;
            text = value;
            parsed = false;
        }
    }

    // A number set by SetNumber, written out as a string only when the text is read.
    private long number;
    private bool hasNumber, numberSigned;

    /// <summary>Shows a whole number ("+" in front from 0 up when <paramref name="plusSign"/>). It is drawn from a
    /// buffer of the label's own; a string is made only when <see cref="Text"/> or <see cref="DisplayText"/> is read.</summary>
    public void SetNumber(long value, bool plusSign = false)
    {
        if (hasNumber && number == value && numberSigned == plusSign) return;
        // With no number pending, text is current and can be compared directly. Setting a value
        // already shown thus keeps the parse and the layout.
        if (!hasNumber && TextIsNumber(value, plusSign)) return;
        number = value;
        numberSigned = plusSign;
        hasNumber = true;
        parsed = false;
    }

    // A copy shows what its template shows, number or text.
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var from = (TextLabel)source;
        number = from.number;
        numberSigned = from.numberSigned;
        hasNumber = from.hasNumber;
        parsed = false;
    }

    private bool TextIsNumber(long value, bool plusSign)
    {
        Span<char> buffer = stackalloc char[24];
        int n = FormatNumber(value, plusSign, buffer);
        return n > 0 && text.AsSpan().SequenceEqual(buffer[..n]);
    }

    private static int FormatNumber(long value, bool plusSign, Span<char> into)
    {
        int n = 0;
        if (plusSign && value >= 0) into[n++] = '+';
        return value.TryFormat(into[n..], out int written, default, System.Globalization.CultureInfo.InvariantCulture) ? n + written : 0;
    }

    // The number becomes the text itself, for a reader of Text.
    private void MakeNumberText()
    {
        if (!hasNumber) return;
        Parse();
        hasNumber = false;
        text = NumberString();
    }

    private string NumberString() => numberString ??= new string(numberChars, 0, numberLength);

    /// <summary>The text as shown: link tags removed.</summary>
    public string DisplayText
    {
        get
        {
            Parse();
            return showingNumber ? NumberString() : displayText;
        }
    }

    /// <summary>The text as shown, without making a string of a number.</summary>
    public ReadOnlySpan<char> DisplayChars
    {
        get
        {
            Parse();
            return showingNumber ? numberChars.AsSpan(0, numberLength) : displayText.AsSpan();
        }
    }

    public int LinkCount
    {
        get { Parse(); return links.Length; }
    }

    public TextLink GetLink(int index)
    {
        Parse();
        return links[index];
    }

    /// <summary>The font size the lines are laid out at (smaller than <see cref="FontSize"/> when auto-sized).</summary>
    public float LayoutFontSize
    {
        get { Layout(); return layoutSize; }
    }

    public float LineHeight => LayoutFontSize * Engine.Current.Text.LineSpacing;

    public int LineCount
    {
        get { Layout(); return lines.Count; }
    }

    public TextLine GetLine(int index)
    {
        Layout();
        return lines[index];
    }

    /// <summary>The identifier of the link under a screen pixel, or null.</summary>
    public string? FindLinkAt(Vector2 screen)
    {
        Parse();
        // Labels without links leave before any matrix work or layout.
        if (links.Length == 0 || !RectTransform.ScreenToLocalPoint(screen, out var p)) return null;
        int index = CharacterAt(p);
        if (index < 0) return null;
        foreach (var link in links)
            if (link.Covers(index)) return link.Id;
        return null;
    }

    /// <summary>Index in the display text of the character at a point of the label's own space, or −1.</summary>
    public int CharacterAt(Vector2 local)
    {
        Layout();
        float h = LineHeight;
        var measure = Engine.Current.Text.Measure;
        var s = DisplayChars;
        foreach (var line in lines)
        {
            if (local.Y > line.Top || local.Y < line.Top - h) continue;
            if (local.X < line.X || local.X > line.X + line.Width) return -1;
            float x = line.X;
            for (int i = 0; i < line.Length; i++)
            {
                float right = line.X + measure(s.Slice(line.Start, i + 1), layoutSize, Bold);
                if (local.X >= x && local.X <= right) return line.Start + i;
                x = right;
            }
            return -1;
        }
        return -1;
    }

    private void Parse()
    {
        if (parsed) return;
        parsed = true;
        parseCount++;
        showingNumber = hasNumber;
        if (hasNumber)
        {
            numberLength = FormatNumber(number, numberSigned, numberChars);
            numberString = null;
            links = [];
            return;
        }
        if (!text.Contains("<link", StringComparison.Ordinal))
        {
            displayText = text;
            links = [];
            return;
        }
        var sb = new StringBuilder(text.Length);
        var found = new List<TextLink>();
        int i = 0;
        string? openId = null;
        int openAt = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out int end, out bool closing, out string id))
            {
                if (closing)
                {
                    if (openId is not null) found.Add(new TextLink(openId, openAt, sb.Length - openAt));
                    openId = null;
                }
                else
                {
                    if (openId is not null) found.Add(new TextLink(openId, openAt, sb.Length - openAt));
                    openId = id;
                    openAt = sb.Length;
                }
                i = end;
                continue;
            }
            sb.Append(text[i++]);
        }
        // An unclosed link runs to the end of the text.
        if (openId is not null) found.Add(new TextLink(openId, openAt, sb.Length - openAt));
        displayText = sb.ToString();
        links = found.ToArray();
    }

    // <link="id">, <link=id>, <link='id'> and </link>; anything else is plain text.
    private static bool TryReadTag(string s, int at, out int end, out bool closing, out string id)
    {
        end = at; closing = false; id = "";
        // The tag ends at the first '>', even inside quotes, so an identifier cannot contain that
        // character.
        int close = s.IndexOf('>', at);
        if (close < 0) return false;
        var tag = s.AsSpan(at + 1, close - at - 1).Trim();
        if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase))
        {
            closing = true;
            end = close + 1;
            return true;
        }
        if (!tag.StartsWith("link=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = tag[5..].Trim();
        // The length check keeps a lone quote from being taken as its own closing pair.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            value = value[1..^1];
        id = value.ToString();
        end = close + 1;
        return true;
    }

    private void Layout()
    {
        Parse();
        var rect = RectTransform.Rect;
        var measure = Engine.Current.Text.Measure;
        if (layoutParse == parseCount && layoutFont == FontSize && layoutWidth == rect.Width &&
            layoutHeight == rect.Height && layoutAlign == Alignment && layoutWrap == WordWrap &&
            layoutAuto == AutoSize && layoutBold == Bold && layoutMeasure == measure)
            return;
        layoutParse = parseCount;
        layoutFont = FontSize;
        layoutWidth = rect.Width;
        layoutHeight = rect.Height;
        layoutAlign = Alignment;
        layoutWrap = WordWrap;
        layoutAuto = AutoSize;
        layoutBold = Bold;
        layoutMeasure = measure;

        float size = Math.Max(1f, FontSize);
        BreakLines(size, rect.Width, measure);
        if (AutoSize)
        {
            float min = Math.Clamp(MinFontSize, 1f, size);
            while (size > min && !Fits(size, rect))
            {
                size = Math.Max(min, size * 0.94f);
                BreakLines(size, rect.Width, measure);
            }
        }
        layoutSize = size;
        PlaceLines(size, rect);
    }

    private bool Fits(float size, Rect rect)
    {
        // The 0.01 slack, here and for widths, keeps rounding from forcing another shrink step.
        if (lines.Count * size * Engine.Current.Text.LineSpacing > rect.Height + 0.01f) return false;
        foreach (var l in lines)
            if (l.Width > rect.Width + 0.01f) return false;
        return true;
    }

    // Greedy breaking: as many words as fit; a word longer than the line stands alone.
    private void BreakLines(float size, float width, TextWidthMeasure measure)
    {
        lines.Clear();
        var s = DisplayChars;
        int lineStart = 0;
        while (lineStart <= s.Length)
        {
            int nl = s[lineStart..].IndexOf('\n');
            int paraEnd = nl < 0 ? s.Length : lineStart + nl;
            int start = lineStart;
            while (true)
            {
                int end = paraEnd;
                if (WordWrap && measure(s[start..end], size, Bold) > width)
                {
                    int lastFit = -1;
                    for (int i = start + 1; i < end; i++)
                        if (s[i] == ' ' && measure(s[start..i].TrimEnd(' '), size, Bold) <= width) lastFit = i;
                    if (lastFit > start) end = lastFit;
                    else
                    {
                        int firstBlank = s[(start + 1)..paraEnd].IndexOf(' ');
                        end = firstBlank < 0 ? paraEnd : start + 1 + firstBlank;
                    }
                }
                var piece = s[start..end].TrimEnd(' ');
                lines.Add(new TextLine(start, piece.Length, measure(piece, size, Bold), 0f, 0f));
                start = end;
                while (start < paraEnd && s[start] == ' ') start++;
                if (start >= paraEnd) break;
            }
            if (nl < 0) break;
            lineStart = paraEnd + 1;
        }
    }

    private void PlaceLines(float size, Rect rect)
    {
        float h = size * Engine.Current.Text.LineSpacing;
        float total = lines.Count * h;
        // The alignment's number encodes a 3 by 3 grid: 5 gives column 2 and row 1, so
        // right-aligned and vertically centred.
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        // Top edge of the first line, with y up. Two lines of height 20 centred on y = 0 total 40,
        // so their tops are at 20 and 0.
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total * 0.5f,
            _ => rect.YMin + total,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float x = col switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - l.Width * 0.5f,
                _ => rect.XMax - l.Width,
            };
            lines[i] = new TextLine(l.Start, l.Length, l.Width, x, top - i * h);
        }
    }
}
