namespace Nebulark.Game.Online;

/// <summary>What the exchange needs to know of the running battle: the driver's two clocks and its mode.</summary>
public interface IBattleClock
{
    /// <summary>The local play time the driver may advance the world to.</summary>
    int playTime { get; }

    /// <summary>The world's logical time; new commands are stamped relative to it.</summary>
    int worldTime { get; }

    /// <summary>The battle runs against the device's own clock instead of the game server's.</summary>
    bool simulationServerMode { get; }
}
