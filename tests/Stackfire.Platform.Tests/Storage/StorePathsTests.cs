/*
 * Checks the order in which StorePaths looks for the data folder: the option, then an absolute
 * XDG_DATA_HOME, then .local/share under the home, and an error when none of them serves. Most
 * values are passed in; the last test uses the overloads that take only the identity.
 */
using Stackfire.Platform.Storage;

namespace Stackfire.Platform.Tests.Storage;

public sealed class StorePathsTests
{
    /// <summary>
    /// An empty or relative XDG value is treated like a missing one, so the folder never depends on
    /// the current directory.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/ann", "/xdg/data/stackfire")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/stackfire")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/stackfire")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/stackfire")]
    public void The_default_data_folder_follows_XDG(string? xdgDataHome, string home, string expected)
    {
        Assert.Equal(expected, StorePaths.DefaultDataDirectory(xdgDataHome, home, Identity));
    }

    private static readonly StoreIdentity Identity = new("Stackfire", "stackfire", "pass --data-dir DIR");

    [Fact]
    public void No_home_and_no_XDG_folder_is_a_clear_error_with_the_hosts_hint()
    {
        var error = Assert.Throws<PreferenceStoreException>(() => StorePaths.DefaultDataDirectory(null, "", Identity));
        Assert.EndsWith("is set; pass --data-dir DIR.", error.Message);
    }

    [Fact]
    public void A_home_that_is_no_folder_is_named_in_the_error()
    {
        var error = Assert.Throws<PreferenceStoreException>(() => StorePaths.DefaultDataDirectory(null, "/home/gone", Identity, homeExists: false));
        Assert.Equal("Cannot find a folder for the saved progress: HOME is /home/gone, which is not an existing folder, and XDG_DATA_HOME is not set; pass --data-dir DIR.", error.Message);
        // The home is not needed once XDG gives an absolute folder, so a missing home is then no
        // error.
        Assert.Equal("/xdg/stackfire", StorePaths.DefaultDataDirectory("/xdg", "/home/gone", Identity, homeExists: false));
    }

    [Fact]
    public void The_data_dir_option_wins_over_the_default()
    {
        Assert.Equal("/tmp/elsewhere", StorePaths.ResolveDataDirectory("/tmp/elsewhere", Identity));
        // The default depends on the machine, so two calls are compared instead of a fixed path.
        // This needs a machine on which a default folder can be found.
        Assert.Equal(StorePaths.DefaultDataDirectory(Identity), StorePaths.ResolveDataDirectory(null, Identity));
    }
}
