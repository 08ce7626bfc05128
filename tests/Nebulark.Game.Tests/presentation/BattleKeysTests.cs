/*
 * Presses battle keys through the headless host and reads the result from the button levels, the
 * energy spent, the floating messages and the network's command queue. The upgrade tests set the
 * player's energy by hand first, so that only the price, a dialog or a pause decides the outcome.
 * The pause tests compare the world's clock, the battle's clock and the server's clock before and
 * after a run of frames. They also cover the modes in which the pause key must have no effect.
 */
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Ui;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Tests.Presentation;

/// <summary>The battle's keys, pressed through the scene's input as the window feeds them.</summary>
[Collection(PresentationCollection.name)]
public sealed class BattleKeysTests
{
    static string Text(string id) => Localizable.instance.GetString(id);

    /// <summary>Card keys press the card button of their slot; S the ship button; with or without the energy to pay.</summary>
    [Theory]
    [InlineData(Key.Digit1, 0, 60, true)]
    [InlineData(Key.Digit2, 1, 60, true)]
    [InlineData(Key.Digit3, 2, 59, false)]
    [InlineData(Key.Digit4, 3, 60, true)]
    [InlineData(Key.S, -1, 60, true)]
    [InlineData(Key.S, -1, 59, false)]
    public void AnUpgradeKeyPaysAndSendsLikeAClickOrIsRefusedTheSameWay(Key key, int cardSlot, int incomedEnergy, bool accepted)
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        // What can be spent is the income less what is already spent. With 30 spent, an income of
        // 60 leaves 30, just enough for one upgrade, while 59 leaves 29 and is refused.
        bed.world.playerDic[bed.me].incomedEnergy = incomedEnergy;
        bed.battle.clintExpensedEnergy = 30;
        bed.Frame();

        bed.host.PressKey(key);

        int level = cardSlot >= 0 ? bed.panel.planetUpgradeButtonList[cardSlot].level : bed.panel.shipUpgradeButton.level;
        Assert.Equal(accepted ? 2 : 1, level);
        // A paid upgrade raises the spent energy from 30 to 60; a refusal leaves it at 30.
        Assert.Equal(accepted ? 60 : 30, bed.battle.clintExpensedEnergy);
        string announcement = cardSlot >= 0 ? "upgradePlanetMessage" : "upgradeShipMessage";
        // The order matters: an accepted upgrade shows the level-up text first and its
        // announcement second, while a refusal shows only the red text.
        string[] expected = accepted ? [Text("levelUpMessage"), Text(announcement)] : ["<color=red>" + Text("notEnoughMessage")];
        Assert.Equal(expected, bed.Messages().Select(m => m.text));
        List<BaseCommand> sent = bed.network.sendCommandQueue.ToList();
        if (!accepted)
            Assert.Empty(sent);
        else if (cardSlot >= 0)
            Assert.Equal(bed.panel.planetUpgradeButtonList[cardSlot].cardId, Assert.IsType<UpgradePlanetCommand>(Assert.Single(sent)).cardId);
        else
            Assert.IsType<UpgradeShipCommand>(Assert.Single(sent));
    }

    [Fact]
    public void AnUpgradeKeyDoesNothingWhileADialogCoversTheButtons()
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        // An income of 1000 rules out a refusal for lack of energy, so an empty queue can only
        // come from the dialog.
        bed.world.playerDic[bed.me].incomedEnergy = 1000;
        bed.Frame();
        bed.panel.OnGiveupClick();
        bed.Frame();

        bed.host.PressKey(Key.Digit1);
        bed.host.PressKey(Key.S);

        Assert.Empty(bed.network.sendCommandQueue);
        Assert.Equal(0, bed.battle.clintExpensedEnergy);
    }

    [Fact]
    public void PausingStopsTheWorldTheClockAndTheOpponentAndResumingGoesOnWhereItStopped()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, withOpponents: true);
        bed.RunUntilLogicalTime(4000);
        // The snapshot is taken after the key press, so it holds the values at which the pause
        // began. Received and unsent commands are added together, so a new command from either
        // side changes the sum.
        bed.host.PressKey(Key.P);
        (int logical, int play, int server, int commands) paused =
            (bed.world.logicalPlayTime, bed.battle.playTime, bed.network.serverPlayTime, bed.network.recvCommands.Count + bed.network.sendCommandQueue.Count);

        // Ten seconds of real time: the opponent of this difficulty would have acted many times.
        bed.Frames(300);

        Assert.True(bed.battle.isPaused);
        Assert.True(bed.panel._pauseOverlay.activeInHierarchy);
        Assert.Equal(paused, (bed.world.logicalPlayTime, bed.battle.playTime, bed.network.serverPlayTime, bed.network.recvCommands.Count + bed.network.sendCommandQueue.Count));

        bed.host.PressKey(Key.P);
        bed.Frames(30);

        Assert.False(bed.battle.isPaused);
        Assert.False(bed.panel._pauseOverlay.activeInHierarchy);
        // About one second of play on, not the ten seconds of the pause on top.
        Assert.InRange(bed.world.logicalPlayTime - paused.logical, 500, 2000);
        Assert.InRange(bed.network.serverPlayTime - paused.server, 500, 2000);
    }

    [Fact]
    public void APausedFieldTakesTouchesAndKeysWithoutActing()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        bed.RunUntilLogicalTime(4000);
        bed.world.playerDic[bed.me].incomedEnergy = 1000;
        // Energy is raised before the pause, so neither the tap nor the keys can fail for want of
        // it.
        bed.host.PressKey(Key.P);

        bed.host.Tap(bed.panel.planetUpgradeButtonList[0].face);
        bed.host.PressKey(Key.Digit2);
        bed.host.PressKey(Key.S);

        // The queue and the level are checked separately because an upgrade changes both: it sends
        // a command and raises the button's level at once on the client.
        Assert.Empty(bed.network.sendCommandQueue);
        Assert.Equal(1, bed.panel.planetUpgradeButtonList[0].level);
    }

    /// <summary>A battle against a person runs on the server's clock, and the demonstration and tutorial on their own course.</summary>
    [Theory]
    [InlineData(BattleMode.CenterPlanetPvp)]
    [InlineData(BattleMode.Demo)]
    [InlineData(BattleMode.Tutorial)]
    public void PauseIsIgnoredOutsideABattleAgainstTheComputer(BattleMode mode)
    {
        using var bed = new PresentationTestBed();
        bed.network.commandExchange = new SilentExchange();
        bed.Start(mode);
        bed.Frame();
        // The test moves the server's clock by hand, from 5000 to 6000 around the key press, which
        // gives the world time to advance into if the pause is ignored.
        bed.network.serverPlayTime = 5000;

        bed.host.PressKey(Key.P);
        int before = bed.world.logicalPlayTime;
        bed.network.serverPlayTime = 6000;
        bed.Frames(10);

        Assert.False(bed.battle.isPaused);
        Assert.False(bed.panel._pauseOverlay.activeInHierarchy);
        Assert.True(bed.world.logicalPlayTime > before);
    }
}
