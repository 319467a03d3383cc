/*
 * Checks where developer log lines go. DevLog is static, so it finds the engine of the calling
 * thread and uses that host's switch and sink, unless a capture is open in the current flow. The
 * tests therefore control which engine, thread and flow each line is written from.
 */
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Stackfire.Platform.Tests.Services;

public sealed class DevLogTests
{
    [Fact]
    public void Lines_reach_the_hosts_sink_with_the_prefix_only_while_switched_on()
    {
        var lines = new List<string>();
        using var engine = new Engine(new HostSettings { DevLogSink = lines.Add });
        // The switch is still off, so this line is dropped for good and does not turn up once
        // logging is on.
        DevLog.Log("off");
        engine.Host.DevLog = true;
        DevLog.Log("Has Internet");
        DevLog.LogError("Corrupt preference file");

        Assert.Equal(["[dev] Has Internet", "[dev] error: Corrupt preference file"], lines);
    }

    [Fact]
    public void Two_engines_on_two_threads_keep_their_own_log_switch_and_lines()
    {
        var loud = new List<string>();
        var quiet = new List<string>();
        using var start = new Barrier(2);
        void Run(List<string> into, bool on, string word)
        {
            using var engine = new Engine(new HostSettings { DevLog = on, DevLogSink = into.Add });
            // Both engines exist before either thread logs, so a switch shared between them would
            // show up as missing or stray lines.
            start.SignalAndWait();
            for (int i = 0; i < 200; i++)
            {
                DevLog.Log(word + i);
                engine.Frame(1f / 60f);
            }
        }
        var a = new Thread(() => Run(loud, true, "loud"));
        var b = new Thread(() => Run(quiet, false, "quiet"));
        a.Start();
        b.Start();
        a.Join();
        b.Join();

        // Both threads have been joined, so the lists can be read without a lock.
        Assert.Equal(200, loud.Count);
        Assert.All(loud, l => Assert.StartsWith("[dev] loud", l));
        Assert.Empty(quiet);
    }

    [Fact]
    public async Task A_capture_gets_the_lines_of_its_own_flow_instead_of_the_sink()
    {
        var sunk = new List<string>();
        // The sink locks its list because a line may be written from a pool thread.
        using var engine = new Engine(new HostSettings { DevLog = true, DevLogSink = line => { lock (sunk) sunk.Add(line); } });
        using (var capture = DevLog.Capture())
        {
            DevLog.Log("mine");
            await Task.Run(() => DevLog.Log("same flow"));
            // Captured lines carry no [dev] prefix, and the one written inside Task.Run is caught
            // because the capture follows the flow, not the thread.
            Assert.Equal(["mine", "same flow"], capture.Lines);
        }
        engine.MakeCurrent();   // the await may have moved this test to another thread
        DevLog.Log("after");

        Assert.Equal(["[dev] after"], sunk);
    }

    [Fact]
    public void Without_an_engine_on_the_thread_nothing_is_written_and_nothing_fails()
    {
        var t = new Thread(() =>
        {
            DevLog.Log("nobody listens");
            DevLog.LogError("nobody listens");
        });
        t.Start();
        // An exception that escapes a plain thread ends the process, so getting past this Join
        // shows that neither call threw.
        t.Join();
        Assert.False(t.IsAlive);
    }
}
