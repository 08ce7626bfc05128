/*
 * Plays the tutorial from its first card to the battle result and checks what each step shows,
 * hides and waits for. The steps follow one another: two explanations, the move lesson on planets
 * 4, 5 and 6, the upgrade lesson, and the opponent's arrival. Tests reach a later step with
 * PassExplanations and then PlayMoveLesson, and wait with RunUntil under a limit of frames. Orders
 * pass through the network into recvCommands, where the move lesson sees them, while captures and
 * card levels are read from the world.
 */
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Game.App;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Tutorial;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Game.Tests.App;

namespace Nebulark.Game.Tests.Tutorial;

[Collection(AppShellCollection.name)]
public sealed class TutorialLessonTests
{
    /// <summary>
    /// The tutorial's player is the host, as the first test checks, and plays as Player1.
    /// </summary>
    const PlayerIndex player = PlayerIndex.Player1;
    const PlayerIndex opponent = PlayerIndex.Player2;

    [Fact]
    public void The_tutorial_opens_on_the_home_planet_alone_with_no_opponent_clock_or_upgrades()
    {
        using var bed = new TutorialTestBed();
        // Nothing is tapped during these frames, so the first step must stay by itself, however
        // long the player takes.
        bed.shell.host.RunFrames(200);

        Assert.Equal(GameStateId.BattlePlay, bed.shell.stateManager.currentGameStateId);
        Assert.Equal(BattleMode.Tutorial, bed.shell.battleManager.battleMode);
        Assert.True(bed.shell.network.isHost);
        // With no computer player on either side, no order can come from an AI, which fits the
        // empty command list checked at the end.
        Assert.Null(bed.shell.battleManager.player1AI);
        Assert.Null(bed.shell.battleManager.player2AI);
        Assert.Equal([1], bed.ShownSteps());
        Assert.Equal([TutorialField.homePlanetUid], bed.ShownPlanets());
        Assert.True(bed.step1._hand.activeSelf);
        BattlePanelUI panel = bed.panel;
        Assert.False(panel._battleUpgradeUIGO.activeSelf);
        Assert.False(panel._opponentBattleUpgradeUIGO.activeSelf);
        Assert.False(panel._giveUpUIGO.activeSelf);
        Assert.False(panel._timerUIGO.activeSelf);
        Assert.False(panel._ruleTutoralGO.activeSelf);
        // Past the 5000 ms mark: the automatic move hint stays away in the tutorial.
        Assert.True(bed.shell.battleManager.playTime > 5000);
        Assert.False(panel.isShowMoveTutoralGO);
        Assert.Empty(bed.shell.network.recvCommands);
    }

    [Fact]
    public void The_next_buttons_lead_through_the_explanations_into_the_move_lesson_on_planet_4()
    {
        using var bed = new TutorialTestBed();
        bed.shell.host.Tap(bed.step1._card._nextButton!);
        Assert.Equal([2], bed.ShownSteps());
        Assert.Equal([TutorialField.homePlanetUid], bed.ShownPlanets());

        bed.shell.host.Tap(bed.step2._card._nextButton!);
        // One more frame lets the move lesson set itself up before its planet, card and hand are
        // checked.
        bed.shell.host.Step();

        Assert.Equal([3], bed.ShownSteps());
        Assert.Equal([1, 4], bed.ShownPlanets());
        Assert.Equal(4, bed.step3.targetPlanetUid);
        Assert.True(bed.step3._moveCard.activeSelf);
        Assert.False(bed.step3._waitCard.activeSelf);
        Assert.True(bed.step3._hand.activeSelf);
        Assert.True(bed.step3._hand.isSliding);
    }

    /// <summary>
    /// Each label selects a case of the switch in the test.
    /// </summary>
    public static TheoryData<string> wrongLessons => new() { "move to the center", "move from the opponent's home elsewhere", "card upgrade", "move to planet 4 then a cancel" };

    [Theory]
    [MemberData(nameof(wrongLessons))]
    public void The_move_lesson_ignores_commands_that_are_not_a_last_move_to_its_planet_and_then_takes_the_right_one(string wrong)
    {
        using var bed = new TutorialTestBed();
        bed.PassExplanations();
        var network = bed.shell.network;
        switch (wrong)
        {
            case "move to the center":
                network.Move(player, 1, TutorialField.centerPlanetUid);
                break;
            case "move from the opponent's home elsewhere":
                // Wrong because of its target, not its side: an opponent's move to planet 4 would
                // count.
                network.Move(opponent, TutorialField.opponentHomePlanetUid, 8);
                break;
            case "card upgrade":
                network.PlanetUpgrade(player, network.playerDataDic[player].deckCardList[0].cardId);
                break;
            case "move to planet 4 then a cancel":
                network.Move(player, 1, 4);
                // A move from 0 to 0 is the cancel. It comes last, so the right move before it
                // must no longer count.
                network.Move(player, 0, 0);
                break;
        }
        // Taken before any frame runs, so the wait below ends when all these orders have arrived.
        // The 30 frames after it give a lesson that wrongly accepted one time to show it.
        int issued = network.sendCommandQueue.Count;
        Assert.True(bed.RunUntil(() => network.recvCommands.Count == issued));
        bed.shell.host.RunFrames(30);

        Assert.Equal(4, bed.step3.targetPlanetUid);
        Assert.True(bed.step3._moveCard.activeSelf);
        Assert.False(bed.step3._waitCard.activeSelf);
        Assert.True(bed.step3._hand.isSliding);

        bed.DragMove(TutorialField.homePlanetUid, 4);
        Assert.True(bed.RunUntil(() => bed.step3._waitCard.activeSelf, maxFrames: 60));
        Assert.False(bed.step3._moveCard.activeSelf);
        Assert.False(bed.step3._hand.activeSelf);
        // The command that moved the lesson on is the last one received, and it is the move made
        // by the drag.
        Assert.IsType<MoveCommand>(network.recvCommands[^1]);
    }

    [Theory]
    [InlineData(player)]
    [InlineData(opponent)]
    public void A_move_of_either_side_to_the_lesson_planet_counts(PlayerIndex side)
    {
        using var bed = new TutorialTestBed();
        bed.PassExplanations();
        // Each side attacks from its own home, and planet 4 is the target in both cases, since the
        // lesson goes by where a move leads and not by who sent it.
        int from = side == player ? TutorialField.homePlanetUid : TutorialField.opponentHomePlanetUid;

        bed.shell.network.Move(side, from, 4);

        Assert.True(bed.RunUntil(() => bed.step3._waitCard.activeSelf, maxFrames: 60));
        Assert.Equal(4, bed.step3.targetPlanetUid);
    }

    [Fact]
    public void An_attack_that_does_not_take_the_planet_keeps_the_lesson_on_it_until_a_later_one_does()
    {
        using var bed = new TutorialTestBed();
        bed.PassExplanations();
        var network = bed.shell.network;
        // The order is called back before any ship can leave, so this first attack takes nothing.
        network.Move(player, 1, 4);
        Assert.True(bed.RunUntil(() => bed.step3._waitCard.activeSelf, maxFrames: 60));
        network.Move(player, 0, 0);
        // A long wait, so that a lesson that took the cancelled attack for a success would have
        // moved on by now.
        bed.shell.host.RunFrames(300);

        Assert.Equal(4, bed.step3.targetPlanetUid);
        // The wait card stays up although the attack was called back: an order brings it up, but
        // only a capture leads on to the next planet.
        Assert.True(bed.step3._waitCard.activeSelf);
        Assert.NotEqual(ClientPlayerIndex.Me, bed.View(4).clientPlayerIndex);
        Assert.Equal([1, 4], bed.ShownPlanets());

        bed.DragMove(TutorialField.homePlanetUid, 4);
        // The target moves on to planet 5 once planet 4 has been taken, so the owner can be
        // checked right away.
        Assert.True(bed.RunUntil(() => bed.step3.targetPlanetUid == 5, maxFrames: 1500));
        Assert.Equal(ClientPlayerIndex.Me, bed.View(4).clientPlayerIndex);
        // The new planet, card and hand are checked a frame after the change of target, to give
        // them time to appear.
        bed.shell.host.Step();
        Assert.Equal([1, 4, 5], bed.ShownPlanets());
        Assert.True(bed.step3._moveCard.activeSelf);
        Assert.True(bed.step3._hand.isSliding);
    }

    [Fact]
    public void The_move_lesson_reveals_planets_4_5_and_6_one_at_a_time_and_gives_way_to_the_upgrade_lesson()
    {
        using var bed = new TutorialTestBed();
        bed.PassExplanations();
        var revealed = new List<int>();
        void Note()
        {
            // Adds each planet once, at its first appearance, so the list keeps the order in which
            // planets were revealed.
            foreach (int uid in bed.ShownPlanets())
                if (!revealed.Contains(uid)) revealed.Add(uid);
        }
        // Called once before the watcher starts, so that the planets already on show lead the
        // list.
        Note();
        // PlayMoveLesson runs the frames itself, so the test cannot look in between. A routine on
        // a node of the scene does it instead, and a planet shown out of turn would upset the
        // order of the list.
        bed.shell.host.scene.AddChild(new Platform.SceneGraph.Node("Watcher")).StartRoutine(Watch(Note));

        bed.PlayMoveLesson();

        Assert.Equal([1, 4, 5, 6], revealed);
        Assert.Equal([4], bed.ShownSteps());
        Assert.Equal([1, 4, 5, 6], bed.ShownPlanets());
        Assert.True(bed.panel._battleUpgradeUIGO.activeSelf);
        Assert.False(bed.panel._opponentBattleUpgradeUIGO.activeSelf);
        Assert.True(bed.step4._hand.activeSelf);
        Assert.False(bed.step4._hand.isSliding);
        // Taking planet 6 gave the player the deck's second card, which the field reserves there.
        Assert.Equal(bed.shell.network.playerDataDic[player].deckCardList[1].cardId, bed.world.planetDic[6].cardId);
    }

    static System.Collections.IEnumerator Watch(Action note)
    {
        while (true)
        {
            // Noting first and then yielding gives one look a frame, and the yield hands control
            // back so that the endless loop does not block.
            note();
            yield return null;
        }
    }

    [Theory]
    [InlineData("ship")]
    [InlineData("second card")]
    public void The_upgrade_lesson_waits_for_the_first_card_and_two_seconds_later_the_opponent_comes(string wrongUpgrade)
    {
        using var bed = new TutorialTestBed();
        bed.PassExplanations();
        bed.PlayMoveLesson();
        BattlePlanetUpgradeButtonUI first = bed.panel.planetUpgradeButtonList[0];
        Player me = bed.world.playerDic[player];
        // Energy for two upgrades.
        Assert.True(bed.RunUntil(() => me.incomedEnergy >= bed.shell.battleManager.clintExpensedEnergy + 60, maxFrames: 3000));

        if (wrongUpgrade == "ship") bed.shell.host.Tap(bed.panel.shipUpgradeButton);
        else bed.shell.host.Tap(bed.panel.planetUpgradeButtonList[1]);
        // Waits until the last command received is the upgrade and the battle has taken over
        // everything received. The count is tested first because indexing an empty list from its
        // end would throw.
        Assert.True(bed.RunUntil(() => bed.shell.network.recvCommands.Count > 0 && bed.shell.network.recvCommands[^1] is not MoveCommand
                                       && bed.shell.battleManager.commands.Count == bed.shell.network.recvCommands.Count, maxFrames: 200));
        // Longer than the two-second pause that follows the right upgrade, so a lesson that
        // accepted the wrong one would have moved on.
        bed.shell.host.RunFrames(90);
        Assert.Equal([4], bed.ShownSteps());

        bed.shell.host.Tap(first);
        bed.shell.host.Step();
        // The hand leaves at the press, making room for the level-up text, while the lesson waits for the world.
        Assert.False(bed.step4._hand.activeSelf);
        Assert.Equal(1, me.cardUpgradeDataDic[first.cardId].level);
        Assert.True(bed.RunUntil(() => me.cardUpgradeDataDic[first.cardId].level == 2, maxFrames: 200));
        Assert.Equal([4], bed.ShownSteps());
        // Two seconds of real time after the level-up, not before.
        bed.shell.host.RunFrames(45);
        Assert.Equal([4], bed.ShownSteps());
        // At about 30 frames a second, the 45 frames before make 1.5 seconds and these 30 end at
        // 2.5, so the step must come in between, around the two-second mark.
        Assert.True(bed.RunUntil(() => bed.step5.isShow, maxFrames: 30));
        Assert.Equal([5], bed.ShownSteps());
    }

    [Fact]
    public void The_opponent_step_reveals_the_rest_of_the_field_sends_its_first_move_and_the_battle_ends_in_the_result()
    {
        using var bed = new TutorialTestBed();
        bed.PassExplanations();
        bed.PlayMoveLesson();
        Player me = bed.world.playerDic[player];
        // The energy left to spend is incomedEnergy less clintExpensedEnergy, so this waits for a
        // balance of 30, the price of one upgrade: with 50 spent, the income must reach 80.
        Assert.True(bed.RunUntil(() => me.incomedEnergy >= bed.shell.battleManager.clintExpensedEnergy + 30, maxFrames: 3000));
        bed.shell.host.Tap(bed.panel.planetUpgradeButtonList[0]);
        // The limit has to cover the delay of the upgrade order and the two-second pause after it.
        Assert.True(bed.RunUntil(() => bed.step5.isShow, maxFrames: 400));

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], bed.ShownPlanets());
        Assert.True(bed.panel._opponentBattleUpgradeUIGO.activeSelf);
        Assert.True(bed.panel._battleUpgradeUIGO.activeSelf);
        // The opponent's move may have been delivered or still be queued, so both lists are
        // searched. The queue comes second, so that Last gives the newest move.
        MoveCommand first = bed.shell.network.recvCommands.Concat(bed.shell.network.sendCommandQueue).OfType<MoveCommand>().Last();
        Assert.Equal((opponent, 2, 7), (first.playerIndex, first.fromPlanetUid, first.toPlanetUid));
        // Beyond the order itself, the opponent's ships must really take planet 7 in the world.
        Assert.True(bed.RunUntil(() => bed.world.planetDic[7].playerIndex == opponent, maxFrames: 1500));
        // The words fold away and the step stays while the battle goes on.
        Assert.True(bed.RunUntil(() => !bed.step5._card.activeSelf, maxFrames: 400));
        Assert.Equal([5], bed.ShownSteps());

        // The opponent giving up ends the battle at once with the player as winner, so the test
        // need not fight it out.
        bed.shell.network.Giveup(opponent);
        Assert.True(bed.shell.RunUntilState(GameStateId.BattleResult));

        Assert.Equal(player, bed.world.winPlayerIndex);
        Assert.True(BattleResultPanelUI.instance!._winBanner.activeSelf);
        Assert.True(AccountSaveData.instance!.tutorialComplete);
        Assert.Empty(bed.ShownSteps());
    }

    [Fact]
    public void Leaving_the_tutorial_from_the_battle_settings_stops_its_lesson_cleanly()
    {
        using var bed = new TutorialTestBed();
        bed.PassExplanations();
        Assert.True(bed.step3.isShow);

        bed.shell.host.Tap(bed.panel._settingButton);
        bed.shell.host.Tap(BattleSettingPopupUI.instance!._exitButton);
        // These frames give anything left running from the lesson time to stumble over the battle
        // that has gone, which would then show in the error lines or the error dialog.
        bed.shell.host.RunFrames(60);

        Assert.Equal(GameStateId.Intro, bed.shell.stateManager.currentGameStateId);
        Assert.Empty(bed.ShownSteps());
        Assert.Empty(bed.shell.errorLines);
        Assert.False(bed.shell.errorDialog.isShowPopup);
    }
}
