/*
 * Checks that executing a command object reaches the matching rule of the world for the player
 * named in it. Commands are filled in directly, without the JSON path, and run against a fresh
 * Demo world. No tick is needed: orders, levels and the winner are read straight after Execute.
 */
using Nebulark.Battle.Commands;

namespace Nebulark.Battle.Tests.Commands;

public class CommandExecuteTests
{
    private static BattleLogic MakeDemoWorld()
    {
        var playerDataDic = new SlotMap<PlayerIndex, PlayerData>();
        foreach ((PlayerIndex index, string uid) in new[] { (PlayerIndex.Player1, "uid-one"), (PlayerIndex.Player2, "uid-two") })
        {
            var data = new PlayerData { uid = uid, name = uid };
            data.SetDeck("ship01", new List<string> { "card01", "card02", "card03" });
            playerDataDic.Add(index, data);
        }
        return new BattleLogic(7, playerDataDic, null, BattleMode.Demo);
    }

    [Fact]
    public void Move_command_gives_and_cancels_the_issuer_order()
    {
        BattleLogic world = MakeDemoWorld();
        new MoveCommand { playerIndex = PlayerIndex.Player2, commandSerial = 5, fromPlanetUid = 2, toPlanetUid = 1 }.Execute(world);

        MoveData order = Assert.Single(world.playerDic[PlayerIndex.Player2].moveDataList);
        Assert.Equal((2, 1, 5), (order.fromPlanetUid, order.toPlanetUid, order.commandSerial));
        Assert.Empty(world.playerDic[PlayerIndex.Player1].moveDataList);

        // Both planet numbers are left at their default of 0, which makes this a cancel.
        new MoveCommand { playerIndex = PlayerIndex.Player2, commandSerial = 6 }.Execute(world);
        Assert.Empty(world.playerDic[PlayerIndex.Player2].moveDataList);
    }

    [Fact]
    public void Upgrade_commands_raise_the_issuer_levels()
    {
        BattleLogic world = MakeDemoWorld();
        var raisedCards = new List<(PlayerIndex, string)>();
        // The subscription comes before the commands, since events raised earlier would be lost.
        world.cardLevelUpEvent += (index, cardId) => raisedCards.Add((index, cardId));

        new UpgradePlanetCommand { playerIndex = PlayerIndex.Player1, commandSerial = 1, cardId = "card02" }.Execute(world);
        new UpgradeShipCommand { playerIndex = PlayerIndex.Player2, commandSerial = 1 }.Execute(world);

        Assert.Equal(new[] { (PlayerIndex.Player1, "card02") }, raisedCards);
        // The planet upgrade raises a card of the issuer, not a particular planet. The last check
        // shows that Player2's ship upgrade leaves Player1's level alone.
        Assert.Equal(2, world.playerDic[PlayerIndex.Player1].cardUpgradeDataDic["card02"].level);
        Assert.Equal(2, world.playerDic[PlayerIndex.Player2].shipLevel);
        Assert.Equal(1, world.playerDic[PlayerIndex.Player1].shipLevel);
    }

    [Fact]
    public void Giveup_command_hands_the_battle_to_the_other_side()
    {
        BattleLogic world = MakeDemoWorld();
        new GiveupCommand { playerIndex = PlayerIndex.Player1, commandSerial = 1 }.Execute(world);
        // The surrendering player is named in the command, and the winner is the opponent, set at
        // once.
        Assert.Equal(PlayerIndex.Player2, world.winPlayerIndex);
    }
}
