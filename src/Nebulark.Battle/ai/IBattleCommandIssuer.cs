namespace Nebulark.Battle.Ai;

/// <summary>
/// The network layer's command operations as the computer opponent sees them. A command issued here
/// travels through the (simulated) server and reaches the world at its logical time like any other.
/// Each call returns the serial number of the new command.
/// </summary>
public interface IBattleCommandIssuer
{
    int Move(PlayerIndex playerIndex, int fromPlanetUid, int toPlanetUid);
    int PlanetUpgrade(PlayerIndex playerIndex, string cardId);
    int ShipUpgrade(PlayerIndex playerIndex);
}
