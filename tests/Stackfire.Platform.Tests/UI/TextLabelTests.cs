using System.Numerics;
using Stackfire.Platform.UI;

namespace Stackfire.Platform.Tests.UI;

// Headless text measure: bold glyphs are 0.6 × the font size wide.
public sealed class TextLabelTests : IDisposable
{
    private readonly UiFixture f = new();

    public void Dispose() => f.Dispose();

    private TextLabel Label(string text, float width, float height = 100, TextAlignment align = TextAlignment.TopLeft)
    {
        var label = f.Element("Text", new Vector2(width, height)).GameObject.AddComponent<TextLabel>();
        label.FontSize = 10;
        label.Alignment = align;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Line offsets count in DisplayText, where link tags are gone, so cutting from Text would give
    /// wrong pieces.
    /// </summary>
    private static string[] Lines(TextLabel l) =>
        Enumerable.Range(0, l.LineCount).Select(i => l.DisplayText.Substring(l.GetLine(i).Start, l.GetLine(i).Length)).ToArray();

    /// <summary>
    /// Start and length also count in the display text: "Read our " is 9 characters and "privacy
    /// policy" is 14. The id may stand in double quotes, single quotes or none, and a link that is
    /// not closed runs to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("Read our <link=\"example.com/privacy\">privacy policy</link>.", "Read our privacy policy.", "example.com/privacy", 9, 14)]
    [InlineData("<link='a'>x</link>", "x", "a", 0, 1)]
    [InlineData("open <link=b>to the end", "open to the end", "b", 5, 10)]
    public void Link_tags_are_removed_from_the_display_text_and_mark_their_span(
        string text, string display, string id, int start, int length)
    {
        var l = Label(text, 500);
        Assert.Equal(display, l.DisplayText);
        Assert.Equal(1, l.LinkCount);
        Assert.Equal(new TextLink(id, start, length), l.GetLink(0));
    }

    /// <summary>
    /// Only link tags are taken out; another tag such as &lt;b&gt; stays as plain characters.
    /// </summary>
    [Fact]
    public void Text_without_tags_is_shown_as_it_is_including_stray_brackets()
    {
        var l = Label("a < b > c <b>", 500);
        Assert.Equal("a < b > c <b>", l.DisplayText);
        Assert.Equal(0, l.LinkCount);
    }

    [Fact]
    public void The_link_under_the_pointer_is_found_and_a_click_elsewhere_finds_none()
    {
        // 300 × 100 label centred on the screen: its top-left corner is pixel (120, 530); glyphs are 6 px wide.
        var l = Label("Tap <link=\"x.org\">here</link> now", 300);
        Assert.Equal("x.org", l.FindLinkAt(new Vector2(120 + 6 * 4 + 3, 525)));     // on "h"
        Assert.Equal("x.org", l.FindLinkAt(new Vector2(120 + 6 * 7 + 3, 525)));     // on "e" (last of "here")
        Assert.Null(l.FindLinkAt(new Vector2(120 + 6 * 1, 525)));                  // on "a" of "Tap"
        Assert.Null(l.FindLinkAt(new Vector2(120 + 6 * 4 + 3, 500)));              // below the line
        // The text shown, "Tap here now", has 12 glyphs and ends 72 pixels in; this point is 180
        // pixels in.
        Assert.Null(l.FindLinkAt(new Vector2(120 + 6 * 30, 525)));                 // past the end of the line
    }

    [Fact]
    public void Long_text_wraps_at_blanks_and_new_lines_and_a_word_longer_than_the_line_stands_alone()
    {
        var l = Label("The smallest cube in the game is now 128", 90);   // 15 glyphs per line
        // "The smallest cube" would take 17 glyphs and "cube in the game" 16, so both break
        // earlier. "game is now 128" takes exactly 15 and still fits. The blank at a break belongs
        // to neither line.
        Assert.Equal(["The smallest", "cube in the", "game is now 128"], Lines(l));
        l.Text = "one\ntwo three";
        Assert.Equal(["one", "two three"], Lines(l));
        l.Text = "INCREDIBLEXXXXXXXX!";
        Assert.Equal(["INCREDIBLEXXXXXXXX!"], Lines(l));
        l.WordWrap = false;
        l.Text = "The smallest cube in the game";
        Assert.Equal(["The smallest cube in the game"], Lines(l));
    }

    /// <summary>
    /// The expected values follow from the box. Centred, x is −66 / 2 = −33 and the top is 11.5 / 2
    /// = 5.75. At the bottom right, x is 150 − 66 = 84 and the top is −50 + 11.5 = −38.5.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, -150f, 50f)]
    [InlineData(TextAlignment.Center, -33f, 5.75f)]
    [InlineData(TextAlignment.BottomRight, 84f, -38.5f)]
    public void Lines_are_placed_by_the_alignment(TextAlignment align, float x, float top)
    {
        var l = Label("HELLO LABEL", 300, 100, align);   // in a rect (−150, −50)..(150, 50): one line 66 wide, 11.5 high
        Assert.Equal(1, l.LineCount);
        var line = l.GetLine(0);
        Assert.Equal(x, line.X, 3);
        Assert.Equal(top, line.Top, 3);
    }

    [Fact]
    public void Auto_size_shrinks_the_font_until_the_text_fits()
    {
        var l = Label("WHAT A PERFORMANCE!", 60, 12);
        l.FontSize = 20;
        l.WordWrap = false;
        l.AutoSize = true;
        // The minimum must lie below the size needed, or shrinking would stop too early. Here 19
        // glyphs of 0.6 in a width of 60 need a size of about 5.26, while the height would allow
        // about 10.4.
        l.MinFontSize = 2;
        Assert.True(l.LayoutFontSize < 20);
        Assert.True(l.GetLine(0).Width <= 60.01f);
        Assert.True(l.LayoutFontSize * 1.15f <= 12.01f);
    }

    [Fact]
    public void A_number_is_written_out_only_when_read_and_a_text_set_after_it_wins()
    {
        var l = Label("", 200);
        l.SetNumber(12, plusSign: true);
        Assert.Equal("+12", l.Text);
        Assert.Equal("+12", l.DisplayText);
        l.SetNumber(-3, plusSign: true);
        // Zero gets the plus sign too; only negative numbers go without it.
        l.SetNumber(0, plusSign: true);
        Assert.Equal("+0", l.DisplayText);
        string shown = l.Text;
        l.SetNumber(0, plusSign: true);                 // the same number: the same text, nothing made
        Assert.Same(shown, l.Text);
        l.SetNumber(-7);
        l.Text = "done";
        Assert.Equal("done", l.Text);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) l.SetNumber(i);   // not read: no text made
        // The counter covers this thread only, so tests running on other threads cannot disturb
        // it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("99", l.Text);
    }

    [Fact]
    public void A_changing_number_is_laid_out_and_drawn_from_its_characters_without_a_string_and_copies_keep_it()
    {
        var l = Label("", 200);
        l.SetNumber(5);
        Assert.Equal(1, l.LineCount);                   // laid out once, as a first frame drawn would
        // The lengths go from 4 to 5 and then down to 2, so a layout kept from an earlier number
        // would show up as a wrong length.
        foreach (var (n, shown) in new[] { (999L, "+999"), (1000L, "+1000"), (-5L, "-5") })
        {
            l.SetNumber(n, plusSign: true);
            Assert.Equal(shown, l.DisplayChars.ToString());
            Assert.Equal(shown.Length, l.GetLine(0).Length);   // the layout followed the number
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            l.SetNumber(i);
            _ = l.LineCount;
            // The characters are read here because reading DisplayText or Text would make a string
            // and spoil the count.
            _ = l.DisplayChars;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        l.SetNumber(-42);
        // The copy is made before the text of −42 has been read, so it must take over the number
        // itself and not just a finished string.
        var copy = Stackfire.Platform.Scenes.EngineObject.Instantiate(l.GameObject).GetComponent<TextLabel>()!;
        Assert.Equal("-42", copy.DisplayText);
        Assert.Equal("-42", l.Text);
    }
}
