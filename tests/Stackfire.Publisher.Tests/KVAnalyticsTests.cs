/*
 * Checks how KVAnalytics hands a progression event to the modules registered through KVModules:
 * none, two, one that throws, or one registered twice. Each test raises its event through the
 * static facade and then compares the modules' own record or the Log inherited from FacadeFixture.
 * Nothing is drained between raising and checking, so delivery has to happen within the call
 * itself.
 */
using Korvane;

namespace Stackfire.Publisher.Tests;

public sealed class KVAnalyticsTests : FacadeFixture
{
    [Fact]
    public void With_no_module_an_event_goes_nowhere_quietly()
    {
        KVAnalytics.NewProgressionEvent(LevelStatus.Start, "1", -1);
        Assert.Empty(Log);
    }

    [Fact]
    public void Every_module_gets_the_event_in_registration_order()
    {
        var calls = new List<string>();
        KVModules.Register(new RecordingAnalytics(calls, "a"));
        KVModules.Register(new RecordingAnalytics(calls, "b"));

        KVAnalytics.NewProgressionEvent(LevelStatus.Complete, "12", -1);

        Assert.Equal(["a:Complete/12/-1", "b:Complete/12/-1"], calls);
    }

    [Fact]
    public void A_failing_module_is_logged_and_the_others_still_get_the_event()
    {
        var calls = new List<string>();
        // The throwing module has to come first: if its exception ended the loop over the modules,
        // "b" behind it would get nothing.
        KVModules.Register(new ThrowingAnalytics());
        KVModules.Register(new RecordingAnalytics(calls, "b"));

        KVAnalytics.NewProgressionEvent(LevelStatus.Start, "3", -1);

        Assert.Equal(["b:Start/3/-1"], calls);
        var line = Assert.Single(Log);
        Assert.Contains("ThrowingAnalytics", line);
        Assert.Contains("offline", line);
    }

    [Fact]
    public void Registering_the_same_module_twice_does_not_double_the_events()
    {
        var calls = new List<string>();
        var module = new RecordingAnalytics(calls, "a");
        KVModules.Register(module);
        KVModules.Register(module);

        KVAnalytics.NewProgressionEvent(LevelStatus.Fail, "2", 7);

        Assert.Equal(["a:Fail/2/7"], calls);
    }

    [Fact]
    public void Desktop_stand_in_writes_one_event_line()
    {
        var lines = new List<string>();
        // A score of -1 is written out as it stands here, whereas the Flurry module leaves it off
        // its event.
        KVModules.Register(new Korvane.Modules.DesktopProgressionModule(lines.Add));

        KVAnalytics.NewProgressionEvent(LevelStatus.Start, "5", -1);

        Assert.Equal(["progression status=Start level=5 score=-1"], lines);
    }
}
