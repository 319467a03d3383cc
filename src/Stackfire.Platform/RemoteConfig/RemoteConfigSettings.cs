using System.Net;

namespace Stackfire.Platform.RemoteConfig;

/// <summary>Where and as whom the REST client asks. <see cref="ApiKey"/> is a secret of the project: it goes into a
/// request header only, never into a log line, an error or an address.</summary>
public sealed record RemoteConfigSettings
{
    public const string DefaultInstallationsBaseUrl = "https://firebaseinstallations.googleapis.com";
    public const string DefaultRemoteConfigBaseUrl = "https://firebaseremoteconfig.googleapis.com";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    public required string ProjectId { get; init; }
    public required string AppId { get; init; }
    public required string ApiKey { get; init; }
    public string InstallationsBaseUrl { get; init; } = DefaultInstallationsBaseUrl;
    public string RemoteConfigBaseUrl { get; init; } = DefaultRemoteConfigBaseUrl;
    /// <summary>The player's language tag sent with the fetch; null: the system's (<see cref="SystemLanguage.Current"/>).</summary>
    public string? LanguageCode { get; init; }
    /// <summary>The app's version sent with the fetch (conditions on it are the service's); null: the program's own.</summary>
    public string? AppVersion { get; init; }
    /// <summary>The whole fetch (installation, token and fetch together) gives up after this.</summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    // The key stays out of record printing.
    public override string ToString() => $"project {ProjectId}, app {AppId}, {InstallationsBaseUrl}, {RemoteConfigBaseUrl}";

    /// <summary>What is wrong with these settings, in words naming the field (never its secret value); null when none.</summary>
    public string? Problem()
    {
        if (!IsProjectId(ProjectId)) return "'projectId' must be the project's id or number (letters, digits and '-', at most 64)";
        if (string.IsNullOrWhiteSpace(AppId) || AppId.Length > 200 || AppId.Any(char.IsControl))
            return "'appId' must be the app id (text of at most 200 characters)";
        if (string.IsNullOrEmpty(ApiKey) || ApiKey.Length > 200 || ApiKey.Any(c => c <= ' ' || c > '~'))
            return "'apiKey' must be the API key (at most 200 visible ASCII characters, no spaces)";
        if (Timeout <= TimeSpan.Zero || Timeout > TimeSpan.FromMinutes(2)) return "'timeoutSeconds' must be above 0 and at most 120";
        return BaseUrlProblem("installationsBaseUrl", InstallationsBaseUrl) ?? BaseUrlProblem("remoteConfigBaseUrl", RemoteConfigBaseUrl);
    }

    private static bool IsProjectId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>https anywhere; plain http only to this machine, where nothing travels over a network.</summary>
    public static string? BaseUrlProblem(string field, string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http"))
            return $"'{field}' must be an absolute https address";
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return $"'{field}' must not hold a user name, a query or a fragment";
        if (uri.Scheme == "http" && !IsLoopback(uri))
            return $"'{field}' uses plain http to {uri.Host}: http is allowed only for a loopback address (127.0.0.1, ::1, localhost); use https";
        return null;
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
