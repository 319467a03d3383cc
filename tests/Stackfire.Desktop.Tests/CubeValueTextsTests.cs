/*
 * Checks the ready-made cube labels: level n stands for 2 to the power n and sits at index n - 1,
 * so level 14, 16384, reads 16K.
 */
using Stackfire.Game.Merge;

namespace Stackfire.Desktop.Tests;

public class CubeValueTextsTests
{
    [Theory]
    [InlineData(1, "2")]
    [InlineData(13, "8192")]
    [InlineData(14, "16K")]
    [InlineData(19, "512K")]
    [InlineData(20, "1M")]
    [InlineData(30, "1B")]
    [InlineData(40, "1T")]
    [InlineData(49, "512T")]
    [InlineData(50, "1G")]
    public void LabelsMadeUpFrontAreTheCubeValues(int level, string text)
    {
        Assert.Equal(50, CubeTexts.All.Count);
        Assert.Equal(text, CubeTexts.All[level - 1]);
    }
}
