/*
 * Checks colour conversion from hex text and from hue, saturation and value, each in both
 * directions, with plain value tests that need no running engine.
 */
using Stackfire.Platform.Mathematics;

namespace Stackfire.Platform.Tests.Core;

public sealed class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("#000000", 0f, 0f, 0f, 1f)]
    public void Hex_colours_parse_with_or_without_alpha(string hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));
    }

    /// <summary>
    /// Seven digits, as in #FF00001, fit neither the six-digit form nor the eight-digit one with
    /// alpha, and G is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    public void A_malformed_hex_colour_is_a_clear_error(string hex)
    {
        var e = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains(hex, e.Message);
    }

    [Fact]
    public void Hex_text_round_trips()
    {
        Assert.Equal("#FF800040", Color.FromHex("#FF800040").ToHex());
        Assert.Equal("#FFFFFF00", new Color(2f, 1f, 1f, -1f).ToHex());   // clamped
    }

    /// <summary>
    /// Hue is a fraction of a full turn: 1/12 lies halfway between red at 0 and yellow at 1/6, so
    /// green is 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 1f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(1f / 12f, 1f, 1f, 1f, 0.5f, 0f)]
    [InlineData(1.5f, 0.5f, 1f, 0.5f, 1f, 1f)]      // hue wraps
    [InlineData(0.9f, 0f, 0.8f, 0.8f, 0.8f, 0.8f)]  // no saturation: grey
    public void Hsv_converts_to_rgb_and_back(float h, float s, float v, float r, float g, float b)
    {
        var c = Color.FromHsv(h, s, v);
        Assert.Equal(r, c.R, 5);
        Assert.Equal(g, c.G, 5);
        Assert.Equal(b, c.B, 5);
        Assert.Equal(1f, c.A);

        var (h2, s2, v2) = c.ToHsv();
        // Grey has no hue to recover, so hue is compared only where there is saturation; 1.5 must
        // come back as 0.5.
        if (s > 0f) Assert.Equal(h - MathF.Floor(h), h2, 4);
        Assert.Equal(s, s2, 5);
        Assert.Equal(v, v2, 5);
    }
}
