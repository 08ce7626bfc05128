namespace Nebulark.Battle;

/// <summary>A participant's standing move order: keeps launching ships from one planet to another.</summary>
public sealed class MoveData
{
    public int fromPlanetUid { get; internal set; }
    public int toPlanetUid { get; internal set; }
    /// <summary>Time gathered towards the next launch.</summary>
    public int accumulatedTime { get; internal set; }
    /// <summary>Serial of the command that gave the order; kept for the display.</summary>
    public int commandSerial { get; internal set; }

    public MoveData(int fromPlanetUid_, int toPlanetUid_, int commandSerial_)
    {
        fromPlanetUid = fromPlanetUid_;
        toPlanetUid = toPlanetUid_;
        commandSerial = commandSerial_;
    }
}
