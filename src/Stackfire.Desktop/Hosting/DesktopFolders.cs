using Stackfire.Game.Boot;
using Stackfire.Game.Core;
using Stackfire.Platform.Storage;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Where the desktop program keeps its own files for one launch: the save's data folder, the settings folder
/// (window-settings.txt) and the state folder (the log, the launch recordings). A folder given with --data-dir
/// holds all of them, so that runs on different folders never share a file.
/// </summary>
public sealed record DesktopFolders(string? Data, string? Settings, string? State)
{
    public static DesktopFolders Resolve(string? dataDirOption)
    {
        if (!string.IsNullOrEmpty(dataDirOption))
        {
            var given = Path.GetFullPath(dataDirOption);
            return new(given, given, given);
        }
        string? data;
        try
        {
            data = StorePaths.ResolveDataDirectory(null, GameIdentity.Store);
        }
        catch (PreferenceStoreException)
        {
            data = null;   // the game itself says what is wrong with the data folder
        }
        return new(data, PlayerFolders.Config(GameIdentity.Store) ?? data, PlayerFolders.State(GameIdentity.Store) ?? data);
    }
}
