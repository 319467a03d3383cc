using System.Runtime.InteropServices;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT ask for the same orderly quit as the pause panel's Quit: the frame loop sees
/// <see cref="Asked"/> at its next frame and quits on the main thread, so the quit save runs. The signal itself
/// arrives on another thread and only sets the flag. A second signal, once one is waiting, ends the program the
/// usual way (a quit that hangs can still be stopped).
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT];

    private readonly List<PosixSignalRegistration> registrations = new();
    private int asked;

    public QuitSignals()
    {
        foreach (var signal in Handled)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal (SIGHUP on some); the others still quit in order.
            }
        }
    }

    /// <summary>A quit was asked for by a signal.</summary>
    public bool Asked => Volatile.Read(ref asked) != 0;

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref asked, 1) == 0) context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
