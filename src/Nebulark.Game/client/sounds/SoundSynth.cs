using Nebulark.Platform.Audio;

namespace Nebulark.Game.Client.Sounds;

/// <summary>The small pieces the battle's sounds are built from: notes, envelopes, tones and the final clip.</summary>
public static class SoundSynth
{
    public const int sampleRate = 22050;

    /// <summary>The loudest sample of a finished clip: the effects overlap, so each leaves plenty of headroom.</summary>
    public const float peakLevel = 0.6f;

    /// <summary>Edge fades that keep a clip from starting or stopping on a jump (a click).</summary>
    const float fadeInSeconds = 0.001f, fadeOutSeconds = 0.012f;

    public static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    public static int Frames(float seconds) => (int)(seconds * sampleRate);

    /// <summary>A struck envelope: a raised-cosine rise over <paramref name="attack"/>, then an exponential fall.</summary>
    public static float Strike(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack);
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Rises smoothly to 1 at <paramref name="peak"/> and falls smoothly to 0 at <paramref name="end"/>.</summary>
    public static float Swell(float t, float peak, float end)
    {
        if (t <= 0f || t >= end) return 0f;
        float x = t < peak ? t / peak : 1f - (t - peak) / (end - peak);
        return x * x * (3f - 2f * x);
    }

    /// <summary>A gate with soft edges of <paramref name="edge"/> seconds, open for <paramref name="length"/> seconds from 0.</summary>
    public static float Gate(float t, float length, float edge)
    {
        if (t <= 0f || t >= length) return 0f;
        float x = MathF.Min(1f, MathF.Min(t, length - t) / edge);
        return 0.5f - 0.5f * MathF.Cos(MathF.PI * x);
    }

    /// <summary>A soft tone at a phase in radians: the fundamental with two quiet overtones.</summary>
    public static float Tone(float phase) => MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase) + 0.1f * MathF.Sin(3f * phase);

    /// <summary>A bell: the fundamental with the inharmonic partials of a struck bar, the high ones dying first.</summary>
    public static float Bell(float frequency, float t) =>
        MathF.Sin(2f * MathF.PI * frequency * t)
        + 0.35f * MathF.Sin(2f * MathF.PI * frequency * 2.76f * t) * MathF.Exp(-t / 0.08f)
        + 0.15f * MathF.Sin(2f * MathF.PI * frequency * 5.4f * t) * MathF.Exp(-t / 0.04f);

    /// <summary>Adds a struck note starting at <paramref name="start"/> seconds.</summary>
    public static void AddNote(float[] samples, float start, float frequency, float amplitude, float decay, bool bell = false)
    {
        int offset = Frames(start);
        for (int i = offset; i < samples.Length; i++)
        {
            float t = (i - offset) / (float)sampleRate;
            float tone = bell ? Bell(frequency, t) : Tone(2f * MathF.PI * frequency * t);
            samples[i] += tone * Strike(t, 0.004f, decay) * amplitude;
        }
    }

    /// <summary>Scales the samples to <see cref="peakLevel"/>, fades both edges to zero and wraps them as a mono clip.</summary>
    public static MusicClip Finish(float[] samples, string name)
    {
        float peak = 0f;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        float gain = peak > 0f ? peakLevel / peak : 0f;
        int fadeIn = Frames(fadeInSeconds), fadeOut = Frames(fadeOutSeconds);
        for (int i = 0; i < samples.Length; i++)
        {
            float edge = 1f;
            if (i < fadeIn) edge = i / (float)fadeIn;
            int fromEnd = samples.Length - 1 - i;
            if (fromEnd < fadeOut) edge = MathF.Min(edge, fromEnd / (float)fadeOut);
            samples[i] *= gain * edge;
        }
        return new MusicClip(samples, 1, sampleRate, name);
    }
}
