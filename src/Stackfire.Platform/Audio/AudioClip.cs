namespace Stackfire.Platform.Audio;

/// <summary>The sounds the window synthesises (no sample files ship with the game).</summary>
public enum SoundKind { Merge, Throw, Hit, WoodHit, Upgrade, GateHit, Bomb, Timer, Success, Click, Custom }

/// <summary>A sound: a synthesised kind (with a variant, e.g. the merge clip of a combo step) or given samples.
/// Immutable; the window builds one sound per <see cref="Key"/>.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public SoundKind Kind { get; }
    /// <summary>Which version of the kind (merge clips rise in pitch with it).</summary>
    public int Variant { get; }
    /// <summary>Seconds at pitch 1; the window's synthesised sound has this length.</summary>
    public float Length { get; }
    /// <summary>Mono samples in −1..1 for <see cref="SoundKind.Custom"/> clips, else null.</summary>
    public float[]? Samples { get; }
    public int SampleRate { get; }
    public string Key { get; }

    private AudioClip(string name, SoundKind kind, int variant, float length, float[]? samples, int rate)
    {
        Name = name;
        Kind = kind;
        Variant = variant;
        Length = length;
        Samples = samples;
        SampleRate = rate;
        Key = kind == SoundKind.Custom ? "custom:" + name : $"{kind}:{variant}";
    }

    /// <summary>A synthesised clip.</summary>
    public static AudioClip Synth(string name, SoundKind kind, int variant = 0, float? length = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (kind == SoundKind.Custom) throw new ArgumentException("a custom clip needs samples", nameof(kind));
        float len = length ?? DefaultLength(kind);
        if (!(len > 0f)) throw new ArgumentOutOfRangeException(nameof(length), len, "a clip lasts more than 0 s");
        return new AudioClip(name, kind, variant, len, null, 44100);
    }

    /// <summary>A clip made of the given samples (copied).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int sampleRate = 44100)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (samples.IsEmpty) throw new ArgumentException("a clip needs at least one sample", nameof(samples));
        return new AudioClip(name, SoundKind.Custom, 0, (float)samples.Length / sampleRate, samples.ToArray(), sampleRate);
    }

    public static float DefaultLength(SoundKind kind) => kind switch
    {
        SoundKind.Merge => 0.35f,
        SoundKind.Throw => 0.25f,
        SoundKind.Hit => 0.15f,
        SoundKind.WoodHit => 0.18f,
        SoundKind.Upgrade => 0.4f,
        SoundKind.GateHit => 0.45f,
        SoundKind.Bomb => 0.9f,
        SoundKind.Timer => 2f,
        SoundKind.Success => 1.6f,
        SoundKind.Click => 0.08f,
        _ => 0.5f,
    };

    public override string ToString() => Name;
}
