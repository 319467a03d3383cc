using System.Runtime.InteropServices;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// raylib takes the process down when it cannot reach a display, so the window asks first: on Linux an
/// X display (XWayland on a Wayland desktop) must be set and must accept a connection. The same look
/// tells whether OpenGL will run on a graphics card (the server offers direct rendering) or on the processor.
/// </summary>
public static partial class DisplayCheck
{
    public const string Missing =
        "no display to open the window on (DISPLAY is unset); run ./play, which starts a virtual screen, or use --headless";

    /// <summary>Why the window cannot open, or null when it can.</summary>
    public static string? Problem() => Probe().Problem;

    private static (string? Problem, bool HardwareGl)? probed;
    // Held open for the life of the process: an X server resets itself when its last client leaves
    // (xvfb-run starts Xvfb that way), and the window's connection would then fail while it does.
    private static IntPtr connection;

    /// <summary>The display's state: a problem, or whether its OpenGL is likely drawn by a graphics card.</summary>
    public static (string? Problem, bool HardwareGl) Probe() => probed ??= Look();

    private static (string? Problem, bool HardwareGl) Look()
    {
        if (!OperatingSystem.IsLinux()) return (null, true);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return (Missing, false);
        try
        {
            // The window's own X11 code starts with XInitThreads, which must come before any other Xlib call.
            XInitThreads();
            connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
                return ($"cannot connect to the display '{display}'; run ./play, which starts a virtual screen, or use --headless", false);
            // Xvfb and other servers without a graphics driver offer none of these; Mesa then draws on the processor.
            var hardware = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is not ("1" or "true")
                && (Has(connection, "DRI3") || Has(connection, "DRI2") || Has(connection, "NV-GLX"));
            return (null, hardware);
        }
        catch (DllNotFoundException)
        {
            return ("the X11 client library is missing (Debian package libx11-6); ./play installs what the window needs", false);
        }
    }

    private static bool Has(IntPtr display, string extension) => XQueryExtension(display, extension, out _, out _, out _) != 0;

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
