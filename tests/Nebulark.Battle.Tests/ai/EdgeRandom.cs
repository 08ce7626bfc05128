namespace Nebulark.Battle.Tests.Ai;

/// <summary>A random source that always draws the same end of the range it is asked for: the lowest value or the highest.</summary>
internal sealed class EdgeRandom(bool highest) : Random
{
    public override int Next(int minValue, int maxValue) => highest ? maxValue - 1 : minValue;

    public override int Next(int maxValue) => highest ? maxValue - 1 : 0;

    public override int Next() => highest ? int.MaxValue - 1 : 0;
}
