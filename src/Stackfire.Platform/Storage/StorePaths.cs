namespace Stackfire.Platform.Storage;

/// <summary>Where the saved progress lives on disk.</summary>
public static class StorePaths
{
    public const string AppFolderName = "stackfire";
    public const string StoreFileName = "progress.db";

    /// <summary><c>$XDG_DATA_HOME/stackfire</c>, else <c>~/.local/share/stackfire</c>.</summary>
    public static string DefaultDataDirectory() =>
        DefaultDataDirectory(
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultDataDirectory(string? xdgDataHome, string? home)
    {
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, AppFolderName);
        if (string.IsNullOrEmpty(home))
            throw new PreferenceStoreException(
                "",
                "Cannot find a folder for the saved progress: neither XDG_DATA_HOME nor HOME is set; pass --data-dir DIR.");
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>The data folder to use: the <c>--data-dir</c> value when given, else the default.</summary>
    public static string ResolveDataDirectory(string? dataDirOption) =>
        string.IsNullOrEmpty(dataDirOption) ? DefaultDataDirectory() : Path.GetFullPath(dataDirOption);

    public static string StoreFile(string dataDirectory) => Path.Combine(dataDirectory, StoreFileName);
}
