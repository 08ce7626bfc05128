using System.Numerics;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client.Art;

/// <summary>
/// Seeded 3D value noise for painting planet surfaces: sampling on the unit sphere instead of a
/// flat map keeps continents and bands free of stretching at the poles. Values lie in 0..1.
/// </summary>
public sealed class SphereNoise
{
    readonly uint _seed;

    public SphereNoise(int seed) => _seed = (uint)seed * 0x9E3779B9u ^ 0x5BD1E995u;

    public float Sample(Vector3 p)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        float sx = Smooth(fx), sy = Smooth(fy), sz = Smooth(fz);
        float c000 = Lattice(x0, y0, z0), c100 = Lattice(x0 + 1, y0, z0);
        float c010 = Lattice(x0, y0 + 1, z0), c110 = Lattice(x0 + 1, y0 + 1, z0);
        float c001 = Lattice(x0, y0, z0 + 1), c101 = Lattice(x0 + 1, y0, z0 + 1);
        float c011 = Lattice(x0, y0 + 1, z0 + 1), c111 = Lattice(x0 + 1, y0 + 1, z0 + 1);
        float a = Lerp(Lerp(c000, c100, sx), Lerp(c010, c110, sx), sy);
        float b = Lerp(Lerp(c001, c101, sx), Lerp(c011, c111, sx), sy);
        return Lerp(a, b, sz);
    }

    /// <summary>Octaves at doubling frequency and halving weight, normalised to 0..1.</summary>
    public float Fractal(Vector3 p, int octaves, float gain = 0.5f)
    {
        float sum = 0f, weight = 1f, total = 0f, frequency = 1f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Sample(p * frequency + new Vector3(i * 19.7f, i * -7.3f, i * 3.1f)) * weight;
            total += weight;
            weight *= gain;
            frequency *= 2.03f;
        }
        return sum / total;
    }

    /// <summary>1 along the thin valleys where the fractal crosses its middle: cracks, crevasses, veins.</summary>
    public float Ridge(Vector3 p, int octaves) => 1f - MathF.Abs(2f * Fractal(p, octaves) - 1f);

    static float Smooth(float t) => t * t * (3f - 2f * t);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    float Lattice(int x, int y, int z) => LatticeHash.Value(_seed, x, y, z);
}
