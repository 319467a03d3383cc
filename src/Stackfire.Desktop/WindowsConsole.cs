using System.Runtime.InteropServices;

namespace Stackfire.Desktop;

/// <summary>
/// On Windows the program is built without a console window, so that a player starting it from the desktop sees
/// only the game. Started from a terminal, it writes into that terminal's console instead (--help, --version,
/// --events, errors); output sent to a file or a pipe goes there as usual.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Fails harmlessly when started from the desktop (no parent console) or when it already has one.
        _ = AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
