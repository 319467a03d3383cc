namespace Stackfire.Desktop.CommandLine;

/// <summary>The environment variables the program reads, checked before anything runs so a typo is reported
/// instead of quietly ignored.</summary>
public static class EnvironmentSettings
{
    public const string Network = "STACKFIRE_NETWORK";
    public const string Levels = "STACKFIRE_LEVELS";

    public const string Help = """
        environment:
          STACKFIRE_NETWORK=up|down  pin the connection check (otherwise the network interfaces decide)
          STACKFIRE_LEVELS=DIR       read the level files from DIR instead of the ones beside the program
          STACKFIRE_KEEP_DATA=1      ./play with no display keeps its temporary data folder
        exit codes: 0 done, 1 could not run, 2 bad command line or environment variable,
          3 the built-in player stopped making progress (no level won, no section change for 5 game minutes)
        """;

    /// <summary>One error line for a variable with a value the program cannot use, or null when all are fine.</summary>
    public static string? Problem(Func<string, string?> get)
    {
        var network = get(Network);
        if (!string.IsNullOrEmpty(network) && network is not ("up" or "down"))
            return $"{Network} must be 'up' or 'down', got '{network}'";
        var levels = get(Levels);
        if (levels is not null && levels.Contains('\0'))
            return $"{Levels} contains a NUL character";
        return null;
    }
}
