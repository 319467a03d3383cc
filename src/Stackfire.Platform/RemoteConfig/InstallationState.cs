using System.Text.Json;
using System.Text.Json.Serialization;
using Stackfire.Platform.Storage;

namespace Stackfire.Platform.RemoteConfig;

/// <summary>What the REST client keeps between launches: the installation (id, refresh token, auth token and its
/// expiry), the ETag and the set it belongs to (an answer of "no change" next launch needs that set), and a
/// throttle end the service asked for. One JSON file in the data folder; the tokens are secrets, so the file is
/// readable by its owner only.</summary>
public sealed record InstallationState
{
    public const string FileName = "remote-config-state.json";
    private const int MaxFileBytes = 1024 * 1024;

    [JsonPropertyName("projectId")] public string? ProjectId { get; init; }
    [JsonPropertyName("appId")] public string? AppId { get; init; }
    [JsonPropertyName("fid")] public string? Fid { get; init; }
    [JsonPropertyName("refreshToken")] public string? RefreshToken { get; init; }
    [JsonPropertyName("authToken")] public string? AuthToken { get; init; }
    [JsonPropertyName("authTokenExpiresAt")] public DateTime? AuthTokenExpiresAt { get; init; }
    [JsonPropertyName("etag")] public string? ETag { get; init; }
    [JsonPropertyName("entries")] public Dictionary<string, string>? Entries { get; init; }
    [JsonPropertyName("fetchTime")] public DateTime? FetchTime { get; init; }
    [JsonPropertyName("throttledUntil")] public DateTime? ThrottledUntil { get; init; }

    [JsonIgnore] public bool HasInstallation => Fid is not null && RefreshToken is not null;

    /// <summary>Reads the file as every outside file is read (a regular file of bounded size, opened without
    /// waiting); a missing one gives an empty state, a damaged one, a folder, a pipe or a device an empty state and a line saying so.</summary>
    public static InstallationState Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path) && !Directory.Exists(path)) return new InstallationState();
        try
        {
            var state = JsonSerializer.Deserialize(InputFile.ReadText(path, MaxFileBytes), InstallationStateJson.Default.InstallationState) ?? throw new InvalidDataException("it holds null");
            if (state.Fid is not null && !InstallationId.IsValid(state.Fid)) throw new InvalidDataException("its installation id is malformed");
            if (state.Entries is { } e && e.Values.Any(v => v is null)) throw new InvalidDataException("a value is null");
            // These go into request headers as they stand.
            if (!IsHeaderText(state.RefreshToken) || !IsHeaderText(state.AuthToken) || !IsHeaderText(state.ETag))
                throw new InvalidDataException("a token holds characters a request cannot carry");
            return state;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InputFileException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"{FileName} in {Path.GetDirectoryName(path)} is damaged ({Reason(e)}); it is replaced by a fresh installation";
            return new InstallationState();
        }
    }

    /// <summary>Null, or visible ASCII and spaces only: nothing that could end a header line.</summary>
    public static bool IsHeaderText(string? text) => text is null || (text.Length is > 0 and <= 4096 && text.All(c => c is >= ' ' and <= '~'));

    private static string Reason(Exception e) => e switch
    {
        JsonException => "not the JSON it should be",
        InvalidDataException => e.Message,
        InputFileException => "it " + e.Message,
        _ => "cannot be read: " + e.GetType().Name,
    };

    /// <summary>Writes the whole file anew: a temporary file beside it, then a rename, so a kill leaves the old or the new file, never half of one.</summary>
    public void Save(string path)
    {
        var temp = path + ".tmp";
        // Made anew, never opened where it stands: a pipe left under that name would hold the write forever.
        if (File.Exists(temp)) File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, this, InstallationStateJson.Default.InstallationState);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    // The id format: 22 characters of URL-safe base64 from 17 random bytes whose first four bits are 0111.
    internal static class InstallationId
    {
        public static bool IsValid(string fid) =>
            fid.Length == 22 && fid[0] is 'c' or 'd' or 'e' or 'f' && fid.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

        public static string Create()
        {
            Span<byte> bytes = stackalloc byte[17];
            System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
            bytes[0] = (byte)(0x70 | (bytes[0] & 0x0F));
            return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_')[..22];
        }
    }
}
