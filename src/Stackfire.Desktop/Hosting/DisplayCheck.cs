namespace Stackfire.Desktop.Hosting;

/// <summary>raylib crashes the process without a display, so the window asks first.</summary>
public static class DisplayCheck
{
    public static bool HasDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string Missing =
        "no display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset); run ./play, which starts a virtual screen, or use --headless";
}
