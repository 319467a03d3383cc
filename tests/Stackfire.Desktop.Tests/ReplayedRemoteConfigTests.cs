/*
 * Builds small recordings in memory and checks when ReplayedRemoteConfig answers a flag fetch from
 * them. From decides by the recorded setting whether there is a replayed source at all. FetchAsync
 * then stays pending until Release is called with a frame number that has reached the recorded
 * flags line, and only after that are the values activated and read.
 */
using Stackfire.Desktop.Hosting;
using Stackfire.Platform.RemoteConfig;

namespace Stackfire.Desktop.Tests;

/// <summary>What a replay hands the game in place of the remote service, and at which frame.</summary>
public class ReplayedRemoteConfigTests
{
    /// <summary>
    /// A null settingValue leaves the setting out of the header altogether, which is a different
    /// case from a recorded value that says no fetch was made.
    /// </summary>
    private static Recording Recorded(string? settingValue, params (int Frame, string Line)[] events)
    {
        var r = new Recording
        {
            Path = "r.sfrec",
            Header = new RecordingHeader
            {
                Settings = settingValue is null ? [] : [new RecordedSetting(ReplayedRemoteConfig.SettingName, settingValue, "default")],
            },
        };
        r.Events.AddRange(events);
        return r;
    }

    private const string Remote = "7.62 flags source=remote EasyUpgradeCubeVersion=false HardUpgradeCubeVersion=true MoreCubeJumpField=false "
        + "LessCubeJumpField=true MoreBombRewardVersion=false isMoreFinalPlatformVersion=false";

    [Fact]
    public void Without_a_fetching_recorded_run_the_game_keeps_its_own_source()
    {
        // The flags line alone is not enough: with no setting recorded, or one without the fetched
        // note, From gives null.
        Assert.Null(ReplayedRemoteConfig.From(Recorded(null, (40, Remote))));
        Assert.Null(ReplayedRemoteConfig.From(Recorded("none (every flag false)", (2, "0.03 flags source=none"))));
    }

    [Fact]
    public async Task Fetched_flags_are_handed_over_one_frame_before_their_line_a_failed_fetch_in_the_frame_of_its_line()
    {
        // The flags line stands at frame 457, so the fetch is still pending after Release(455) and
        // complete after Release(456).
        var fetched = ReplayedRemoteConfig.From(Recorded(ReplayedRemoteConfig.FetchedNote + "/x/remote-config.json", (1, "0.00 scene-loaded index=0"), (457, Remote)))!;
        Assert.Equal(DependencyStatus.Available, await fetched.CheckAndFixDependenciesAsync());
        var fetch = fetched.FetchAsync(TimeSpan.Zero);
        fetched.Release(455);
        Assert.False(fetch.IsCompleted);
        fetched.Release(456);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.True(await fetched.ActivateAsync());
        Assert.True(fetched.GetValue("HardUpgradeCubeVersion").BooleanValue);
        Assert.True(fetched.GetValue("LessCubeJumpField").BooleanValue);
        Assert.False(fetched.GetValue("MoreCubeJumpField").BooleanValue);

        // A line with source=none after a fetching setting means the fetch failed. It faults at
        // frame 300 itself, not at 299.
        var failed = ReplayedRemoteConfig.From(Recorded(ReplayedRemoteConfig.FetchedNote + "f", (300, "5.00 flags source=none EasyUpgradeCubeVersion=false")))!;
        var failing = failed.FetchAsync(TimeSpan.Zero);
        failed.Release(299);
        Assert.False(failing.IsCompleted);
        failed.Release(300);
        Assert.True(failing.IsFaulted);

        // The recorded run ended before its fetch did: the replay's never ends either.
        var unanswered = ReplayedRemoteConfig.From(Recorded(ReplayedRemoteConfig.FetchedNote + "f"))!;
        var waiting = unanswered.FetchAsync(TimeSpan.Zero);
        unanswered.Release(100_000);
        Assert.False(waiting.IsCompleted);
    }
}
