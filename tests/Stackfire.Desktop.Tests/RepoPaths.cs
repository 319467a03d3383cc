/*
 * Climbs from the folder of the test binaries to the nearest parent that holds Stackfire.slnx, and
 * throws if it passes the top without finding one.
 */
namespace Stackfire.Desktop.Tests;

/// <summary>Files of the repository the tests were built from.</summary>
internal static class RepoPaths
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Stackfire.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("no Stackfire.slnx above " + AppContext.BaseDirectory);
        }
    }
}
