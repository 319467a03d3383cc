using System.Reflection;
using System.Runtime.InteropServices;

namespace Stackfire.Desktop;

/// <summary>What this build calls itself: the name, the version and the commit it was built from.</summary>
public static class BuildInfo
{
    public const string Name = "Stackfire";

    /// <summary>The informational version as built: <c>1.0.0+COMMIT</c>, or <c>1.0.0</c> outside a git clone.</summary>
    private static string Informational =>
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static string Version => Informational.Split('+')[0];

    /// <summary>The first 12 characters of the commit, or "unknown" for a build made outside a git clone.</summary>
    public static string BuildId
    {
        get
        {
            var plus = Informational.IndexOf('+');
            if (plus < 0 || plus == Informational.Length - 1) return "unknown";
            var id = Informational[(plus + 1)..];
            return id.Length > 12 ? id[..12] : id;
        }
    }

    /// <summary>The line --version prints (and the log's first line of each launch).</summary>
    public static string Line => $"{Name} {Version} (build {BuildId}, {RuntimeInformation.RuntimeIdentifier})";
}
