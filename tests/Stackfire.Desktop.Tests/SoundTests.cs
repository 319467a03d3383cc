/*
 * Checks the sound code from the sample level up to the encoded bytes. Clips come from GameSounds,
 * SoundSynth turns them into float samples, and WavFile packs such samples into a WAV byte array.
 * The tests look at each stage directly and play nothing, so no audio device is needed. They share
 * no state and can run in any order.
 */
using Stackfire.Game.UI;
using System.Buffers.Binary;
using System.Text;
using Stackfire.Desktop.Sound;
using Stackfire.Platform.Audio;

namespace Stackfire.Desktop.Tests;

public class SoundTests
{
    [Fact]
    public void WavHeaderDescribesMono16BitPcm()
    {
        // The four samples cover zero, a mid value and both overflow directions. 0.5 × 32767 =
        // 16383.5 is cut to 16383, while -2 and 2 are clipped to ±32767.
        var bytes = WavFile.Encode([0f, 0.5f, -2f, 2f], 44100);
        Assert.Equal(WavFile.HeaderSize + 8, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes, which are the tag and this size field
        // itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));      // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        short Sample(int i) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(WavFile.HeaderSize + 2 * i));
        Assert.Equal(0, Sample(0));
        Assert.Equal(16383, Sample(1));
        Assert.Equal(-32767, Sample(2));   // out-of-range samples are clipped, not wrapped
        Assert.Equal(32767, Sample(3));
    }

    [Theory]
    [InlineData(GameSounds.Merge)]
    [InlineData(GameSounds.Throw)]
    [InlineData(GameSounds.Hit)]
    [InlineData(GameSounds.WoodHit)]
    [InlineData(GameSounds.Upgrade)]
    [InlineData(GameSounds.GateHit)]
    [InlineData(GameSounds.Bomb)]
    [InlineData(GameSounds.Timer)]
    [InlineData(GameSounds.Success)]
    [InlineData(GameSounds.Click)]
    public void EverySynthesizedClipIsAudibleInRangeAndAsLongAsTheClip(string soundId)
    {
        var clip = GameSounds.Clip("c", soundId);
        var samples = SoundSynth.Make(clip);
        Assert.Equal((int)(clip.Length * SoundSynth.SampleRate), samples.Length);
        // Max ranks NaN below every number, so a NaN sample would slip past the peak check; the
        // last assertion looks for it separately.
        var peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 1.5f);
        Assert.All(samples, s => Assert.False(float.IsNaN(s)));
    }

    [Fact]
    public void LaterMergeStepsSoundHigher()
    {
        // More zero crossings in the same time = a higher pitch.
        static int Crossings(float[] s) => s.Zip(s.Skip(1)).Count(p => p.First < 0 != p.Second < 0);
        var low = SoundSynth.Make(GameSounds.Merge, 0);
        var high = SoundSynth.Make(GameSounds.Merge, 6);
        Assert.True(Crossings(high) > Crossings(low) * 1.5);
    }

    [Fact]
    public void CustomClipsPlayTheirOwnSamples()
    {
        float[] own = [0.1f, -0.2f, 0.3f];
        Assert.Equal(own, SoundSynth.Make(AudioClip.FromSamples("own", own)));
    }
}
