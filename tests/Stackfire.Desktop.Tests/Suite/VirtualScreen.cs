using System.Diagnostics;

namespace Stackfire.Desktop.Tests.Suite;

/// <summary>An Xvfb screen of the test's own, so the window program is a direct child (a signal reaches it, not
/// a wrapper). Xvfb picks a free display and says which once it is ready.</summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process xvfb;

    public string Display { get; }

    public VirtualScreen()
    {
        Assert.True(File.Exists("/usr/bin/Xvfb") || File.Exists("/usr/local/bin/Xvfb"), "Xvfb is missing: install the Debian package xvfb (.ci/run does)");
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        xvfb = Process.Start(psi)!;
        _ = xvfb.StandardError.ReadToEndAsync();
        var number = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
        Display = ":" + number!.Trim();
    }

    /// <summary>The headless environment with this screen as the display.</summary>
    public Dictionary<string, string?> Environment()
    {
        var env = Child.Headless();
        env["DISPLAY"] = Display;
        return env;
    }

    public void Dispose()
    {
        try { xvfb.Kill(); }
        catch (InvalidOperationException) { }
        xvfb.WaitForExit();
        xvfb.Dispose();
    }
}
