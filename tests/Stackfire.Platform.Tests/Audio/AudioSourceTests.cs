/*
 * Tests audio sources through the mixer's queue of pending commands and its set of playing
 * sources, without producing sound. Sources queue play, one-shot and stop requests, while frames
 * stepped by the harness move playback time on. Each test gets its own harness, which is disposed
 * afterwards.
 */
using Stackfire.Platform.Audio;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tests.Core;

namespace Stackfire.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    private static AudioSource Source(string name, float length)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.Clip = AudioClip.Synth(name, name, length);
        return s;
    }

    [Fact]
    public void Play_queues_a_request_with_pitch_and_plays_for_the_clip_length_over_the_pitch()
    {
        var mixer = Engine.Current.Audio;
        var timer = Source("timer", 1f);
        timer.Pitch = 2f;
        timer.Play();
        var cmd = Assert.Single(mixer.Pending.ToArray());
        Assert.Equal(AudioCommandKind.Play, cmd.Kind);
        Assert.Same(timer, cmd.Source);
        Assert.Equal(2f, cmd.Pitch);
        Assert.True(timer.IsPlaying);
        Assert.Contains(timer, mixer.Playing);

        // A 1 s clip at pitch 2 lasts 0.5 s, or 30 frames of 1/60 s. Checking at 29 and 31 frames
        // avoids depending on rounding at the exact end.
        h.Frames(29);
        Assert.True(timer.IsPlaying);
        h.Frames(2);                       // 31 frames > 0.5 s
        Assert.False(timer.IsPlaying);
        Assert.Empty(mixer.Playing);

        timer.Loop = true;
        timer.Play();
        // 120 frames are 2 s, four times the clip's playing time, so only looping can keep it
        // going.
        h.Frames(120);
        Assert.True(timer.IsPlaying);
        timer.Stop();
        Assert.False(timer.IsPlaying);
        Assert.Equal(AudioCommandKind.Stop, mixer.Pending[^1].Kind);
    }

    [Fact]
    public void An_inactive_source_or_one_without_a_clip_stays_silent_and_deactivating_stops_it()
    {
        var mixer = Engine.Current.Audio;
        var bomb = Source("bomb", 1f);
        bomb.GameObject.SetActive(false);
        bomb.Play();
        bomb.PlayOneShot(bomb.Clip!);
        Assert.False(bomb.IsPlaying);
        var empty = new GameObject("empty").AddComponent<AudioSource>();
        empty.Play();
        // Neither the inactive source nor the one without a clip may queue anything, for Play or
        // for PlayOneShot.
        Assert.True(mixer.Pending.IsEmpty);

        bomb.GameObject.SetActive(true);
        bomb.Play();
        bomb.GameObject.SetActive(false);
        Assert.False(bomb.IsPlaying);
        // Exactly two commands: the refused plays were not kept for later, and deactivating queued
        // the Stop itself.
        Assert.Equal([AudioCommandKind.Play, AudioCommandKind.Stop], mixer.Pending.ToArray().Select(c => c.Kind));
    }

    [Fact]
    public void Without_anyone_draining_the_queue_old_requests_are_dropped()
    {
        var mixer = Engine.Current.Audio;
        var hit = Source("hit", 0.1f);
        // Nothing here reads the queue, so 300 plays over 300 frames would pile up if old requests
        // were kept.
        for (int i = 0; i < 300; i++)
        {
            hit.Play();
            h.Frame();
        }
        Assert.True(mixer.Pending.Length <= 2);

        // Empties the queue so that the single command found next must be the one-shot.
        mixer.Clear();
        hit.PlayOneShot(AudioClip.Synth("rise3", "rise", 0.35f, variant: 3), 0.5f);
        var shot = Assert.Single(mixer.Pending.ToArray());
        // The one-shot carries the clip passed in the call and its volume, not the source's own
        // clip.
        Assert.Equal((AudioCommandKind.OneShot, 3, 0.5f), (shot.Kind, shot.Clip!.Variant, shot.Volume));
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain "length
    /// &lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_clip_must_last_some_time(float length) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Synth("x", "tap", length));
}
