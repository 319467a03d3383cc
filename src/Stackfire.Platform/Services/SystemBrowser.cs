using System.ComponentModel;
using System.Diagnostics;

namespace Stackfire.Platform.Services;

/// <summary>
/// Opens addresses with the desktop's own opener (xdg-open on Linux, open on macOS, the URL handler of
/// rundll32 on Windows). The address goes in as a single argument, never through a shell, and only web and
/// store addresses are let through.
/// </summary>
public sealed class SystemBrowser : IAddressOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "market"];

    private readonly string? openerProgram;
    private readonly string[] openerArguments;
    private readonly Action<ProcessStartInfo> start;

    public SystemBrowser()
        : this(Storage.PlayerFolders.ThisSystem, StartProcess)
    {
    }

    /// <summary>The opener of <paramref name="system"/>; <paramref name="start"/> starts the process (tests replace it).</summary>
    internal SystemBrowser(Storage.DesktopSystem system, Action<ProcessStartInfo> start)
    {
        (openerProgram, openerArguments) = Opener(system);
        this.start = start;
    }

    /// <param name="openerProgram">The program that opens addresses, or null where there is none.</param>
    /// <param name="start">Starts the process; tests replace it.</param>
    internal SystemBrowser(string? openerProgram, Action<ProcessStartInfo> start)
    {
        this.openerProgram = openerProgram;
        openerArguments = [];
        this.start = start;
    }

    /// <summary>Whether this is an http or https address that <see cref="Open"/> would open.</summary>
    public static bool IsWebAddress(string? address) =>
        TryNormalize(address, out var normalized) && normalized.StartsWith("http", StringComparison.OrdinalIgnoreCase);

    public void Open(string address)
    {
        if (!TryNormalize(address, out var normalized))
        {
            DevLog.Log("Refused to open address (only http, https and market addresses are opened): " + address);
            return;
        }
        if (openerProgram is null)
        {
            DevLog.Log("No browser opener on this system; not opening " + normalized);
            return;
        }
        var info = new ProcessStartInfo(openerProgram) { UseShellExecute = false };
        foreach (var a in openerArguments) info.ArgumentList.Add(a);
        info.ArgumentList.Add(normalized);
        try
        {
            start(info);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            DevLog.Log($"Could not start {openerProgram} to open {normalized}: {ex.Message}");
        }
    }

    /// <summary>An absolute address with an allowed scheme, in its escaped form; anything else is refused.</summary>
    internal static bool TryNormalize(string? address, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri))
            return false;
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
            return false;
        if (uri.Scheme == "market")
        {
            // Kept as written: the escaped form would add a "/" after "details" and break the store link.
            var text = address.Trim();
            if (text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
                return false;
            normalized = text;
            return true;
        }
        if (string.IsNullOrEmpty(uri.Host))
            return false;
        normalized = uri.AbsoluteUri;
        return true;
    }

    // Windows' own handler for addresses, without going through cmd's "start" (a shell).
    private static (string Program, string[] Arguments) Opener(Storage.DesktopSystem system) => system switch
    {
        Storage.DesktopSystem.Windows => ("rundll32.exe", ["url.dll,FileProtocolHandler"]),
        Storage.DesktopSystem.MacOS => ("open", []),
        _ => ("xdg-open", []),
    };

    private static void StartProcess(ProcessStartInfo info)
    {
        // Fire and forget: the opener hands the address to the browser and exits on its own.
        using var process = Process.Start(info);
    }
}
