using System.Diagnostics;
using System.Text;

namespace Stackfire.Desktop.Tests;

/// <summary>
/// An Xvfb screen of the window's size for a test that drives the real mouse with xdotool while the program runs
/// (xvfb-run hides its display number).
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process xvfb;
    public string Display { get; }

    private VirtualScreen(Process xvfb, string display) => (this.xvfb, Display) = (xvfb, display);

    public static VirtualScreen Start()
    {
        // A random high display number (the low ones are people's own and other tests' fixed ones), tried again if taken.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var number = Random.Shared.Next(30000, 60000);
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { $":{number}", "-screen", "0", "540x960x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start (the Debian package xvfb; .ci/run installs it)");
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var wait = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}") && wait.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{number}")) return new VirtualScreen(p, $":{number}");
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("no virtual screen could be started");
    }

    /// <summary>Runs the program on this screen; <paramref name="onLine"/> sees each line of its standard output as it
    /// comes and may run xdotool commands on the screen (the second argument).</summary>
    public ProgramRun Run(IEnumerable<string> args, Dictionary<string, string?> env, Action<string, Action<string>> onLine, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramRun.ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        ProgramRun.IsolateFromTheUser(psi);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (k, v) in env)
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var error = p.StandardError.ReadToEndAsync();
        var reader = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } l)
            {
                output.Append(l).Append('\n');
                onLine(l, Xdotool);
            }
        });
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish in {timeoutSeconds} s");
        }
        reader.Wait();
        return new ProgramRun(p.ExitCode, output.ToString(), error.Result);
    }

    private void Xdotool(string commands)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in commands.Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var x = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start (the Debian package xdotool)");
        x.WaitForExit();
    }

    public void Dispose()
    {
        // Asked to end, not killed: Xvfb then removes its socket and lock files.
        if (!xvfb.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit();
            if (!xvfb.WaitForExit(TimeSpan.FromSeconds(10))) xvfb.Kill();
        }
        xvfb.Dispose();
    }
}
