namespace Nebulark.Platform.Audio;

/// <summary>PCM samples the game made or loaded: interleaved floats in -1..1, mono or stereo.</summary>
public sealed class MusicClip
{
    public float[] samples { get; }

    public int channels { get; }

    public int sampleRate { get; }

    public string name { get; }

    public MusicClip(float[] samples_, int channels_, int sampleRate_, string name_ = "clip")
    {
        ArgumentNullException.ThrowIfNull(samples_);
        if (channels_ is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels_), channels_, "mono or stereo");
        if (sampleRate_ <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate_), sampleRate_, "sample rate must be positive");
        if (samples_.Length % channels_ != 0) throw new ArgumentException("samples do not fill whole frames", nameof(samples_));
        samples = samples_;
        channels = channels_;
        sampleRate = sampleRate_;
        name = name_;
    }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int frameCount => samples.Length / channels;

    /// <summary>Length in seconds at normal pitch.</summary>
    public double length => (double)frameCount / sampleRate;
}
