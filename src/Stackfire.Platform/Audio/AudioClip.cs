namespace Stackfire.Platform.Audio;

/// <summary>A sound: one the window synthesises, named by a sound id the game defines (with a variant, e.g. the
/// step of a rising series), or given samples. Immutable; the window builds one sound per <see cref="Key"/>.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>Which synthesised sound this is (the host knows how to make it); null for a clip of samples.</summary>
    public string? SoundId { get; }
    /// <summary>Which version of the sound (a rising series goes up in pitch with it).</summary>
    public int Variant { get; }
    /// <summary>Seconds at pitch 1; the window's synthesised sound has this length.</summary>
    public float Length { get; }
    /// <summary>Mono samples in −1..1 for a clip made of samples, else null.</summary>
    public float[]? Samples { get; }
    public int SampleRate { get; }
    public string Key { get; }

    private AudioClip(string name, string? soundId, int variant, float length, float[]? samples, int rate)
    {
        Name = name;
        SoundId = soundId;
        Variant = variant;
        Length = length;
        Samples = samples;
        SampleRate = rate;
        Key = soundId is null ? "samples:" + name : $"{soundId}:{variant}";
    }

    /// <summary>A synthesised clip of <paramref name="length"/> seconds.</summary>
    public static AudioClip Synth(string name, string soundId, float length, int variant = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(soundId);
        if (!(length > 0f) || !float.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts more than 0 s");
        return new AudioClip(name, soundId, variant, length, null, 44100);
    }

    /// <summary>A clip made of the given samples (copied).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int sampleRate = 44100)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (samples.IsEmpty) throw new ArgumentException("a clip needs at least one sample", nameof(samples));
        return new AudioClip(name, null, 0, (float)samples.Length / sampleRate, samples.ToArray(), sampleRate);
    }

    public override string ToString() => Name;
}
