using System.Runtime.InteropServices;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Audio;

public enum AudioCommandKind
{
    /// <summary>Start (or restart) the source's clip.</summary>
    Play,
    /// <summary>Stop the source's clip.</summary>
    Stop,
    /// <summary>Play <see cref="AudioCommand.Clip"/> once over whatever the source plays.</summary>
    OneShot,
}

/// <summary>A request made by an audio source since the window last drained the queue.</summary>
public readonly struct AudioCommand
{
    public AudioCommandKind Kind { get; }
    public AudioSource Source { get; }
    public AudioClip? Clip { get; }
    /// <summary>Source volume × one-shot scale, at the time of the request.</summary>
    public float Volume { get; }
    public float Pitch { get; }
    public bool Loop { get; }
    internal int Frame { get; }

    internal AudioCommand(AudioCommandKind kind, AudioSource source, AudioClip? clip, float volume, float pitch, bool loop, int frame)
    {
        Kind = kind; Source = source; Clip = clip; Volume = volume; Pitch = pitch; Loop = loop; Frame = frame;
    }
}

/// <summary>The sound requests of one engine (<see cref="Engine.Audio"/>). The window reads <see cref="Pending"/> once a frame and then
/// calls <see cref="Clear"/>; with nobody draining (headless), requests older than the last frame are dropped.
/// <see cref="Playing"/> lists the sources playing (finished ones leave it at the start of the next frame),
/// for live pitch and volume.</summary>
public sealed class AudioMixer
{
    private readonly Engine engine;
    private readonly List<AudioCommand> pending = new(32);

    public Rendering.ActiveSet<AudioSource> Playing { get; } = new();

    internal AudioMixer(Engine engine)
    {
        this.engine = engine;
        engine.FrameBegun += DropFinished;
    }

    private void DropFinished()
    {
        for (int i = Playing.Count - 1; i >= 0; i--)
            if (!Playing[i].IsPlaying) Playing.RemoveAt(i);
    }

    public ReadOnlySpan<AudioCommand> Pending => CollectionsMarshal.AsSpan(pending);

    public void Clear() => pending.Clear();

    internal void Add(AudioCommandKind kind, AudioSource source, AudioClip? clip, float volume)
    {
        int frame = engine.Time.FrameCount;
        if (pending.Count > 0 && pending[0].Frame + 1 < frame) pending.Clear();
        pending.Add(new AudioCommand(kind, source, clip, volume, source.Pitch, source.Loop, frame));
    }
}
