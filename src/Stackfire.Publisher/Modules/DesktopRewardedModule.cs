namespace Korvane.Modules;

/// <summary>
/// Desktop stand-in for an ad network: a "video" plays for a fixed stretch of game time, then pays out.
/// The window advances it each frame and may draw a placeholder while <see cref="IsShowing"/>.
/// </summary>
public sealed class DesktopRewardedModule(float videoSeconds = 1.5f) : IRewardedModule
{
    private Action<bool>? callback;
    private float remaining;

    public bool IsShowing => callback is not null;
    public string? ShowingPlacement { get; private set; }

    public void ShowRewarded(Action<bool> rewardedCallback, string placementName)
    {
        // One video at a time, as on a phone: a second request is unavailable.
        if (IsShowing)
        {
            rewardedCallback(false);
            return;
        }
        callback = rewardedCallback;
        ShowingPlacement = placementName;
        remaining = videoSeconds;
    }

    /// <summary>Plays the video on by <paramref name="deltaTime"/> seconds; pays out when it has run its length.</summary>
    public void Advance(float deltaTime)
    {
        if (callback is null) return;
        remaining -= deltaTime;
        if (remaining <= 0f) Finish(true);
    }

    /// <summary>The player closed the video early: no reward.</summary>
    public void Skip()
    {
        if (callback is not null) Finish(false);
    }

    private void Finish(bool earned)
    {
        var done = callback!;
        callback = null;
        ShowingPlacement = null;
        done(earned);
    }
}
