/*
 * Checks which folders PlayerFolders picks for data, config and state on Linux, Windows and macOS.
 * The system, the variable lookup and the home folder are arguments, and Vars builds the lookup
 * from a short text. Data also takes a file test, because a save that already exists can change
 * its answer.
 */
using Stackfire.Platform.Storage;

namespace Stackfire.Platform.Tests.Storage;

public sealed class PlayerFoldersTests
{
    /// <summary>
    /// The expected paths use the first name on Windows and macOS and the lower-case one on Linux.
    /// </summary>
    private static readonly StoreIdentity Identity = new("Stackfire", "stackfire", "pass --data-dir DIR");

    // Each system's choices, from its variables and home alone: nothing here asks the machine the tests run on.
    // vars: NAME=VALUE;... ; "-" for none.
    [Theory]
    [InlineData("Linux", "-", "/home/p", "/home/p/.local/share/stackfire", "/home/p/.config/stackfire", "/home/p/.local/state/stackfire")]
    [InlineData("Linux", "XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s", "/home/p", "/d/stackfire", "/c/stackfire", "/s/stackfire")]
    [InlineData("Linux", "XDG_DATA_HOME=d;XDG_CONFIG_HOME=c;XDG_STATE_HOME=s", "/home/p", "/home/p/.local/share/stackfire", "/home/p/.config/stackfire", "/home/p/.local/state/stackfire")]
    [InlineData("Windows", @"APPDATA=C:\Users\p\AppData\Roaming;LOCALAPPDATA=C:\Users\p\AppData\Local", @"C:\Users\p",
        @"C:\Users\p\AppData\Roaming\Stackfire", @"C:\Users\p\AppData\Roaming\Stackfire", @"C:\Users\p\AppData\Local\Stackfire")]
    [InlineData("Windows", "-", @"C:\Users\p", @"C:\Users\p\AppData\Roaming\Stackfire", @"C:\Users\p\AppData\Roaming\Stackfire", @"C:\Users\p\AppData\Local\Stackfire")]
    [InlineData("Windows", @"APPDATA=roaming;XDG_DATA_HOME=/d", @"C:\Users\p", @"C:\Users\p\AppData\Roaming\Stackfire", @"C:\Users\p\AppData\Roaming\Stackfire", @"C:\Users\p\AppData\Local\Stackfire")]
    [InlineData("MacOS", "XDG_CONFIG_HOME=/c", "/Users/p", "/Users/p/Library/Application Support/Stackfire", "/Users/p/Library/Application Support/Stackfire", "/Users/p/Library/Logs/Stackfire")]
    public void Each_system_keeps_the_files_in_its_own_places(string system, string vars, string home, string data, string config, string state)
    {
        // A relative value counts as unset: XDG_DATA_HOME=d still gives
        // /home/p/.local/share/stackfire. Variables of another system are ignored, as the Windows
        // row with XDG_DATA_HOME and the macOS row with XDG_CONFIG_HOME show.
        var s = Enum.Parse<DesktopSystem>(system);
        var env = Vars(vars);
        // The file test answers false, so no older save can pull the data folder away from the
        // standard place.
        Assert.Equal(data, PlayerFolders.Data(s, env, home, Identity, _ => false));
        Assert.Equal(config, PlayerFolders.Config(s, env, home, Identity));
        Assert.Equal(state, PlayerFolders.State(s, env, home, Identity));
    }

    /// <summary>
    /// Paths are compared as text, so the older Windows path keeps its mix of separators: the home
    /// with backslashes, then a tail with forward slashes.
    /// </summary>
    [Theory]
    [InlineData("Windows", @"C:\Users\p", @"C:\Users\p/.local/share/stackfire", @"C:\Users\p\AppData\Roaming\Stackfire")]
    [InlineData("MacOS", "/Users/p", "/Users/p/.local/share/stackfire", "/Users/p/Library/Application Support/Stackfire")]
    public void A_save_of_an_older_build_is_used_until_the_new_place_has_one(string system, string home, string older, string here)
    {
        var s = Enum.Parse<DesktopSystem>(system);
        var env = Vars("-");
        // Older builds kept the save under ~/.local/share on every system.
        Assert.Equal(older, PlayerFolders.Data(s, env, home, Identity, f => f == Path.Combine(older, "progress.db")));
        // With a save in both places the new one wins, so an old file left behind cannot hide
        // newer progress.
        Assert.Equal(here, PlayerFolders.Data(s, env, home, Identity, _ => true));
        // With no save in either place the new folder is chosen, so a first start does not create
        // the old one.
        Assert.Equal(here, PlayerFolders.Data(s, env, home, Identity, _ => false));
    }

    [Fact]
    public void Without_a_home_there_is_no_folder_but_the_save_says_why()
    {
        foreach (var s in Enum.GetValues<DesktopSystem>())
        {
            // Data throws here, while State answers null, so a caller of State has to handle
            // having no folder.
            Assert.Throws<PreferenceStoreException>(() => PlayerFolders.Data(s, Vars("-"), null, Identity, _ => false));
            Assert.Null(PlayerFolders.State(s, Vars("-"), null, Identity));
        }
    }

    private static Func<string, string?> Vars(string assignments)
    {
        // The limit of 2 splits at the first equals sign only, so A=b=c gives the name A and the
        // value b=c. A name given twice would make ToDictionary throw.
        var map = assignments == "-" ? [] : assignments.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        // An unknown name gives null, just as an unset environment variable does.
        return name => map.GetValueOrDefault(name);
    }
}
