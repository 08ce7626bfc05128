using System.Collections;
using Nebulark.Game.Online;

namespace Nebulark.Game.Tests.Presentation;

/// <summary>A game server that never answers: the test sets the server clock and the opponent's activity itself.</summary>
internal sealed class SilentExchange : IBattleCommandExchange
{
    public IEnumerator PollingLoop(NetworkManager networkManager)
    {
        while (true)
            yield return null;
    }
}
