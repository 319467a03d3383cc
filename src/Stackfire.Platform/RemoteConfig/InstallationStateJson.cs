using System.Text.Json.Serialization;

namespace Stackfire.Platform.RemoteConfig;

/// <summary>The state file's JSON, made at build time: no reflection at run time, so a trimmed build keeps it whole.</summary>
[JsonSerializable(typeof(InstallationState))]
internal sealed partial class InstallationStateJson : JsonSerializerContext;
