namespace Nebulark.Game.Tests.Online;

/// <summary>A random source whose ranged draws all land on one end of the range.</summary>
internal sealed class FixedRandom : Random
{
    readonly bool _highest;

    public FixedRandom(bool highest) => _highest = highest;

    public override int Next(int minValue, int maxValue) => _highest ? maxValue - 1 : minValue;
}
