using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Audio;

/// <summary>Plays a clip at a pitch and volume. Requests go to the engine's <see cref="AudioMixer"/>; playing state
/// is kept here from the clip's length, so it reads the same with or without a sound device.
/// Deactivating or disabling the source stops it.</summary>
public sealed class AudioSource : Behaviour
{
    private bool playing;
    private float startTime;

    [field: Serialized] public AudioClip? Clip { get; set; }
    [field: Serialized] public bool Loop { get; set; }
    [field: Serialized] public bool PlayOnEnable { get; set; }
    [field: Serialized] public bool Mute { get; set; }
    /// <summary>Music rather than an effect: the player's music volume applies to it, not the effects volume.</summary>
    [field: Serialized] public bool IsMusic { get; set; }

    [Serialized] private float volume = 1f;
    [Serialized] private float pitch = 1f;

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 1 = normal (higher sounds higher and shorter); kept within 0.05..3.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 3f);
    }

    /// <summary>Playing the clip: looping, or started less than its length (at this pitch) ago.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing || Clip is null) return false;
            return Loop || GameTime.Time - startTime < Clip.Length / pitch;
        }
    }

    /// <summary>Seconds into the clip (at pitch 1 speed), 0 when not playing.</summary>
    public float Time => IsPlaying ? (GameTime.Time - startTime) * pitch % Clip!.Length : 0f;

    private AudioMixer Mixer => Engine.Current.Audio;

    /// <summary>Starts the clip from the beginning (restarts it if playing). Nothing on an inactive source or without a clip.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip is null) return;
        playing = true;
        startTime = GameTime.Time;
        Mixer.Playing.Add(this);
        Mixer.Add(AudioCommandKind.Play, this, Clip, Mute ? 0f : volume);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        Mixer.Playing.Remove(this);
        Mixer.Add(AudioCommandKind.Stop, this, Clip, 0f);
    }

    /// <summary>Plays a clip once without interrupting the source's own clip.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        Mixer.Add(AudioCommandKind.OneShot, this, clip, Mute ? 0f : volume * Math.Clamp(volumeScale, 0f, 1f));
    }

    protected internal override void OnEnable()
    {
        // The mixer is made when the first source wakes, while the scene loads, not at the first sound.
        _ = Mixer;
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();
}
