namespace Korvane.Modules;

/// <summary>How the desktop stand-in answers a rewarded request (the command line's --ads).</summary>
public enum RewardedStandInMode
{
    /// <summary>A "video" plays for <see cref="DesktopRewardedModule.VideoSeconds"/>; it pays only if it runs to the end.</summary>
    Manual,
    /// <summary>Every request pays at once, with no video.</summary>
    Always,
    /// <summary>Every request fails at once (no fill): offers never pay.</summary>
    Never,
}

/// <summary>
/// Desktop stand-in for an ad network's rewarded unit. In <see cref="RewardedStandInMode.Manual"/> a request starts
/// a "video" of <see cref="VideoSeconds"/>: whoever hosts it calls <see cref="Advance"/> with the time that passed
/// (the window while it draws its overlay, the frame loop otherwise) and <see cref="Close"/> when the player closes
/// it early. The callback gets true only when the video has run its length, false when it was closed early or
/// another video was already showing; it is called exactly once per request, on the thread that advanced or closed.
/// A video of 0 s completes at the first <see cref="Advance"/>.
/// </summary>
public sealed class DesktopRewardedModule(RewardedStandInMode mode = RewardedStandInMode.Manual, float videoSeconds = 0f) : IRewardedModule
{
    /// <summary>The length of a video that someone watches in the window.</summary>
    public const float WindowVideoSeconds = 15f;

    private Action<bool>? callback;
    private float remaining;

    public RewardedStandInMode Mode { get; } = mode;
    public float VideoSeconds { get; } = Math.Max(0f, videoSeconds);

    /// <summary>A video is playing and waits for <see cref="Advance"/> or <see cref="Close"/>.</summary>
    public bool IsShowing => callback is not null;
    public string? ShowingPlacement { get; private set; }

    /// <summary>Seconds left until the reward, never below 0 (0 when nothing shows).</summary>
    public float Remaining => callback is null ? 0f : Math.Max(0f, remaining);

    public void ShowRewarded(Action<bool> rewardedCallback, string placementName)
    {
        ArgumentNullException.ThrowIfNull(rewardedCallback);
        switch (Mode)
        {
            case RewardedStandInMode.Always: rewardedCallback(true); return;
            case RewardedStandInMode.Never: rewardedCallback(false); return;
        }
        // One video at a time, as on a phone: a second request is unavailable.
        if (IsShowing)
        {
            rewardedCallback(false);
            return;
        }
        callback = rewardedCallback;
        ShowingPlacement = placementName;
        remaining = VideoSeconds;
    }

    /// <summary>Plays the video on by <paramref name="deltaTime"/> seconds; pays out when it has run its length.</summary>
    public void Advance(float deltaTime)
    {
        if (callback is null) return;
        remaining -= Math.Max(0f, deltaTime);
        if (remaining <= 0f) Finish(true);
    }

    /// <summary>The player closed the video before its end: no reward.</summary>
    public void Close()
    {
        if (callback is not null) Finish(false);
    }

    /// <summary>The video has run to its end, however long it is (a replay answering as its recording did).</summary>
    public void PlayToEnd()
    {
        if (callback is not null) Finish(true);
    }

    /// <summary>A video that showed has ended: true when it ran to its end, false when it was closed early. Answers
    /// given at once (set always or never to pay, or a second request while one shows) are not told here.</summary>
    public event Action<bool>? Ended;

    private void Finish(bool earned)
    {
        var done = callback!;
        callback = null;
        ShowingPlacement = null;
        remaining = 0f;
        Ended?.Invoke(earned);
        done(earned);
    }
}
