using Stackfire.Desktop.CommandLine;
using Stackfire.Game.Boot;
using Stackfire.Platform.Storage;
using Stackfire.Game.Core;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The files the command line asks the program to write (--record, --screenshot, --screenshots): checked before
/// anything starts, so a wrong name replaces nothing. A recording replaces only an empty file or a recording, a
/// screenshot only an empty file or a PNG, and nothing goes into the data folder but recordings in its recordings/.
/// </summary>
public static class OutputFiles
{
    public static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    public const string RecordingKind = "recording of the game";
    public const string PngKind = "PNG picture";

    /// <summary>The first output option that names a file it must not write, as one line; null when all may be written.</summary>
    public static string? Problem(CommandLineOptions o)
    {
        var data = DataDirectory(o.DataDir);
        if (o.Record is { } record && RecordingProblem(record, data) is { } r) return $"--record: {record} {r}";
        if (o.Screenshot is { } shot && ScreenshotProblem(shot, data) is { } s) return $"--screenshot: {shot} {s}";
        if (o.ScreenshotDir is { } dir && OutputFile.FolderProblem(dir, data) is { } d) return $"--screenshots: {dir} {d}";
        return null;
    }

    public static string? RecordingProblem(string path, string? dataDirectory) =>
        OutputFile.Problem(path, RecordingFormat.Magic, RecordingKind, dataDirectory, LaunchRecordings.FolderName);

    public static string? ScreenshotProblem(string path, string? dataDirectory) =>
        OutputFile.Problem(path, PngSignature, PngKind, dataDirectory);

    /// <summary>The player's data folder for these options, or null when none can be found (the game says why).</summary>
    public static string? DataDirectory(string? dataDirOption)
    {
        try
        {
            return StorePaths.ResolveDataDirectory(dataDirOption, GameIdentity.Store);
        }
        catch (PreferenceStoreException)
        {
            return null;
        }
    }
}
