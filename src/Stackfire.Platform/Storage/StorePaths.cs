namespace Stackfire.Platform.Storage;

/// <summary>Where the saved progress lives on disk.</summary>
public static class StorePaths
{
    public const string StoreFileName = "progress.db";

    /// <summary>The system's place for the save (<see cref="PlayerFolders.Data(StoreIdentity)"/>): on Linux
    /// <c>$XDG_DATA_HOME/FOLDER</c>, else <c>~/.local/share/FOLDER</c>, FOLDER being the identity's folder name.</summary>
    public static string DefaultDataDirectory(StoreIdentity identity) => PlayerFolders.Data(identity);

    internal static string DefaultDataDirectory(string? xdgDataHome, string? home, StoreIdentity identity, bool homeExists = true)
    {
        ArgumentNullException.ThrowIfNull(identity);
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, identity.FolderName);
        if (string.IsNullOrEmpty(home))
            throw new PreferenceStoreException(
                "",
                $"Cannot find a folder for the saved progress: neither XDG_DATA_HOME nor HOME is set; {identity.OtherFolderHint}.");
        // A missing home is not made here: it is a mistake of the setup, not a folder of the game's.
        if (!homeExists)
            throw new PreferenceStoreException(
                "",
                $"Cannot find a folder for the saved progress: HOME is {home}, which is not an existing folder, and XDG_DATA_HOME is not set; {identity.OtherFolderHint}.");
        return Path.Combine(home, ".local", "share", identity.FolderName);
    }

    /// <summary>The data folder to use: the one the host was given when it was given one, else the default.</summary>
    public static string ResolveDataDirectory(string? dataDirOption, StoreIdentity identity) =>
        string.IsNullOrEmpty(dataDirOption) ? DefaultDataDirectory(identity) : Path.GetFullPath(dataDirOption);

    public static string StoreFile(string dataDirectory) => Path.Combine(dataDirectory, StoreFileName);
}
