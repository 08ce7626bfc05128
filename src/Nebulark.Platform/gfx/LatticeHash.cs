namespace Nebulark.Platform.Gfx;

/// <summary>
/// The value noises' lattice: a well-mixed hash of a seed and integer grid coordinates, as a value in
/// [0, 1]. The flat and the spherical noise share it, so a 2D lattice is the z = 0 plane of the 3D one.
/// </summary>
public static class LatticeHash
{
    public static float Value(uint seed, int x, int y, int z = 0)
    {
        uint h = seed ^ ((uint)x * 0x85EBCA6Bu) ^ ((uint)y * 0xC2B2AE35u) ^ ((uint)z * 0x27D4EB2Fu);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
