/*
 * Checks how long a MusicSource plays and what the mixer makes of it, using clips of one constant
 * level so that the expected sample is plain arithmetic. The playing tests create a TestHost
 * first: the timing tests let its frames move playback on, while the volume tests call
 * AudioMixer.current.Mix directly and read the buffer. The last tests cover clips the constructor
 * must refuse.
 */
using Nebulark.Platform.Audio;

namespace Nebulark.Platform.Tests.Audio;

public class MusicSourceTests
{
    /// <summary>
    /// Makes a mono clip of seconds * rate equal samples: 0.2 s at the default rate is 200 samples.
    /// </summary>
    static MusicClip Clip(float seconds, int rate = 1000, float level = 0.5f) =>
        new(Enumerable.Repeat(level, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// Playing time is length over pitch, and the frame counts stand for 30 frames a second: 1 s at
    /// pitch 2 lasts 0.5 s, or 15 frames. The limits of 14 and 16 leave a frame on either side.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 29, 31)]
    [InlineData(2f, 1f, 14, 16)]
    [InlineData(0.5f, 1f, 59, 61)]
    public void ClipPlaysForItsLengthOverThePitchWithoutADevice(float pitch, float seconds, int stillPlaying, int stopped)
    {
        using var t = new TestHost();
        var source = new MusicSource(Clip(seconds)) { pitch = pitch };
        source.Play();
        t.host.RunFrames(stillPlaying);
        bool playingBefore = source.isPlaying;
        t.host.RunFrames(stopped - stillPlaying);
        Assert.Equal((true, false), (playingBefore, source.isPlaying));
    }

    [Fact]
    public void LoopingClipKeepsPlayingUntilStopped()
    {
        using var t = new TestHost();
        var source = new MusicSource(Clip(0.2f), loop_: true);
        source.Play();
        // Sixty frames are about 2 s, some ten times the clip's length.
        t.host.RunFrames(60);
        bool looping = source.isPlaying;
        source.Stop();
        Assert.Equal((true, false, 0), (looping, source.isPlaying, AudioMixer.current.playingCount));
    }

    [Fact]
    public void MixAppliesSourceAndListenerVolumesUnlessTheSourceIgnoresTheListener()
    {
        using var t = new TestHost();
        AudioListener.volume = 0.5f;
        try
        {
            // The effect gives 0.4 * 0.5 * 0.5 = 0.1. The music skips the listener's 0.5 and adds
            // 0.2, which makes 0.3.
            var effect = new MusicSource(Clip(1f, AudioMixer.outputSampleRate, 0.4f)) { volume = 0.5f };
            var music = new MusicSource(Clip(1f, AudioMixer.outputSampleRate, 0.2f)) { volume = 1f, ignoreListenerVolume = true };
            effect.Play();
            var buffer = new float[8];
            AudioMixer.current.Mix(buffer);
            float effectOnly = buffer[0];
            music.Play();
            AudioMixer.current.Mix(buffer);
            Assert.Equal(0.1f, effectOnly, 5);
            Assert.Equal(0.3f, buffer[0], 5);
            Assert.Equal(buffer[0], buffer[1]);
        }
        finally
        {
            // The listener's volume is static and would carry over into later tests.
            AudioListener.volume = 1f;
        }
    }

    [Fact]
    public void LoudMixIsClippedToTheValidRange()
    {
        using var t = new TestHost();
        // Four clips at 0.9 add up to 3.6, far above the limit of 1.
        for (int i = 0; i < 4; i++) new MusicSource(Clip(1f, AudioMixer.outputSampleRate, 0.9f)).Play();
        var buffer = new float[4];
        AudioMixer.current.Mix(buffer);
        Assert.All(buffer, v => Assert.Equal(1f, v));
    }

    [Theory]
    [InlineData(new float[] { 0f, 1f }, 3)]
    [InlineData(new float[] { 0f }, 0)]
    public void ClipsWithPartialFramesOrBadChannelsAreRefused(float[] samples, int channels)
    {
        // ThrowsAny also accepts exceptions derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new MusicClip(samples, channels, 44100));
    }

    [Fact]
    public void StereoClipNeedsWholeFrames()
    {
        // Three samples over two channels are one and a half frames.
        Assert.Throws<ArgumentException>(() => new MusicClip(new float[] { 0f, 1f, 2f }, 2, 44100));
    }
}
