using System.Reflection;
using System.Runtime.InteropServices;

namespace Korvane.Modules;

/// <summary>
/// What every analytics line carries besides its event, so a pipeline can tell lines apart: the launch (session), a
/// pseudonymous installation id (random, kept beside the analytics log, made with the first line), the app's version
/// and the platform.
/// </summary>
public sealed class AnalyticsContext
{
    public const string InstallationFileName = "analytics-installation.txt";

    private readonly Func<string> installation;
    private string? installationId;

    public string Session { get; }
    public string AppVersion { get; }
    public string Platform { get; }
    public string Installation => installationId ??= installation();

    public AnalyticsContext(string session, Func<string> installation, string appVersion, string platform)
    {
        Session = session;
        this.installation = installation;
        AppVersion = appVersion;
        Platform = platform;
    }

    /// <summary>A new session of this program, the installation id kept in <paramref name="folder"/> (in memory without one).</summary>
    public static AnalyticsContext ForThisLaunch(string? folder, Action<string> logError) => new(
        Guid.NewGuid().ToString("N"),
        () => InstallationId(folder, logError),
        (Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0").Split('+')[0],
        RuntimeInformation.RuntimeIdentifier);

    // Read when it is there and sound; otherwise a fresh one, written whole through a temporary file.
    private static string InstallationId(string? folder, Action<string> logError)
    {
        if (folder is null) return Guid.NewGuid().ToString("N");
        var path = Path.Combine(folder, InstallationFileName);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length < 100)
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length == 32 && kept.All(char.IsAsciiHexDigitLower)) return kept;
            }
            var made = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(folder);
            File.WriteAllText(path + ".tmp", made + "\n");
            File.Move(path + ".tmp", path, overwrite: true);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError("analytics: cannot keep the installation id in " + path + ": " + e.Message);
            return Guid.NewGuid().ToString("N");
        }
    }
}
