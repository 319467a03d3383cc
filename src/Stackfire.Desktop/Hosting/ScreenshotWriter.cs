using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Saves what has been drawn this frame as a PNG. raylib's TakeScreenshot drops the folder of the path,
/// so the pixels are read and exported here; call before EndDrawing, while the back buffer is still ours.
/// </summary>
public static class ScreenshotWriter
{
    public static bool Save(string path, Action<string> warn)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            warn($"cannot save the screenshot {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        var ok = ExportImage(img, full);
        UnloadImage(img);
        if (!ok) warn($"cannot save the screenshot {full}");
        return ok;
    }
}
