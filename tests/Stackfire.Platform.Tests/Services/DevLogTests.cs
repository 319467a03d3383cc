using Stackfire.Platform.Services;

namespace Stackfire.Platform.Tests.Services;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalDevLogCollection
{
    public const string Name = "global developer log";
}

/// <summary>These switch the process-wide log, so they run alone.</summary>
[Collection(GlobalDevLogCollection.Name)]
public sealed class DevLogTests
{
    [Fact]
    public void Lines_reach_the_sink_with_the_prefix_only_while_switched_on()
    {
        var lines = new List<string>();
        var token = Guid.NewGuid().ToString("N");
        var (sink, enabled) = (DevLog.Sink, DevLog.Enabled);
        try
        {
            DevLog.Sink = line => { lock (lines) lines.Add(line); };
            DevLog.Enabled = false;
            DevLog.Log("off " + token);
            DevLog.Enabled = true;
            DevLog.Log("Has Internet " + token);
            DevLog.LogError("Corrupt preference file for " + token);
        }
        finally
        {
            (DevLog.Sink, DevLog.Enabled) = (sink, enabled);
        }

        // Other code may log meanwhile; only this test's lines matter.
        Assert.Equal(
            ["[dev] Has Internet " + token, "[dev] error: Corrupt preference file for " + token],
            lines.Where(l => l.Contains(token)));
    }

    [Fact]
    public void Installing_services_switches_the_log_to_their_development_mode_until_disposed()
    {
        var (before, beforeLog) = (App.Services, DevLog.Enabled);
        var dev = AppServices.ForTests(isDevelopmentMode: true);

        using (App.Install(dev))
        {
            Assert.Same(dev, App.Services);
            Assert.True(DevLog.Enabled);
            using (App.Install(AppServices.ForTests()))
                Assert.False(DevLog.Enabled);
            Assert.True(DevLog.Enabled);
        }

        Assert.Same(before, App.Services);
        Assert.Equal(beforeLog, DevLog.Enabled);
    }

    [Fact]
    public async Task A_capture_gets_the_lines_of_its_own_flow_instead_of_the_sink()
    {
        var sunk = new List<string>();
        var token = Guid.NewGuid().ToString("N");
        var (sink, enabled) = (DevLog.Sink, DevLog.Enabled);
        try
        {
            DevLog.Sink = line => { lock (sunk) sunk.Add(line); };
            DevLog.Enabled = true;
            using (var capture = DevLog.Capture())
            {
                DevLog.Log("mine " + token);
                await Task.Run(() => DevLog.Log("same flow " + token));
                Assert.Equal(["mine " + token, "same flow " + token], capture.Lines);
            }
            DevLog.Log("after " + token);
        }
        finally
        {
            (DevLog.Sink, DevLog.Enabled) = (sink, enabled);
        }

        Assert.Equal(["[dev] after " + token], sunk.Where(l => l.Contains(token)));
    }
}
