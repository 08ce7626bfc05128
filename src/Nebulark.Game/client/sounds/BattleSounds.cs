using static Nebulark.Game.Client.Sounds.SoundSynth;
using Nebulark.Platform.Audio;

namespace Nebulark.Game.Client.Sounds;

/// <summary>
/// The battle's sound effects, synthesised once per run (each on its first use): four explosion pops
/// of different colour, a capture chime, a defend thud, a rising arpeggio for upgrades, a warning
/// beep, the swell of a full center planet and the victory and defeat stings. All mono, under 1.5 s,
/// with soft edges.
/// </summary>
public static class BattleSounds
{
    static readonly Lazy<MusicClip>[] clips = Enum.GetValues<BattleSound>()
        .Select(sound => new Lazy<MusicClip>(() => Synthesise(sound)))
        .ToArray();

    public static MusicClip Get(BattleSound sound) => clips[(int)sound].Value;

    /// <summary>The pop of a ship item's explosion effect; a name this game does not know pops like the default ship.</summary>
    public static BattleSound ExplosionOf(string explodeShipEffectName) => explodeShipEffectName switch
    {
        "explode_plasma" => BattleSound.ExplodePlasma,
        "explode_nova" => BattleSound.ExplodeNova,
        "explode_shard" => BattleSound.ExplodeShard,
        _ => BattleSound.ExplodeSpark,
    };

    static MusicClip Synthesise(BattleSound sound)
    {
        float[] samples = sound switch
        {
            BattleSound.ExplodeSpark => Spark(),
            BattleSound.ExplodePlasma => Plasma(),
            BattleSound.ExplodeNova => Nova(),
            BattleSound.ExplodeShard => Shard(),
            BattleSound.TakePlanet => Chime(),
            BattleSound.DefendPlanet => Thud(),
            BattleSound.LevelUp => Arpeggio(),
            BattleSound.Warning => Beep(),
            BattleSound.FullCenterPlanet => CenterSwell(),
            BattleSound.Victory => Sting(new[] { 72, 76, 79, 84 }, 0.11f, 0.55f),
            BattleSound.Defeat => Sting(new[] { 67, 63, 60, 48 }, 0.17f, 0.6f),
            _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
        };
        return Finish(samples, sound.ToString());
    }

    /// <summary>A bright crack: high-passed noise over a fast falling chirp.</summary>
    static float[] Spark()
    {
        var samples = new float[Frames(0.22f)];
        var noise = new SynthNoise(11);
        var filter = new SynthFilter();
        float phase = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            filter.Run(noise.Next(), 2500f, 1.2f, sampleRate);
            phase += 2f * MathF.PI * (300f + 2100f * MathF.Exp(-t / 0.03f)) / sampleRate;
            samples[i] = (0.7f * filter.high + 0.5f * MathF.Sin(phase)) * Strike(t, 0.002f, 0.035f);
        }
        return samples;
    }

    /// <summary>A zap: noise through a ringing band that sweeps down, with a quick flutter.</summary>
    static float[] Plasma()
    {
        var samples = new float[Frames(0.4f)];
        var noise = new SynthNoise(23);
        var filter = new SynthFilter();
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            filter.Run(noise.Next(), 220f + 1400f * MathF.Exp(-t / 0.08f), 0.15f, sampleRate);
            float flutter = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 28f * t);
            samples[i] = filter.band * flutter * Strike(t, 0.003f, 0.09f);
        }
        return samples;
    }

    /// <summary>A deep boom: low-passed noise closing down over a falling sine thump.</summary>
    static float[] Nova()
    {
        var samples = new float[Frames(0.8f)];
        var noise = new SynthNoise(37);
        var filter = new SynthFilter();
        float phase = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            filter.Run(noise.Next(), 70f + 1000f * MathF.Exp(-t / 0.12f), 0.9f, sampleRate);
            phase += 2f * MathF.PI * (45f + 110f * MathF.Exp(-t / 0.05f)) / sampleRate;
            samples[i] = (filter.low + 0.6f * MathF.Sin(phase)) * Strike(t, 0.004f, 0.2f);
        }
        return samples;
    }

    /// <summary>Breaking glass: a tick of noise and a few inharmonic high partials that ring briefly.</summary>
    static float[] Shard()
    {
        var samples = new float[Frames(0.45f)];
        var noise = new SynthNoise(41);
        var filter = new SynthFilter();
        ReadOnlySpan<float> partials = stackalloc[] { 1900f, 2870f, 4230f, 5510f };
        ReadOnlySpan<float> decays = stackalloc[] { 0.16f, 0.12f, 0.09f, 0.06f };
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            filter.Run(noise.Next(), 3000f, 1.4f, sampleRate);
            float s = 0.6f * filter.high * Strike(t, 0.001f, 0.015f);
            for (int p = 0; p < partials.Length; p++)
                s += 0.25f * MathF.Sin(2f * MathF.PI * partials[p] * t) * Strike(t, 0.002f, decays[p]);
            samples[i] = s;
        }
        return samples;
    }

    /// <summary>Two bell notes a fifth apart.</summary>
    static float[] Chime()
    {
        var samples = new float[Frames(0.9f)];
        AddNote(samples, 0f, Frequency(88), 0.5f, 0.22f, bell: true);
        AddNote(samples, 0.09f, Frequency(95), 0.45f, 0.28f, bell: true);
        return samples;
    }

    /// <summary>A dull knock: a low sine dropping in pitch and a muffled tap.</summary>
    static float[] Thud()
    {
        var samples = new float[Frames(0.4f)];
        var noise = new SynthNoise(53);
        var filter = new SynthFilter();
        float phase = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            filter.Run(noise.Next(), 500f, 1.2f, sampleRate);
            phase += 2f * MathF.PI * (55f + 90f * MathF.Exp(-t / 0.04f)) / sampleRate;
            samples[i] = MathF.Sin(phase) * Strike(t, 0.004f, 0.09f) + 0.5f * filter.low * Strike(t, 0.002f, 0.02f);
        }
        return samples;
    }

    /// <summary>A rising major arpeggio.</summary>
    static float[] Arpeggio()
    {
        var samples = new float[Frames(0.8f)];
        ReadOnlySpan<int> notes = stackalloc[] { 72, 76, 79, 84 };
        for (int n = 0; n < notes.Length; n++)
            AddNote(samples, n * 0.07f, Frequency(notes[n]), 0.35f, 0.16f);
        return samples;
    }

    /// <summary>Two short beeps, a little hollow (odd overtone), with soft edges.</summary>
    static float[] Beep()
    {
        var samples = new float[Frames(0.45f)];
        float frequency = Frequency(83);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            float gate = Gate(t, 0.14f, 0.012f) + Gate(t - 0.22f, 0.14f, 0.012f);
            float phase = 2f * MathF.PI * frequency * t;
            samples[i] = (MathF.Sin(phase) + 0.25f * MathF.Sin(3f * phase)) * gate;
        }
        return samples;
    }

    /// <summary>A major chord and a breath of noise opening upward, swelling in and dying away.</summary>
    static float[] CenterSwell()
    {
        const float peak = 0.85f, end = 1.4f;
        var samples = new float[Frames(end)];
        var noise = new SynthNoise(67);
        var filter = new SynthFilter();
        ReadOnlySpan<int> chord = stackalloc[] { 57, 61, 64, 69 };
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            float s = 0f;
            foreach (int note in chord)
            {
                float f = Frequency(note);
                // Two voices a few cents apart beat slowly, which keeps the held chord alive.
                s += Tone(2f * MathF.PI * f * 0.997f * t) + Tone(2f * MathF.PI * f * 1.003f * t);
            }
            filter.Run(noise.Next(), 300f + 1700f * t / end, 0.7f, sampleRate);
            samples[i] = (0.12f * s + 0.6f * filter.band) * Swell(t, peak, end);
        }
        return samples;
    }

    /// <summary>Notes one after another, the last held longest and under the rest.</summary>
    static float[] Sting(int[] notes, float step, float lastDecay)
    {
        var samples = new float[Frames(1.5f)];
        for (int n = 0; n < notes.Length - 1; n++)
            AddNote(samples, n * step, Frequency(notes[n]), 0.4f, 0.2f);
        float last = (notes.Length - 1) * step;
        AddNote(samples, last, Frequency(notes[^1]), 0.5f, lastDecay);
        AddNote(samples, last, Frequency(notes[^1] - 12), 0.25f, lastDecay);
        return samples;
    }
}
