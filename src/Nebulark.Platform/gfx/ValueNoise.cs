namespace Nebulark.Platform.Gfx;

/// <summary>
/// Smooth 2D value noise from a seed: the same seed paints the same planet on every machine.
/// Values lie in 0..1.
/// </summary>
public sealed class ValueNoise
{
    readonly uint _seed;

    public ValueNoise(int seed) => _seed = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;

    public float Sample(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3f - 2f * fx), sy = fy * fy * (3f - 2f * fy);
        float a = Lattice(x0, y0), b = Lattice(x0 + 1, y0);
        float c = Lattice(x0, y0 + 1), d = Lattice(x0 + 1, y0 + 1);
        float top = a + (b - a) * sx;
        float bottom = c + (d - c) * sx;
        return top + (bottom - top) * sy;
    }

    /// <summary>Octaves of noise at doubling frequency and halving weight, normalised to 0..1.</summary>
    public float Fractal(float x, float y, int octaves, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0f, weight = 1f, total = 0f, frequency = 1f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Sample(x * frequency + i * 17.3f, y * frequency - i * 11.1f) * weight;
            total += weight;
            weight *= gain;
            frequency *= lacunarity;
        }
        return total > 0f ? sum / total : 0f;
    }

    float Lattice(int x, int y) => LatticeHash.Value(_seed, x, y);
}
