/*
 * Follows one ticket through a search for an opponent: tapping the home page's battle button takes
 * it and queues at the test server, and cancelling the search gives it back. One OnlineTestBed
 * supplies the account, server and matchmaking.
 */
using Nebulark.Game.App;
using Nebulark.Game.Lobby;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Tests.Online;

namespace Nebulark.Game.Tests.Lobby;

[Collection(AppShellCollection.name)]
public sealed class LobbyPvpTests
{
    [Fact]
    public async Task The_battle_button_against_a_player_spends_a_ticket_and_queues_at_the_server()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        int tickets = bed.account.ticket;
        int battles = bed.account.battleTotalCount;

        bed.shell.host.Tap(LobbyPanelUI.instance!.homePage._pvpBattleButton);

        Assert.Equal(tickets - 1, bed.account.ticket);
        Assert.Equal(battles + 1, bed.account.battleTotalCount);
        Assert.True(bed.RunUntil(() => bed.server.paths.Contains("api/battle/enqueue")));
        // Queueing alone must not leave the lobby.
        Assert.Equal(GameStateId.Lobby, bed.shell.stateManager.currentGameStateId);
        // The player can still call the search off; the ticket comes back.
        Assert.True(bed.RunUntil(() => bed.message._cancelButton.activeSelf));
        bed.shell.host.Tap(bed.message._cancelButton);
        // Cancelling does not finish at once, so the refund is checked only after the search has
        // ended.
        Assert.True(bed.RunUntil(() => !bed.matchmaking.isMatching, 3000));
        Assert.Equal(tickets, bed.account.ticket);
    }
}
