/*
 * Turns the mixer's queued play, stop and one-shot requests into raylib sounds. Each clip key gets
 * one base sound, built on first use and kept until disposal, and what is heard are aliases that
 * share its samples. A source owns at most one alias, while one-shots draw from a small pool per
 * clip key. Update must run each frame: it drains the queue first, then brings the sources'
 * aliases in line with their current state and frees those that have ended.
 */
using Raylib_cs;
using Stackfire.Platform.Audio;
using Stackfire.Platform.Scenes;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Sound;

/// <summary>
/// Plays the engine's sound requests through raylib. Without a sound device nothing is loaded and every
/// call does nothing: raylib's alias of an invalid sound would crash the process.
/// </summary>
public sealed class SoundPlayer : IDisposable
{
    /// <summary>
    /// A ninth overlapping one-shot of the same clip key cuts a playing one instead of adding an
    /// alias.
    /// </summary>
    private const int MaxOneShotsPerClip = 8;

    private sealed class Voice
    {
        /// <summary>
        /// Null for one-shot voices, which belong to a pool and not to a source.
        /// </summary>
        public AudioSource? Source;
        public AudioClip Clip = null!;
        public Raylib_cs.Sound Sound;
        public bool Loop;
    }

    private readonly bool ready;
    /// <summary>
    /// Also holds sounds that came out invalid, so a failed clip is not built again at each play.
    /// </summary>
    private readonly Dictionary<string, Raylib_cs.Sound> sounds = new();
    private readonly Dictionary<AudioSource, Voice> sourceVoices = new();
    private readonly Dictionary<string, List<Voice>> oneShots = new();
    /// <summary>
    /// Scratch list reused between frames and empty outside Update.
    /// </summary>
    private readonly List<AudioSource> finished = new();

    public bool IsReady => ready;

    /// <summary>The player's effects volume, 0..1, over every source that is not music and every one-shot.</summary>
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>The player's music volume, 0..1, over the sources marked as music.</summary>
    public float MusicVolume { get; set; } = 1f;

    private float Kind(AudioSource source) => source.IsMusic ? MusicVolume : EffectsVolume;

    public SoundPlayer(bool openDevice)
    {
        if (!openDevice) return;
        InitAudioDevice();
        ready = IsAudioDeviceReady();
    }

    /// <summary>Makes the sounds of these clips now, so the first plays do not stall.</summary>
    public void Warm(IEnumerable<AudioClip> clips)
    {
        if (!ready) return;
        foreach (var c in clips) Base(c);
    }

    /// <summary>Runs this frame's requests and keeps live pitch, volume and loops up to date.</summary>
    public void Update(Engine engine)
    {
        var mixer = engine.Audio;
        if (!ready)
        {
            // Requests are dropped even when silent, or the queue would keep growing.
            mixer.Clear();
            return;
        }
        // Switching sound off only mutes the output; voices keep running and are heard again from
        // wherever they have got to.
        SetMasterVolume(engine.Host.SoundOn ? engine.Host.MasterVolume : 0f);
        foreach (ref readonly var cmd in mixer.Pending)
        {
            switch (cmd.Kind)
            {
                case AudioCommandKind.Play when cmd.Clip is { } clip:
                    PlayOn(cmd.Source, clip, cmd.Volume, cmd.Pitch, cmd.Loop);
                    break;
                case AudioCommandKind.Stop:
                    // The voice stays in the table; the sweep below frees it once its source is no
                    // longer playing.
                    if (sourceVoices.TryGetValue(cmd.Source, out var v)) StopSound(v.Sound);
                    break;
                case AudioCommandKind.OneShot when cmd.Clip is { } shot:
                    // The effects volume is fixed in here, so a later change does not reach a
                    // one-shot already playing.
                    OneShot(shot, cmd.Volume * EffectsVolume, cmd.Pitch);
                    break;
            }
        }
        mixer.Clear();

        foreach (var (source, voice) in sourceVoices)
        {
            var live = !source.IsDestroyed && source.IsPlaying;
            if (!live)
            {
                // A sound whose source stopped or was destroyed rings out before its alias is
                // freed. Removal waits until after the loop, which is still walking the table.
                if (!IsSoundPlaying(voice.Sound)) finished.Add(source);
                continue;
            }
            SetSoundPitch(voice.Sound, source.Pitch);
            // With source volume 0.5 and music volume 0.4, a music source plays at 0.2.
            SetSoundVolume(voice.Sound, source.Mute ? 0f : source.Volume * Kind(source));
            // A raylib sound does not repeat by itself, so a loop is restarted by the first Update
            // that finds it ended.
            if (voice.Loop && !IsSoundPlaying(voice.Sound)) PlaySound(voice.Sound);
        }
        foreach (var s in finished)
        {
            UnloadSoundAlias(sourceVoices[s].Sound);
            sourceVoices.Remove(s);
        }
        finished.Clear();
    }

    private void PlayOn(AudioSource source, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (sourceVoices.TryGetValue(source, out var v))
        {
            // An alias is tied to its base's samples, so another clip needs a new one; the same
            // key reuses it.
            if (v.Clip.Key != clip.Key)
            {
                StopSound(v.Sound);
                UnloadSoundAlias(v.Sound);
                sourceVoices.Remove(source);
                v = null;
            }
        }
        if (v is null)
        {
            if (Base(clip) is not { } b) return;
            v = new Voice { Source = source, Clip = clip, Sound = LoadSoundAlias(b) };
            sourceVoices[source] = v;
        }
        v.Loop = loop;
        SetSoundPitch(v.Sound, pitch);
        // Mute is not looked at here; the sweep in the same Update applies it to a live source.
        SetSoundVolume(v.Sound, volume * Kind(source));
        PlaySound(v.Sound);   // restarts a playing sound, as a source's Play does
    }

    private void OneShot(AudioClip clip, float volume, float pitch)
    {
        if (Base(clip) is not { } b) return;
        if (!oneShots.TryGetValue(clip.Key, out var pool))
        {
            pool = new List<Voice>();
            oneShots[clip.Key] = pool;
        }
        Voice? free = null;
        foreach (var v in pool)
            if (!IsSoundPlaying(v.Sound)) { free = v; break; }
        if (free is null && pool.Count < MaxOneShotsPerClip)
        {
            free = new Voice { Clip = clip, Sound = LoadSoundAlias(b) };
            pool.Add(free);
        }
        // All voices busy: cut the oldest (the first in the pool) and rotate it to the back.
        if (free is null)
        {
            free = pool[0];
            pool.RemoveAt(0);
            pool.Add(free);
        }
        SetSoundPitch(free.Sound, pitch);
        SetSoundVolume(free.Sound, volume);
        PlaySound(free.Sound);
    }

    private Raylib_cs.Sound? Base(AudioClip clip)
    {
        if (sounds.TryGetValue(clip.Key, out var s)) return IsSoundValid(s) ? s : null;
        // Clips with their own samples keep their own rate; synthesized ones use the synth's.
        var wav = WavFile.Encode(SoundSynth.Make(clip), clip.SoundId is null ? clip.SampleRate : SoundSynth.SampleRate);
        var wave = LoadWaveFromMemory(".wav", wav);
        s = LoadSoundFromWave(wave);
        UnloadWave(wave);
        sounds[clip.Key] = s;
        return IsSoundValid(s) ? s : null;
    }

    public void Dispose()
    {
        if (!ready) return;
        // Aliases go before the base sounds whose samples they share, and the device closes last.
        foreach (var v in sourceVoices.Values) UnloadSoundAlias(v.Sound);
        foreach (var pool in oneShots.Values)
            foreach (var v in pool) UnloadSoundAlias(v.Sound);
        foreach (var s in sounds.Values)
            if (IsSoundValid(s)) UnloadSound(s);
        CloseAudioDevice();
    }
}
