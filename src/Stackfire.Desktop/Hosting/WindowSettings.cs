using Stackfire.Platform.Storage;

namespace Stackfire.Desktop.Hosting;

/// <summary>The window's own settings (sound on or off), kept in a small text file in the data folder.</summary>
public sealed class WindowSettings
{
    public const string FileName = "window-settings.txt";
    private const int MaxFileBytes = 64 * 1024;

    private readonly string? path;

    public bool SoundOn { get; set; } = true;

    private WindowSettings(string? path) => this.path = path;

    /// <summary>Reads the file; a missing or unreadable file gives the defaults, a bad line is ignored.</summary>
    public static WindowSettings Load(string? dataDirectory, Action<string> warn)
    {
        var s = new WindowSettings(dataDirectory is null ? null : Path.Combine(dataDirectory, FileName));
        if (s.path is null || (!File.Exists(s.path) && !Directory.Exists(s.path))) return s;
        string text;
        try
        {
            // Read as every outside file is: a regular file of bounded size (a pipe would hold the start).
            text = InputFile.ReadText(s.path, MaxFileBytes);
        }
        catch (InputFileException e)
        {
            warn($"{s.path} {e.Message}; using the default settings");
            return s;
        }
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (key == "sound" && value is "on" or "off") s.SoundOn = value == "on";
        }
        return s;
    }

    /// <summary>Writes the file (creating the folder); a failure is reported and the setting still applies.</summary>
    public void Save(Action<string> warn)
    {
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            if (File.Exists(temp)) File.Delete(temp);   // made anew: a pipe left under that name would hold the write
            File.WriteAllText(temp, $"# Stackfire window settings\nsound={(SoundOn ? "on" : "off")}\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"cannot save {path}: {e.Message}");
        }
    }
}
