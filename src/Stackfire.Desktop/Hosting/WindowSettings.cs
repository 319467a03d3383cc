using Stackfire.Platform.Storage;
using System.Globalization;

namespace Stackfire.Desktop.Hosting;

/// <summary>Where the window was and how big, in screen coordinates, when it was last closed out of fullscreen.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height);

/// <summary>
/// The desktop's own settings, kept in a small text file in the settings folder: sound on or off, the master,
/// effects and music volumes, fullscreen, the window's size and place, pausing when the window loses focus,
/// and the store page the rating prompt opens.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window-settings.txt";
    /// <summary>The store page a rating leads to on the desktop unless the settings name another.</summary>
    public const string DefaultStorePage = "https://stackfire.game/rate";

    private readonly string? path;
    private string written = "";

    public bool SoundOn { get; set; } = true;
    public float MasterVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public bool Fullscreen { get; set; }
    /// <summary>Null until the window has been closed once (the first launch centres the default size).</summary>
    public WindowPlace? Place { get; set; }
    public bool PauseOnFocusLoss { get; set; } = true;
    public string StorePage { get; set; } = DefaultStorePage;
    /// <summary>What was read, for the log: the file and how many settings it held, or that defaults are used.</summary>
    public string Source { get; private set; } = "defaults";

    private WindowSettings(string? path) => this.path = path;

    /// <summary>Reads the file; a missing or unreadable file gives the defaults, a bad line is ignored.</summary>
    public static WindowSettings Load(string? folder, Action<string> warn) => Load(folder, null, warn);

    /// <param name="olderFolder">Where an older build kept the file (the data folder): read when the settings folder has none yet.</param>
    public static WindowSettings Load(string? folder, string? olderFolder, Action<string> warn)
    {
        var s = new WindowSettings(folder is null ? null : Path.Combine(folder, FileName));
        var from = s.path;
        if (from is null || !Present(from))
            from = olderFolder is null ? null : Path.Combine(olderFolder, FileName);
        if (from is null || !Present(from)) return s;
        try
        {
            int read = 0;
            // Read as every outside file is: a regular file of bounded size (a pipe would hold the start, a folder
            // is said so).
            foreach (var raw in InputFile.ReadText(from, MaxFileBytes).Split('\n'))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var eq = line.IndexOf('=');
                if (eq < 0) continue;
                if (s.Read(line[..eq].Trim(), line[(eq + 1)..].Trim())) read++;
            }
            s.Source = $"{from} ({read} settings)";
            s.written = from == s.path ? s.Text() : "";
        }
        catch (InputFileException e)
        {
            warn($"{from} {e.Message}; using the default settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"cannot read {from}: {e.Message}; using the default settings");
        }
        return s;
    }

    private static bool Present(string path) => File.Exists(path) || Directory.Exists(path);

    private const int MaxFileBytes = 64 * 1024;

    private bool Read(string key, string value)
    {
        switch (key)
        {
            case "sound" when OnOff(value) is { } on: SoundOn = on; return true;
            case "fullscreen" when OnOff(value) is { } on: Fullscreen = on; return true;
            case "pause-on-focus-loss" when OnOff(value) is { } on: PauseOnFocusLoss = on; return true;
            case "master-volume" when Percent(value) is { } v: MasterVolume = v; return true;
            case "effects-volume" when Percent(value) is { } v: EffectsVolume = v; return true;
            case "music-volume" when Percent(value) is { } v: MusicVolume = v; return true;
            case "window" when ReadPlace(value) is { } p: Place = p; return true;
            case "store-page" when Stackfire.Platform.Services.SystemBrowser.IsWebAddress(value): StorePage = value; return true;
        }
        return false;
    }

    private static bool? OnOff(string v) => v switch { "on" => true, "off" => false, _ => null };

    private static float? Percent(string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 100 ? p / 100f : null;

    // WIDTHxHEIGHT+X+Y, the place of the window's top-left corner (it may be negative on a monitor left of the main one).
    private static WindowPlace? ReadPlace(string v)
    {
        var x = v.IndexOf('x');
        var plus = v.IndexOfAny(['+', '-'], x + 1);
        if (x <= 0 || plus < 0) return null;
        var second = v.IndexOfAny(['+', '-'], plus + 1);
        if (second < 0) return null;
        var c = CultureInfo.InvariantCulture;
        if (int.TryParse(v[..x], NumberStyles.None, c, out var w) && int.TryParse(v[(x + 1)..plus], NumberStyles.None, c, out var h)
            && int.TryParse(v[plus..second], NumberStyles.AllowLeadingSign, c, out var px) && int.TryParse(v[second..], NumberStyles.AllowLeadingSign, c, out var py)
            && w is >= 100 and <= 16384 && h is >= 100 and <= 16384 && Math.Abs(px) <= 65536 && Math.Abs(py) <= 65536)
            return new WindowPlace(px, py, w, h);
        return null;
    }

    private string Text()
    {
        var c = CultureInfo.InvariantCulture;
        static string On(bool b) => b ? "on" : "off";
        var lines = new List<string>
        {
            "# Stackfire window settings",
            "sound=" + On(SoundOn),
            "master-volume=" + ((int)MathF.Round(MasterVolume * 100)).ToString(c),
            "effects-volume=" + ((int)MathF.Round(EffectsVolume * 100)).ToString(c),
            "music-volume=" + ((int)MathF.Round(MusicVolume * 100)).ToString(c),
            "fullscreen=" + On(Fullscreen),
            "pause-on-focus-loss=" + On(PauseOnFocusLoss),
        };
        if (Place is { } p) lines.Add(string.Create(c, $"window={p.Width}x{p.Height}{p.X:+0;-0}{p.Y:+0;-0}"));
        lines.Add("# the page the rating prompt opens (an http or https address)");
        lines.Add("store-page=" + StorePage);
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>Writes the file when a setting changed (creating the folder); a failure is reported and the settings still apply.</summary>
    public void Save(Action<string> warn)
    {
        if (path is null) return;
        var text = Text();
        if (text == written) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            if (File.Exists(temp)) File.Delete(temp);   // made anew: a pipe left under that name would hold the write
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            written = text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"cannot save {path}: {e.Message}");
        }
    }
}
