using System.Diagnostics;

namespace Stackfire.Desktop.Tests;

/// <summary>The built program (copied beside the tests) run as a child process.</summary>
public sealed record ProgramRun(int ExitCode, string Output, string Error)
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "stackfire.dll");

    /// <summary>The tests' own window program: the same hosts around the demo scene.</summary>
    public static string DemoWindowPath => Path.Combine(AppContext.BaseDirectory, "demo-window.dll");

    /// <summary>What every run of the program in a test starts with: the user's own remote-config.json must not turn
    /// it into a network run, and it plays the tests' own levels, so that tuning the campaign never moves a test (a
    /// test that names STACKFIRE_LEVELS itself, as the golden run does to remove it, plays the designed levels).</summary>
    public static void IsolateFromTheUser(ProcessStartInfo psi)
    {
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "stackfire-tests-no-config");
        psi.Environment["STACKFIRE_LEVELS"] = FixtureLevels;
    }

    public static string FixtureLevels => Path.Combine(RepoPaths.Root, "tests", "fixtures", "levels");

    public static ProgramRun Start(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? wrapper = null,
        IEnumerable<string>? wrapperArgs = null, int timeoutSeconds = 120, string? program = null)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in wrapperArgs ?? []) psi.ArgumentList.Add(a);
        if (wrapper is not null) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(program ?? ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        IsolateFromTheUser(psi);
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return Run(psi, timeoutSeconds);
    }

    /// <summary>The program on its own virtual screen (Xvfb; .ci/run installs it).</summary>
    public static ProgramRun StartUnderXvfb(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("xvfb-run is missing: install the Debian package xvfb (.ci/run does)");
        // A random first display number, so virtual screens started at the same moment elsewhere do not collide.
        var first = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Start(args, env, wrapper: xvfb, wrapperArgs: ["-a", "-n", first, "-s", "-screen 0 1280x1024x24"]);
    }

    /// <summary>Runs any prepared process (standard output and error redirected) to its end.</summary>
    public static ProgramRun Run(ProcessStartInfo psi, int timeoutSeconds = 120)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new ProgramRun(p.ExitCode, stdout.Result, stderr.Result);
    }
}
