/*
 * Runs the current program as a child of xvfb-run with the same benchmark and arguments, waits for
 * it and hands back its exit code, or 1 when xvfb-run isn't found.
 */
using System.Diagnostics;

namespace Stackfire.Bench;

/// <summary>Starts this benchmark again under a virtual screen, for the ones that need a window.</summary>
internal static class Xvfb
{
    public static int Rerun(string bench, string[] args)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Console.Error.WriteLine($"{bench} bench: no display and no xvfb-run (Debian package xvfb) to make one");
            return 1;
        }
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        // -a picks a free display number; the screen setting must stay one argument, since -s
        // takes a single string.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }) psi.ArgumentList.Add(a);
        var self = Environment.ProcessPath!;
        psi.ArgumentList.Add(self);
        // Under the dotnet host the process path is the host itself, so it needs the assembly to
        // run.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Xvfb).Assembly.Location);
        psi.ArgumentList.Add(bench);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
