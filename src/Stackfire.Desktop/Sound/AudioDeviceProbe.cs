namespace Stackfire.Desktop.Sound;

/// <summary>
/// Whether a sound device can be there at all. On Linux without sound hardware or a sound server,
/// opening the device only fills standard error with ALSA complaints, so the window stays silent at once.
/// </summary>
public static class AudioDeviceProbe
{
    /// <summary>STACKFIRE_AUDIO=on tries the device whatever is found, =off never opens it.</summary>
    public static bool MayHaveDevice()
    {
        switch (Environment.GetEnvironmentVariable("STACKFIRE_AUDIO"))
        {
            case "on": return true;
            case "off": return false;
        }
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
