/*
 * Runs whole matches without a display and checks the path of a command from an AI to the world.
 * An AI started on a HeadlessMatch issues through its host, the match stamps the command and lists
 * it in receivedCommands, and a later Frame applies it once its play time has passed. OneMoveAI
 * gives the timing tests a single command at a known moment, while the last test lets two real
 * opponents play to a result.
 */
using System.Collections;
using Nebulark.Battle.Ai;
using Nebulark.Battle.Commands;
using Nebulark.Battle.Match;
using Nebulark.Battle.Tests.Battle;

namespace Nebulark.Battle.Tests.Match;

public class HeadlessMatchTests
{
    /// <summary>Issues one move from its home to the center at a chosen world time, then only waits.</summary>
    private sealed class OneMoveAI : BaseAI
    {
        private readonly int _issueAt;
        /// <summary>
        /// Logical time at which the order was really given. The wait can end later than _issueAt,
        /// because time moves in whole ticks, so tests compare stamps with this value.
        /// </summary>
        public int issuedAt;

        public OneMoveAI(IAiHost host_, int issueAt) : base(AiDifficulty.Normal, host_, new Random(0))
        {
            _issueAt = issueAt;
        }

        public override IEnumerator Process(PlayerIndex playerIndex)
        {
            BattleLogic world = host.battleLogic;
            yield return new WaitForLogicalTime(world, _issueAt);
            issuedAt = world.logicalPlayTime;
            // Planet 1 is taken as the home of Player1 and planet 2 as that of the other side.
            Planet home = world.planetDic[playerIndex == PlayerIndex.Player1 ? 1 : 2];
            host.commandIssuer.Move(playerIndex, home.planetUid, world.centerPlanet!.planetUid);
            // Keeps the coroutine alive without issuing again, so each side yields exactly one
            // command.
            while (true)
                yield return new WaitForLogicalTime(world, 100000);
        }
    }

    [Theory]
    // Issued on a server round and between two rounds: either way the order waits for its 1500 ms.
    [InlineData(3003)]
    [InlineData(3300)]
    [InlineData(4000)]
    public void A_command_reaches_the_world_after_the_first_tick_past_its_stamp(int issueAt)
    {
        var match = new HeadlessMatch(5, TestWorlds.Profiles());
        var ai = new OneMoveAI(match, issueAt);
        ai.Start(PlayerIndex.Player2);
        Player player = match.world.playerDic[PlayerIndex.Player2];

        while (match.receivedCommands.Count == 0)
            match.Frame();
        BaseCommand command = match.receivedCommands[0];
        Assert.Equal(ai.issuedAt + CommandTiming.issueDelayTime, command.created);
        Assert.InRange(command.received, ai.issuedAt + CommandTiming.playDelayTime, command.created);
        Assert.Equal(1, command.cuid);

        while (player.moveDataList.Count == 0)
        {
            // Checked before each frame: a world already past playTime without the move means the
            // order is late. This also ends the loop when the order never arrives.
            Assert.True(match.world.logicalPlayTime <= command.playTime, "the order reached the world late");
            match.Frame();
        }
        // The bound is strict: a tick landing exactly on playTime does not apply the command, the
        // next one does. The lateness is therefore between 1 and one full logicalTimeDelta.
        Assert.InRange(match.world.logicalPlayTime, command.playTime + 1, command.playTime + Constants.logicalTimeDelta);
    }

    [Fact]
    public void Commands_of_both_sides_keep_their_issue_order_on_the_way()
    {
        // Player2 issues at 3500 and Player1 at 3600, so an order sorted by player index would
        // fail.
        var match = new HeadlessMatch(5, TestWorlds.Profiles());
        new OneMoveAI(match, 3500).Start(PlayerIndex.Player2);
        new OneMoveAI(match, 3600).Start(PlayerIndex.Player1);
        for (int i = 0; i < 200; i++)
            match.Frame();

        Assert.Equal(new[] { PlayerIndex.Player2, PlayerIndex.Player1 }, match.receivedCommands.Select(c => c.playerIndex));
        Assert.Equal(new[] { 1, 2 }, match.receivedCommands.Select(c => c.cuid));
        Assert.All(match.world.playerDic, entry => Assert.Single(entry.Value.moveDataList));
    }

    [Fact]
    public void A_battle_runs_to_its_result()
    {
        var match = new HeadlessMatch(9, TestWorlds.Profiles());
        new MasterAI(match, new Random(1)).Start(PlayerIndex.Player1);
        ComputerOpponent.Create(AiDifficulty.Easy, match, new Random(2)).Start(PlayerIndex.Player2);

        MatchResult result = match.Run();

        Assert.Equal(match.world.winPlayerIndex, result.winner);
        Assert.Equal(match.world.logicalPlayTime, result.logicalTime);
        // Commands still waiting when the battle ends are received but not applied, so they are
        // left out of the count.
        Assert.Equal(match.receivedCommands.Count(c => c.playTime < result.logicalTime), result.appliedCommandCount);
        Assert.True(result.reason == MatchEndReason.Draw ? result.winner == null : result.winner != null);
    }
}
