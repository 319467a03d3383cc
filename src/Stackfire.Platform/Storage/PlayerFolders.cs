namespace Stackfire.Platform.Storage;

/// <summary>The desktop systems, each with its own places for a player's files.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

/// <summary>
/// Where each system keeps a player's files: the data (the save), the config (settings the player may edit) and
/// the state (logs, recordings). Linux follows the XDG rules; Windows uses the roaming and local application
/// data folders; macOS its Library. A save made by an older build, which used the Linux folder everywhere, is
/// still found there until the new place holds one.
/// </summary>
public static class PlayerFolders
{
    public static DesktopSystem ThisSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    public static string Data(StoreIdentity identity) =>
        // On Linux a HOME that names no folder is said as such, not as a HOME that is not set.
        ThisSystem == DesktopSystem.Linux
            ? StorePaths.DefaultDataDirectory(Variable("XDG_DATA_HOME"), Home, identity, homeExists: Home is not { } h || Directory.Exists(h))
            : Data(ThisSystem, Variable, Home, identity, File.Exists);

    /// <summary>Null when the system gives no folder to put it in (no HOME, or a HOME that names no folder).</summary>
    public static string? Config(StoreIdentity identity) => Config(ThisSystem, Variable, ExistingHome, identity);

    /// <summary>Null when the system gives no folder to put it in (no HOME, or a HOME that names no folder).</summary>
    public static string? State(StoreIdentity identity) => State(ThisSystem, Variable, ExistingHome, identity);

    // A missing home is a mistake of the setup: making the log's or the settings' folder in it would make HOME too.
    private static string? ExistingHome => Home is { } h && Directory.Exists(h) ? h : null;

    /// <param name="variable">Reads an environment variable (XDG_*_HOME, APPDATA, LOCALAPPDATA).</param>
    /// <param name="home">The user's home folder, if known.</param>
    /// <param name="fileExists">Tells whether a save file is there (for the older builds' folder).</param>
    /// <exception cref="PreferenceStoreException">No folder can be found for the save.</exception>
    public static string Data(DesktopSystem system, Func<string, string?> variable, string? home, StoreIdentity identity, Func<string, bool> fileExists)
    {
        ArgumentNullException.ThrowIfNull(identity);
        var xdg = variable("XDG_DATA_HOME");
        if (system == DesktopSystem.Linux) return StorePaths.DefaultDataDirectory(xdg, home, identity);
        var here = system == DesktopSystem.Windows
            ? Under(system, Rooted(system, variable("APPDATA")) ?? Under(system, home, "AppData", "Roaming"), AppFolder(identity))
            : Under(system, home, "Library", "Application Support", AppFolder(identity));
        string? older = null;
        try
        {
            older = StorePaths.DefaultDataDirectory(xdg, home, identity);
        }
        catch (PreferenceStoreException)
        {
            // No older place to look in either.
        }
        if (here is null) return older ?? StorePaths.DefaultDataDirectory(xdg, home, identity);
        if (older is not null && !fileExists(Combine(system, here, StorePaths.StoreFileName)) && fileExists(StorePaths.StoreFile(older)))
            return older;
        return here;
    }

    public static string? Config(DesktopSystem system, Func<string, string?> variable, string? home, StoreIdentity identity) => system switch
    {
        DesktopSystem.Linux => Under(system, Rooted(system, variable("XDG_CONFIG_HOME")) ?? Under(system, home, ".config"), identity.FolderName),
        // Settings sit beside the save here: both roam with the player.
        DesktopSystem.Windows => Under(system, Rooted(system, variable("APPDATA")) ?? Under(system, home, "AppData", "Roaming"), AppFolder(identity)),
        _ => Under(system, home, "Library", "Application Support", AppFolder(identity)),
    };

    public static string? State(DesktopSystem system, Func<string, string?> variable, string? home, StoreIdentity identity) => system switch
    {
        DesktopSystem.Linux => Under(system, Rooted(system, variable("XDG_STATE_HOME")) ?? Under(system, home, ".local", "state"), identity.FolderName),
        DesktopSystem.Windows => Under(system, Rooted(system, variable("LOCALAPPDATA")) ?? Under(system, home, "AppData", "Local"), AppFolder(identity)),
        _ => Under(system, home, "Library", "Logs", AppFolder(identity)),
    };

    private static string AppFolder(StoreIdentity identity) => identity.ApplicationName ?? identity.FolderName;

    // The XDG rules (and common sense on Windows) ignore a relative folder in these variables.
    private static string? Rooted(DesktopSystem system, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (system != DesktopSystem.Windows) return path.StartsWith('/') ? path : null;
        bool drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/';
        return drive || path.StartsWith(@"\\", StringComparison.Ordinal) ? path : null;
    }

    private static string? Under(DesktopSystem system, string? root, params string[] parts)
    {
        if (string.IsNullOrEmpty(root)) return null;
        var path = root;
        foreach (var p in parts) path = Combine(system, path, p);
        return path;
    }

    // The system's own separator, so the choices of each system can be checked on any machine.
    private static string Combine(DesktopSystem system, string a, string b)
    {
        char sep = system == DesktopSystem.Windows ? '\\' : '/';
        return a.TrimEnd('/', '\\') + sep + b;
    }

    private static string? Variable(string name)
    {
        var value = Environment.GetEnvironmentVariable(name);
        if (!string.IsNullOrEmpty(value) || !OperatingSystem.IsWindows()) return value;
        var known = name switch
        {
            "APPDATA" => Environment.SpecialFolder.ApplicationData,
            "LOCALAPPDATA" => Environment.SpecialFolder.LocalApplicationData,
            _ => (Environment.SpecialFolder?)null,
        };
        return known is { } f ? Environment.GetFolderPath(f) : null;
    }

    // HOME itself, not the profile folder the runtime reports: that one reads as unset when HOME names a missing folder.
    private static string? Home =>
        Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h ? h
        : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } p ? p : null;
}
