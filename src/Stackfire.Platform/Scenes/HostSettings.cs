namespace Stackfire.Platform.Scenes;

/// <summary>The switches that belong to whoever runs the engine (the window, the headless runner, a test),
/// handed to <see cref="Engine"/> when it is made: sound, layout size, developer log. The window changes sound and
/// size as the player does; the game may only turn the developer log off outside development mode.</summary>
public sealed class HostSettings
{
    private float masterVolume = 1f;
    private Action<string> devLogSink = static line => FallbackSink.Write(line);

    /// <summary>Sound on or off (the window's pause panel switches it and remembers it).</summary>
    public bool SoundOn { get; set; } = true;

    /// <summary>0..1 over every source.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Layout size in pixels (the portrait layout, not the window).</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>Whether developer log lines are written (development mode); off by default.</summary>
    public bool DevLog { get; set; }

    /// <summary>The player's log (a file on the desktop), or null for none.</summary>
    public Services.IPlayerLog? PlayerLog { get; set; }

    /// <summary>Receives every developer log line with its prefix; standard error unless replaced.</summary>
    public Action<string> DevLogSink
    {
        get => devLogSink;
        set => devLogSink = value ?? (static line => FallbackSink.Write(line));
    }
}
