using Raylib_cs;
using Stackfire.Platform.Storage;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Saves what has been drawn this frame as a PNG. raylib's TakeScreenshot drops the folder of the path,
/// so the pixels are read and exported here; call before EndDrawing, while the back buffer is still ours.
/// The picture goes to a temporary file beside the path and is renamed into place once whole; it replaces only
/// an empty file or a PNG.
/// </summary>
public static class ScreenshotWriter
{
    public static bool Save(string path, Action<string> warn)
    {
        string full, temp;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (OutputFiles.ScreenshotProblem(full, null) is { } problem)
            {
                warn($"cannot save the screenshot {full}: it {problem}");
                return false;
            }
            temp = OutputFile.TemporaryPath(full, ".png");
            OutputFile.CreateTemporary(temp).Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            warn($"cannot save the screenshot {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        string? failure = ExportImage(img, temp) ? null : "the picture could not be written";
        UnloadImage(img);
        if (failure is null)
        {
            try
            {
                OutputFile.Commit(temp, full);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
        }
        OutputFile.Discard(temp);
        warn($"cannot save the screenshot {full}: {failure}");
        return false;
    }
}
