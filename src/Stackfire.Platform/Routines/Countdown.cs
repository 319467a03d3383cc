using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Routines;

/// <summary>A wait of some seconds kept in a field and polled from Update, timed like a routine's
/// <see cref="WaitForSeconds"/> (it starts counting in the frame after it was set). Unlike a routine it makes
/// nothing, so it suits waits that come back with every throw or merge.</summary>
public struct Countdown
{
    private double deadline;
    private float seconds;
    private int armFrame;
    private bool set, armed;

    public readonly bool IsRunning => set;

    public void Start(float waitSeconds)
    {
        seconds = waitSeconds;
        set = true;
        armed = false;
        armFrame = GameTime.FrameCount + 1;
    }

    public void Stop() => set = false;

    /// <summary>True once, the first time it is asked at or after the end of the wait.</summary>
    public bool Done()
    {
        if (!set) return false;
        if (!armed)
        {
            if (GameTime.FrameCount < armFrame) return false;
            armed = true;
            deadline = GameTime.TimeAsDouble + seconds;
        }
        if (GameTime.TimeAsDouble < deadline - 1e-6) return false;
        set = false;
        return true;
    }
}
