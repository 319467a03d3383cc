using System.Numerics;
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]        // the default window is the layout
    [InlineData(1920, 1080, 656, 0, 608, 1080)]   // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]     // tall: bars above and below
    [InlineData(1000, 1000, 219, 0, 562, 1000)]
    [InlineData(0, 0, 0, 0, 1, 1)]                // a minimised window still gives a usable size
    public void FitsThePortraitLayoutCentred(int w, int h, int x, int y, int bw, int bh)
    {
        Assert.Equal(new Letterbox(x, y, bw, bh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void WindowPixelsBecomeLayoutPixelsFromTheBottomLeft()
    {
        var box = Letterbox.Fit(1920, 1080);   // 608 x 1080 at x = 656
        Assert.Equal(new Vector2(0, 1080), box.ToLayout(new Vector2(656, 0)));
        Assert.Equal(new Vector2(304, 540), box.ToLayout(new Vector2(960, 540)));
        Assert.Equal(new Vector2(608, 0), box.ToLayout(new Vector2(1264, 1080)));
        // On the bars the position is held at the layout's edge.
        Assert.Equal(new Vector2(0, 540), box.ToLayout(new Vector2(10, 540)));
        Assert.True(box.Contains(new Vector2(700, 10)));
        Assert.False(box.Contains(new Vector2(10, 10)));
        Assert.False(box.Contains(new Vector2(1264, 10)));
    }
}
