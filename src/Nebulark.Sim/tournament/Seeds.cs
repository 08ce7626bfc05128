namespace Nebulark.Sim.Tournament;

/// <summary>Seeds derived from small numbers by a fixed mixing function, the same on every machine and run.</summary>
internal static class Seeds
{
    public static int Mix(int a, int b)
    {
        ulong z = ((ulong)(uint)a << 32 | (uint)b) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        // A positive seed: the world and System.Random both take any int, but 0 reads like "unset" in a log.
        return (int)(z & 0x7FFFFFFF) | 1;
    }
}
