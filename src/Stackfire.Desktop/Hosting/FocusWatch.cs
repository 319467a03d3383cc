namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Tells the frame the window lost the focus (another window was clicked, the player switched away), so the game
/// pauses instead of running on unseen. A window that never had the focus (started behind another, or on a
/// virtual screen) is left running: only a loss counts.
/// </summary>
public sealed class FocusWatch
{
    private bool had;

    /// <returns>True in the one frame the focus went away.</returns>
    public bool LostNow(bool focused)
    {
        var lost = had && !focused;
        had = focused;
        return lost;
    }
}
