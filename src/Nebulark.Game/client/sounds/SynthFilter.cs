namespace Nebulark.Game.Client.Sounds;

/// <summary>
/// A two-pole state-variable filter whose cutoff may move every sample (the sweeps of the explosions).
/// Stable while the cutoff stays below about a sixth of the sample rate, which every caller keeps to.
/// </summary>
public struct SynthFilter
{
    float _low, _band, _high;

    /// <summary>Runs one sample; <paramref name="damping"/> 2 is soft, near 0 rings at the cutoff.</summary>
    public void Run(float input, float cutoff, float damping, int sampleRate)
    {
        float f = 2f * MathF.Sin(MathF.PI * cutoff / sampleRate);
        _low += f * _band;
        _high = input - _low - damping * _band;
        _band += f * _high;
    }

    public readonly float low => _low;

    public readonly float band => _band;

    public readonly float high => _high;
}
