using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Online;

/// <summary>A battle against another person that nobody plays: both sides hold what they began with until the time limit, and neither wins.</summary>
[Collection(AppShellCollection.name)]
public sealed class DrawPayoutTests
{
    [Fact]
    public async Task A_draw_shows_the_draw_banner_and_pays_as_a_loss_of_the_same_length()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        bed.server.handler = request => request.path switch
        {
            "api/battle/enqueue" => new ScriptedServer.Answer(200, MatchmakingTests.MatchAnswer("m-00000000777", host: true)),
            // A clock far ahead: the battle runs as fast as the frames go.
            "api/battle/command" => new ScriptedServer.Answer(200, """{"matchTime":900000,"matchActivity":900000,"commands":[]}"""),
            _ => ScriptedServer.DefaultAnswer(request),
        };
        bed.matchmaking.RequestMatch();
        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay));
        int wins = bed.account.battleWinCount;

        for (int i = 0; i < 4000 && bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay; i++)
            bed.shell.host.Step(100f);

        Assert.Equal(GameStateId.BattleResult, bed.shell.stateManager.currentGameStateId);
        Assert.Null(bed.shell.battleManager.battleLogic!.winPlayerIndex);
        BattleResultPanelUI panel = BattleResultPanelUI.instance!;
        Assert.True(panel._drawBanner.activeSelf);
        Assert.Equal(wins, bed.account.battleWinCount);
        bed.network.random = new FixedRandom(highest: true);
        bed.shell.host.Tap(panel._okButton);
        bed.shell.host.Tap(bed.message._okButton);
        // A loss past the time limit pays 151 to 199 gold; a win of that length, 1100 and more.
        Assert.Equal(199, bed.account.gold);
    }
}
