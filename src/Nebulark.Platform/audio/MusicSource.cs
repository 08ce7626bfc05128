namespace Nebulark.Platform.Audio;

/// <summary>
/// Plays a clip: volume, pitch (playback speed, so 2 plays an octave up in half the time), looping.
/// Sources are mixed on the main thread once per frame; on a machine without an audio device they
/// still advance with real time, so <see cref="isPlaying"/> tells the truth either way.
/// </summary>
public sealed class MusicSource
{
    float _volume = 1f;
    float _pitch = 1f;
    AudioMixer? _mixer;

    public MusicClip? clip { get; set; }

    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Playback rate, limited to 0.05..4.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 4f);
    }

    public bool loop { get; set; }

    /// <summary>Play at this volume whatever <see cref="AudioListener.volume"/> says (the music has its own setting).</summary>
    public bool ignoreListenerVolume { get; set; }

    public bool isPlaying { get; private set; }

    /// <summary>Read position in clip frames.</summary>
    internal double position { get; set; }

    /// <summary>Playback position in seconds of the clip.</summary>
    public double time => clip == null ? 0 : position / clip.sampleRate;

    public MusicSource() { }

    public MusicSource(MusicClip clip_, bool loop_ = false)
    {
        clip = clip_;
        loop = loop_;
    }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (clip == null || clip.frameCount == 0) return;
        position = 0;
        if (!isPlaying)
        {
            _mixer = AudioMixer.current;
            _mixer.Add(this);
        }
        isPlaying = true;
    }

    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        _mixer?.Remove(this);
    }

    internal void Ended() => isPlaying = false;

    internal float gain => ignoreListenerVolume ? _volume : _volume * (_mixer?.listenerVolume ?? 1f);
}
