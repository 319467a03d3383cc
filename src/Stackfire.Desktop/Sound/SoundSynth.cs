using Stackfire.Game.UI;
using Stackfire.Platform.Audio;

namespace Stackfire.Desktop.Sound;

/// <summary>The game's sound effects, made from sines and noise (no sample files ship with the game).</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The samples of a clip: its own for a clip of samples, else the synthesized sound fitted to the clip's length.</summary>
    public static float[] Make(AudioClip clip)
    {
        if (clip.SoundId is not { } id) return clip.Samples!;
        var raw = Make(id, clip.Variant, clip.Length);
        return FitLength(raw, clip.Length);
    }

    /// <summary>The game's sound of that id; an id the game does not define gets a click.</summary>
    public static float[] Make(string soundId, int variant = 0, float length = 1f) => soundId switch
    {
        GameSounds.Merge => Merge(MathF.Pow(2f, Math.Clamp(variant, 0, 24) / 6f)),
        GameSounds.Throw => Throw(),
        GameSounds.Hit => Hit(),
        GameSounds.WoodHit => WoodHit(),
        GameSounds.Upgrade => Upgrade(),
        GameSounds.GateHit => GateHit(),
        GameSounds.Bomb => Bomb(),
        GameSounds.Timer => Timer(length),
        GameSounds.Success => Success(),
        GameSounds.Click => Click(),
        _ => Click(),
    };

    /// <summary>Cut (with a short fade) or padded with silence to the clip's length.</summary>
    public static float[] FitLength(float[] samples, float seconds)
    {
        var n = Math.Max(1, (int)(seconds * SampleRate));
        if (n == samples.Length) return samples;
        var fitted = new float[n];
        Array.Copy(samples, fitted, Math.Min(n, samples.Length));
        if (n < samples.Length)
        {
            var fade = Math.Min(n, SampleRate / 100);
            for (var i = 0; i < fade; i++) fitted[n - 1 - i] *= i / (float)fade;
        }
        return fitted;
    }

    // A bubbly pop that slides up an octave; later combo steps sound higher.
    private static float[] Merge(float pitch)
    {
        var b = Buffer(0.22f);
        double phase = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = (420 + 520 * Smooth(t / 0.12f)) * pitch;
            phase += 2 * Math.PI * f / SampleRate;
            b[i] = (float)(Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)) * Env(t, 0.004f, 0.16f) * 0.55f;
        }
        return b;
    }

    // A short whoosh: noise through a sweeping one-pole filter.
    private static float[] Throw()
    {
        var b = Buffer(0.2f);
        var rng = new Noise(11);
        float low = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var k = 0.02f + 0.25f * Smooth(t / 0.2f);
            low += k * (rng.Next() - low);
            b[i] = low * Env(t, 0.05f, 0.12f) * 1.8f;
        }
        return b;
    }

    // A dull thud with a click on top.
    private static float[] Hit()
    {
        var b = Buffer(0.1f);
        var rng = new Noise(23);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var body = (float)Math.Sin(2 * Math.PI * (160 - 300 * t) * t);
            b[i] = (0.8f * body + 0.35f * rng.Next() * Env(t, 0.001f, 0.012f)) * Env(t, 0.002f, 0.06f) * 0.6f;
        }
        return b;
    }

    // A hollow knock: a few damped partials of a wooden block.
    private static float[] WoodHit()
    {
        var b = Buffer(0.14f);
        var rng = new Noise(37);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var s = Math.Sin(2 * Math.PI * 410 * t) * Math.Exp(-t * 38)
                  + 0.6 * Math.Sin(2 * Math.PI * 690 * t) * Math.Exp(-t * 55)
                  + 0.35 * Math.Sin(2 * Math.PI * 1130 * t) * Math.Exp(-t * 80);
            b[i] = (float)s * 0.5f + rng.Next() * 0.25f * Env(t, 0.0005f, 0.006f);
        }
        return b;
    }

    // Three rising notes.
    private static float[] Upgrade() => Notes([523.25f, 659.25f, 783.99f], 0.09f, 0.2f, 0.45f);

    // A bright ping.
    private static float[] GateHit()
    {
        var b = Buffer(0.16f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var s = Math.Sin(2 * Math.PI * 1320 * t) + 0.4 * Math.Sin(2 * Math.PI * 1980 * t);
            b[i] = (float)s * Env(t, 0.002f, 0.1f) * 0.35f;
        }
        return b;
    }

    // A low rumble with a thump.
    private static float[] Bomb()
    {
        var b = Buffer(0.9f);
        var rng = new Noise(53);
        float low = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            low += 0.06f * (rng.Next() - low);
            var thump = (float)Math.Sin(2 * Math.PI * (70 - 30 * t) * t) * (float)Math.Exp(-t * 7);
            b[i] = (2.6f * low * Env(t, 0.003f, 0.6f) + 0.8f * thump) * 0.7f;
        }
        return b;
    }

    // A clock ticking twice a second for the clip's length.
    private static float[] Timer(float length)
    {
        var b = Buffer(MathF.Max(0.05f, length));
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var tick = t % 0.5f;
            var high = (int)(t / 0.5f) % 2 == 0;
            b[i] = (float)Math.Sin(2 * Math.PI * (high ? 1000 : 800) * tick) * Env(tick, 0.001f, 0.03f) * 0.4f;
        }
        return b;
    }

    // A soft interface click.
    private static float[] Click()
    {
        var b = Buffer(0.06f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            b[i] = (float)Math.Sin(2 * Math.PI * 1800 * t) * Env(t, 0.0005f, 0.02f) * 0.3f;
        }
        return b;
    }

    // A short fanfare: an arpeggio that rings out on the octave.
    private static float[] Success() => Notes([523.25f, 659.25f, 783.99f, 1046.5f], 0.11f, 0.55f, 0.4f);

    private static float[] Notes(float[] freqs, float step, float ring, float gain)
    {
        var b = Buffer(step * (freqs.Length - 1) + ring);
        for (var n = 0; n < freqs.Length; n++)
        {
            var start = (int)(n * step * SampleRate);
            var len = n == freqs.Length - 1 ? ring : step * 1.6f;
            for (var i = 0; i < (int)(len * SampleRate) && start + i < b.Length; i++)
            {
                var t = i / (float)SampleRate;
                var p = 2 * Math.PI * freqs[n] * t;
                var s = Math.Sin(p) + 0.25 * Math.Sin(2 * p) + 0.1 * Math.Sin(3 * p);
                b[start + i] += (float)s * Env(t, 0.005f, len * 0.8f) * gain;
            }
        }
        return b;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Attack, then an exponential-looking fall that reaches zero at <paramref name="decay"/>.</summary>
    private static float Env(float t, float attack, float decay)
    {
        if (t < attack) return t / attack;
        var x = (t - attack) / decay;
        if (x >= 1) return 0;
        var f = 1 - x;
        return f * f;
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    /// <summary>
    /// Its own fixed-seed noise: the sounds must come out the same every start, and drawing from the
    /// game's seeded source here would shift the game's own random sequence.
    /// </summary>
    private struct Noise(uint seed)
    {
        private uint state = seed * 2654435761u + 1;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
