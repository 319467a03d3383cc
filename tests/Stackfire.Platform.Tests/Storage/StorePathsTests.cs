using Stackfire.Platform.Storage;

namespace Stackfire.Platform.Tests.Storage;

public sealed class StorePathsTests
{
    [Theory]
    [InlineData("/xdg/data", "/home/ann", "/xdg/data/stackfire")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/stackfire")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/stackfire")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/stackfire")]
    public void The_default_data_folder_follows_XDG(string? xdgDataHome, string home, string expected)
    {
        Assert.Equal(expected, StorePaths.DefaultDataDirectory(xdgDataHome, home));
    }

    [Fact]
    public void No_home_and_no_XDG_folder_is_a_clear_error()
    {
        var error = Assert.Throws<PreferenceStoreException>(() => StorePaths.DefaultDataDirectory(null, ""));
        Assert.Contains("--data-dir", error.Message);
    }

    [Fact]
    public void The_data_dir_option_wins_over_the_default()
    {
        Assert.Equal("/tmp/elsewhere", StorePaths.ResolveDataDirectory("/tmp/elsewhere"));
        Assert.Equal(StorePaths.DefaultDataDirectory(), StorePaths.ResolveDataDirectory(null));
    }
}
