/*
 * Checks the order of hooks in a module's life through a nested Probe that records each hook as it
 * runs. Each test adds the Probe to the fixture's Root and sets its flags before the first frame,
 * because Init reads them during that frame. Outcomes are then read from the recorded calls, the
 * reports and the fixture's caught log lines.
 */
using Korvane;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Publisher.Tests;

public sealed class KVModuleTests : ModuleFixture
{
    private sealed class Probe : KVModule
    {
        public readonly List<string> Calls = [];
        public bool Throw, ReportTwice;

        public override string ModuleName => "Probe";
        public override string RemoteConfigKey => "KVProbe";
        public override Color LogColor => Color.Cyan;

        protected override void InitializeCallbacks() => Calls.Add("callbacks");
        protected override void Init()
        {
            Calls.Add("init");
            if (Throw) throw new InvalidOperationException("sdk missing");
            InitializationComplete(true);
            // This second report contradicts the first, so counting it would show up as an extra
            // entry in reports or as IsInitialized turning false.
            if (ReportTwice) InitializationComplete(false);
        }
        protected override void ClearInitialization() => Calls.Add("clear");
    }

    [Fact]
    public void Start_registers_then_starts_the_first_report_counts_and_take_down_clears_once()
    {
        var probe = Root.AddComponent<Probe>();
        probe.ReportTwice = true;
        var reports = new List<bool>();
        probe.InitializationEnded += reports.Add;
        Frames(1);
        Assert.Equal(["callbacks", "init"], probe.Calls);
        Assert.Equal([true], reports);
        Assert.True(probe.IsInitialized);
        Assert.Equal(new KVLogLine("Probe", Color.Cyan, KVLogLevel.Info, "Initialized"), Assert.Single(Lines));
        Assert.Same(probe, Hub.Find<Probe>());

        // Restart accounts for the first "clear" and the second start, Destroy for the last
        // "clear".
        probe.Restart();
        EngineObject.Destroy(probe);
        Frames(1);
        Assert.Equal(["callbacks", "init", "clear", "callbacks", "init", "clear"], probe.Calls);
        Assert.Null(Hub.Find<Probe>());
    }

    [Fact]
    public void A_start_that_throws_is_a_failed_start_with_an_error_line()
    {
        var probe = Root.AddComponent<Probe>();
        probe.Throw = true;
        Frames(1);
        Assert.True(probe.IsInitializationReported);
        Assert.False(probe.IsInitialized);
        Assert.Contains(new KVLogLine("Probe", Color.Cyan, KVLogLevel.Error, "start failed: sdk missing"), Lines);
        // Errors is fed by the engine's ErrorSink, so an empty list shows that the exception
        // stopped before reaching the engine.
        Assert.Empty(Errors);
    }
}
