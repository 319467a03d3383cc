namespace Stackfire.Platform.Audio;

/// <summary>Global sound switches; the window applies them and remembers <see cref="Muted"/>.</summary>
public static class AudioSettings
{
    public static bool Muted { get; set; }
    /// <summary>0..1 over every source.</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    private static float masterVolume = 1f;
}
