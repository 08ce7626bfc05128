using System.Collections;

namespace Nebulark.Game.Online;

/// <summary>
/// The exchange with the game server during a battle against another person. Its routine polls the
/// server, sends the front of <see cref="NetworkManager.sendCommandQueue"/>, and fills
/// <see cref="NetworkManager.recvCommands"/>, <see cref="NetworkManager.serverPlayTime"/>,
/// <see cref="NetworkManager.opponentActivityTime"/>, <see cref="NetworkManager.lastCuid"/> and
/// <see cref="NetworkManager.pingQueue"/> until <see cref="NetworkManager.EndServer"/> stops it.
/// </summary>
public interface IBattleCommandExchange
{
    IEnumerator PollingLoop(NetworkManager networkManager);
}
