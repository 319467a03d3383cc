using System.Text.Json;
using Stackfire.Platform.RemoteConfig;
using Stackfire.Game.Core;

namespace Stackfire.Game.Remote;

/// <summary>
/// remote-config.json: which project the remote flags are fetched from. One JSON object with <c>projectId</c>,
/// <c>appId</c>, <c>apiKey</c> and optionally <c>installationsBaseUrl</c>, <c>remoteConfigBaseUrl</c> (the public
/// services by default) and <c>timeoutSeconds</c>. Messages name fields, never the key's value.
/// </summary>
public static class RemoteConfigFile
{
    public const string FileName = "remote-config.json";

    private static readonly string[] Fields = ["projectId", "appId", "apiKey", "installationsBaseUrl", "remoteConfigBaseUrl", "timeoutSeconds"];

    /// <summary>remote-config.json in the system's config folder (on Linux <c>$XDG_CONFIG_HOME/stackfire</c>, else
    /// <c>~/.config/stackfire</c>); null without one.</summary>
    public static string? DefaultPath() =>
        Stackfire.Platform.Storage.PlayerFolders.Config(Core.GameIdentity.Store) is { } folder ? Path.Combine(folder, FileName) : null;

    /// <summary>The Linux place, from these two values.</summary>
    public static string? DefaultPath(string? xdgConfigHome, string? home) =>
        Stackfire.Platform.Storage.PlayerFolders.Config(Stackfire.Platform.Storage.DesktopSystem.Linux, n => n == "XDG_CONFIG_HOME" ? xdgConfigHome : null, home, Core.GameIdentity.Store)
            is { } folder ? Path.Combine(folder, FileName) : null;

    /// <exception cref="InvalidDataException">The file cannot be read or is not complete and sound; the message starts with its path.</exception>
    public static RemoteConfigSettings Load(string path)
    {
        string text = JsonInput.ReadFile(path, "remote configuration settings file", m => new InvalidDataException(m));
        var doc = JsonInput.Parse(text, out var error)
            // The parser's own words may quote the text, and the text holds the key.
            ?? throw Bad(path, error!.StartsWith("not valid JSON", StringComparison.Ordinal) ? error.Split(':')[0] : error);
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(path, "it must hold one JSON object");
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(Fields, p.Name) < 0) throw Bad(path, $"unknown key '{JsonInput.Shown(p.Name)}' (known: {string.Join(", ", Fields)})");

            string? Text(string name, bool required)
            {
                if (!root.TryGetProperty(name, out var v)) return required ? throw Bad(path, $"'{name}' is missing") : null;
                if (v.ValueKind != JsonValueKind.String) throw Bad(path, $"'{name}' must be a text");
                return v.GetString();
            }

            var timeout = RemoteConfigSettings.DefaultTimeout;
            if (root.TryGetProperty("timeoutSeconds", out var t))
            {
                if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out var sec) || !double.IsFinite(sec) || sec <= 0 || sec > 120)
                    throw Bad(path, "'timeoutSeconds' must be a number above 0 and at most 120");
                timeout = TimeSpan.FromSeconds(sec);
            }
            var settings = new RemoteConfigSettings
            {
                ProjectId = Text("projectId", true)!,
                AppId = Text("appId", true)!,
                ApiKey = Text("apiKey", true)!,
                InstallationsBaseUrl = Text("installationsBaseUrl", false) ?? RemoteConfigSettings.DefaultInstallationsBaseUrl,
                RemoteConfigBaseUrl = Text("remoteConfigBaseUrl", false) ?? RemoteConfigSettings.DefaultRemoteConfigBaseUrl,
                Timeout = timeout,
            };
            if (settings.Problem() is { } problem) throw Bad(path, problem);
            return settings;
        }
    }

    private static InvalidDataException Bad(string path, string why) => new($"{Path.GetFileName(path)}: {why} ({path})");
}
