using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stackfire.Desktop.Tests.Suite;

/// <summary>
/// A running child process of the program (or of a probe around it) whose standard output is read line by line
/// as it comes, so a test can act at a moment of the run: signal it, kill it.
/// </summary>
public sealed class Child : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly Task<string> error;
    private readonly List<string> seen = new();

    private Child(ProcessStartInfo psi)
    {
        process = Process.Start(psi)!;
        error = process.StandardError.ReadToEndAsync();
        _ = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
            lines.CompleteAdding();
        });
    }

    /// <summary>The environment every child gets: no display, the network pinned up, no user config.</summary>
    public static Dictionary<string, string?> Headless() => new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["STACKFIRE_NETWORK"] = "up",
    };

    /// <summary>Starts <c>dotnet PROGRAM ARGS</c> (the game unless <paramref name="program"/> names another).</summary>
    public static Child Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? program = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(program ?? ProgramRun.ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        ProgramRun.IsolateFromTheUser(psi);
        foreach (var (k, v) in env ?? Headless())
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return new Child(psi);
    }

    public int Id => process.Id;

    /// <summary>Every line read so far.</summary>
    public IReadOnlyList<string> Seen => seen;

    /// <summary>Reads lines until one matches; false when the output ended or the time ran out first.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            try
            {
                if (!lines.TryTake(out var line, left)) return false;
                seen.Add(line);
                if (match(line)) return true;
            }
            catch (InvalidOperationException)
            {
                return false;   // the output has ended
            }
        }
    }

    /// <summary>Sends a signal (SIGTERM, SIGHUP, SIGINT...) to the child.</summary>
    public void Signal(int signal)
    {
        if (Kill(process.Id, signal) != 0) throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: errno {Marshal.GetLastWin32Error()}");
    }

    /// <summary>SIGKILL: no quit handler, no checkpoint.</summary>
    public void KillNow()
    {
        try { process.Kill(); }
        catch (InvalidOperationException) { }
    }

    /// <summary>Waits for the end; the exit code (a kill on a time-out counts as a failure of the test).</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {timeout.TotalSeconds} s; output:\n{string.Join('\n', seen.TakeLast(20))}");
        }
        process.WaitForExit();
        Drain();
        error.Wait(TimeSpan.FromSeconds(30));   // standard error may still be on its way after the exit
        return process.ExitCode;
    }

    /// <summary>The rest of the output, once the process has ended.</summary>
    public void Drain()
    {
        foreach (var line in lines.GetConsumingEnumerable()) seen.Add(line);
    }

    /// <summary>All of standard error once the process has ended (see <see cref="WaitForExit"/>), else "".</summary>
    public string Error => error.IsCompletedSuccessfully ? error.Result : "";

    /// <summary>True when this process ignores SIGINT, as a background job of a shell does: its children inherit
    /// that, and a program keeps an ignored SIGINT ignored (Ctrl+C at the terminal is not meant for it).</summary>
    public static bool InterruptIgnored()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
        return false;
    }

    /// <summary>The child's resident memory in bytes (from /proc), 0 when it cannot be read.</summary>
    public long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            process.WaitForExit();
        }
        process.Dispose();
    }

    public const int SIGHUP = 1, SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
