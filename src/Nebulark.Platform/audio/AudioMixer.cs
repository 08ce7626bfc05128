using System.Diagnostics.CodeAnalysis;

namespace Nebulark.Platform.Audio;

/// <summary>
/// One host's sound: mixes the playing sources into interleaved stereo floats. The host calls it on
/// the main thread: with a device it fills the stream's buffers, without one it only advances the
/// sources by time. A source plays on the mixer of the host running where it was started.
/// </summary>
public sealed class AudioMixer
{
    static readonly AsyncLocal<AudioMixer?> flowCurrent = new();

    readonly List<MusicSource> _playingSources = new();
    float _listenerVolume = 1f;

    public const int outputSampleRate = 44100;

    /// <summary>The mixer of the host running here: made last on this flow of control.</summary>
    public static AudioMixer current => flowCurrent.Value ??= new AudioMixer();

    /// <summary>The master volume every source is multiplied by (unless it ignores it); see <see cref="AudioListener"/>.</summary>
    public float listenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public int playingCount => _playingSources.Count;

    /// <summary>Makes this the mixer that sources started on this flow of control play on.</summary>
    public void MakeCurrent() => flowCurrent.Value = this;

    internal void Add(MusicSource source) => _playingSources.Add(source);

    internal void Remove(MusicSource source) => _playingSources.Remove(source);

    /// <summary>Stops every source (the host shuts down).</summary>
    public void StopAll()
    {
        for (int i = _playingSources.Count - 1; i >= 0; i--) _playingSources[i].Stop();
        _playingSources.Clear();
    }

    /// <summary>Writes <c>output.Length / 2</c> stereo frames.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        for (int s = _playingSources.Count - 1; s >= 0; s--)
        {
            if (!TryTakeClip(s, out MusicSource source, out MusicClip? clip)) continue;
            float gain = source.gain;
            double step = source.pitch * clip.sampleRate / (double)outputSampleRate;
            double pos = source.position;
            int count = clip.frameCount;
            float[] data = clip.samples;
            bool stereo = clip.channels == 2;
            bool ended = false;
            for (int f = 0; f < frames; f++)
            {
                if (pos >= count)
                {
                    if (!source.loop) { ended = true; break; }
                    pos %= count;
                }
                int i0 = (int)pos;
                int i1 = i0 + 1 < count ? i0 + 1 : (source.loop ? 0 : i0);
                float t = (float)(pos - i0);
                float l, r;
                if (stereo)
                {
                    l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * t;
                    r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * t;
                }
                else
                {
                    l = r = data[i0] + (data[i1] - data[i0]) * t;
                }
                output[f * 2] += l * gain;
                output[f * 2 + 1] += r * gain;
                pos += step;
            }
            source.position = pos;
            if (ended || (!source.loop && pos >= count)) Finish(s, source);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>The playing source at <paramref name="s"/> and its clip; a source with nothing to play is finished and skipped.</summary>
    bool TryTakeClip(int s, out MusicSource source, [NotNullWhen(true)] out MusicClip? clip)
    {
        source = _playingSources[s];
        clip = source.clip;
        if (clip != null && clip.frameCount > 0) return true;
        Finish(s, source);
        return false;
    }

    /// <summary>Moves the sources on by <paramref name="seconds"/> without producing sound.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        for (int s = _playingSources.Count - 1; s >= 0; s--)
        {
            if (!TryTakeClip(s, out MusicSource source, out MusicClip? clip)) continue;
            double pos = source.position + seconds * source.pitch * clip.sampleRate;
            if (pos >= clip.frameCount)
            {
                if (!source.loop)
                {
                    source.position = clip.frameCount;
                    Finish(s, source);
                    continue;
                }
                pos %= clip.frameCount;
            }
            source.position = pos;
        }
    }

    void Finish(int index, MusicSource source)
    {
        _playingSources.RemoveAt(index);
        source.Ended();
    }
}
