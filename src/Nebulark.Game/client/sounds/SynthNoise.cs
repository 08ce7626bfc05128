namespace Nebulark.Game.Client.Sounds;

/// <summary>
/// White noise from a fixed seed (xorshift32), so every run synthesises the same sounds. It is not
/// the battle's generator and never touches it.
/// </summary>
public struct SynthNoise
{
    uint _state;

    public SynthNoise(uint seed) => _state = seed == 0 ? 1u : seed;

    /// <summary>The next sample in -1..1.</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (float)uint.MaxValue * 2f - 1f;
    }
}
