using Nebulark.Platform.Audio;

namespace Nebulark.Game.Client.Sounds;

/// <summary>
/// The game's music, synthesised once per run: a slow loop in A minor (Am, F, C, G, four seconds
/// each) of soft pads, a bass note every half bar and a quiet plucked arpeggio panned left and right.
/// Notes that ring past the end of the loop are folded back onto its start, so the loop is seamless.
/// </summary>
public static class BattleMusic
{
    const int sampleRate = SoundSynth.sampleRate;
    const float chordSeconds = 4f;
    const float stepSeconds = 0.25f;

    static readonly int[][] chords =
    {
        new[] { 57, 60, 64 },
        new[] { 53, 57, 60 },
        new[] { 48, 52, 55 },
        new[] { 55, 59, 62 },
    };

    static readonly int[] arpeggio = { 0, 1, 2, 3, 2, 1, 2, 3, 0, 2, 1, 3, 2, 1, 0, 1 };

    static readonly Lazy<MusicClip> clip = new(Synthesise);

    public static MusicClip Create() => clip.Value;

    static MusicClip Synthesise()
    {
        int frames = (int)(chords.Length * chordSeconds * sampleRate);
        var left = new float[frames];
        var right = new float[frames];
        for (int c = 0; c < chords.Length; c++)
        {
            int[] chord = chords[c];
            float start = c * chordSeconds;
            foreach (int note in chord)
                AddPad(left, right, start, SoundSynth.Frequency(note));
            AddPad(left, right, start, SoundSynth.Frequency(chord[0] + 12));
            for (int half = 0; half < 2; half++)
                AddPluck(left, right, start + half * chordSeconds / 2f, SoundSynth.Frequency(chord[0] - 12), 1.6f, 0.22f, 0f);
            for (int step = 0; step < arpeggio.Length; step++)
            {
                int degree = arpeggio[step];
                int note = degree < chord.Length ? chord[degree] + 12 : chord[0] + 24;
                float pan = step % 2 == 0 ? -0.5f : 0.5f;
                AddPluck(left, right, start + step * stepSeconds, SoundSynth.Frequency(note), 0.45f, 0.07f, pan);
            }
        }

        float peak = 0f;
        for (int i = 0; i < frames; i++)
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        float gain = peak > 0f ? 0.8f / peak : 0f;
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            samples[2 * i] = left[i] * gain;
            samples[2 * i + 1] = right[i] * gain;
        }
        return new MusicClip(samples, 2, sampleRate, "battle");
    }

    /// <summary>A held chord tone: soft attack, held for the chord, a long release that spills into the next one.</summary>
    static void AddPad(float[] left, float[] right, float startSeconds, float frequency)
    {
        const float attack = 1.2f, release = 1.8f, amplitude = 0.05f;
        float length = chordSeconds + release;
        int count = (int)(length * sampleRate);
        int offset = (int)(startSeconds * sampleRate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            float envelope = t < attack ? t / attack : t < chordSeconds ? 1f : 1f - (t - chordSeconds) / release;
            // Two voices a few cents apart, one per side, for width.
            float a = SoundSynth.Tone(2f * MathF.PI * (frequency * 0.997f) * t);
            float b = SoundSynth.Tone(2f * MathF.PI * (frequency * 1.003f) * t);
            int index = (offset + i) % left.Length;
            left[index] += a * envelope * amplitude;
            right[index] += b * envelope * amplitude;
        }
    }

    /// <summary>A struck note that dies away.</summary>
    static void AddPluck(float[] left, float[] right, float startSeconds, float frequency, float decaySeconds, float amplitude, float pan)
    {
        int count = (int)(decaySeconds * 4f * sampleRate);
        int offset = (int)(startSeconds * sampleRate);
        float leftGain = amplitude * (1f - pan) * 0.5f;
        float rightGain = amplitude * (1f + pan) * 0.5f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)sampleRate;
            float envelope = MathF.Min(1f, t * 200f) * MathF.Exp(-t / decaySeconds);
            float s = SoundSynth.Tone(2f * MathF.PI * frequency * t) * envelope;
            int index = (offset + i) % left.Length;
            left[index] += s * leftGain;
            right[index] += s * rightGain;
        }
    }
}
