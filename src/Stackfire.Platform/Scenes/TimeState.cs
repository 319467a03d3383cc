namespace Stackfire.Platform.Scenes;

/// <summary>Frame time, game time and the fixed physics step of one engine.</summary>
public sealed class TimeState
{
    private float fixedDeltaTime = 0.02f;
    private double time;
    private float deltaTime;
    internal bool inFixedStep;
    internal float currentStep;
    internal double fixedTime;

    public int FrameCount { get; private set; }
    /// <summary>Seconds since start at the start of this frame; constant within the frame.</summary>
    public float Time => (float)time;
    internal double TimeD => time;
    /// <summary>Last frame's duration; inside a fixed step it is the fixed step.</summary>
    public float DeltaTime => inFixedStep ? currentStep : deltaTime;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int VSyncCount { get; set; } = 1;

    /// <summary>The physics step; a new value applies from the next step and survives scene loads.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    internal void BeginFrame(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        deltaTime = MathF.Min(dt, MaximumDeltaTime);
        time += deltaTime;
        FrameCount++;
    }
}

/// <summary>Static access to the current engine's time, the way game code reads it.</summary>
public static class GameTime
{
    public static float Time => Engine.Current.Time.Time;
    public static double TimeAsDouble => Engine.Current.Time.TimeD;
    public static float DeltaTime => Engine.Current.Time.DeltaTime;
    public static int FrameCount => Engine.Current.Time.FrameCount;
    public static float FixedDeltaTime
    {
        get => Engine.Current.Time.FixedDeltaTime;
        set => Engine.Current.Time.FixedDeltaTime = value;
    }
    public static int VSyncCount
    {
        get => Engine.Current.Time.VSyncCount;
        set => Engine.Current.Time.VSyncCount = value;
    }
}

/// <summary>Where frame durations come from: a real clock in the window, fixed 1/60 s headless.</summary>
public interface IFrameClock
{
    float NextDelta();
}

public sealed class FixedFrameClock(float step = 1f / 60f) : IFrameClock
{
    public float NextDelta() => step;
}

public sealed class RealFrameClock : IFrameClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    private double last;

    public float NextDelta()
    {
        double now = watch.Elapsed.TotalSeconds;
        var d = (float)(now - last);
        last = now;
        return d;
    }
}
