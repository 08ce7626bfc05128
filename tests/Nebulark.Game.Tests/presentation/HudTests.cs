/*
 * Exercises the battle HUD headlessly: the timer, energy, upgrade buttons, card info box, give-up
 * question, battle menu, delay mark and tutorial hints. The two formatting tests call static
 * helpers directly; the others build a PresentationTestBed, start a battle, change world or
 * network state, then step frames or inject taps before reading the widgets. With driving off no
 * logical tick runs, so values set by hand, such as energy or play time, stay put while the panel
 * still refreshes. State must be set before the frame or tap that is meant to show it. Commands
 * are checked in the network's send queue, not by their effect on the world.
 */
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Game.App;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Game.Tests.Presentation;

/// <summary>
/// A test that needs a battle creates its own bed with using, because disposing it ends the battle,
/// destroys the node tree and puts Time.timeScale back to 1 for the next test.
/// </summary>
[Collection(PresentationCollection.name)]
public sealed class HudTests
{
    /// <summary>
    /// Looks up expected wording by its id, so the assertions compare against the loaded text table
    /// instead of one fixed language.
    /// </summary>
    static string Text(string id) => Localizable.instance.GetString(id);

    /// <summary>
    /// The first 3000 ms are ready time and do not count. After that the remaining time is rounded
    /// up to whole seconds: at 122999 ms, 119999 ms have been used of 180000, which leaves 60001
    /// and reads 1:01. One millisecond later exactly 60 s remain, and the extra time begins. Past
    /// 183000 ms the text stays at 0:00 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(0, "3:00", false)]
    [InlineData(2500, "3:00", false)]
    [InlineData(63000, "2:00", false)]
    [InlineData(122999, "1:01", false)]
    [InlineData(123000, "1:00", true)]
    [InlineData(181999, "0:02", true)]
    [InlineData(183001, "0:00", true)]
    public void TheTimerCountsDownAfterTheReadyTimeAndTurnsRedInTheExtraTime(int logicalPlayTime, string text, bool extra)
    {
        Assert.Equal(text, BattlePanelUI.FormatTimer(logicalPlayTime));
        Assert.Equal(extra, BattlePanelUI.IsExtraTime(logicalPlayTime));
    }

    /// <summary>
    /// The value is rounded, not cut off, to one decimal: 25960 is 25.96 thousand and reads 26.0K.
    /// Below 1000 the plain number is shown.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1234, "1.2K")]
    [InlineData(25960, "26.0K")]
    public void ShipCountsReadInThousandsFromOneThousandOn(int count, string text)
    {
        Assert.Equal(text, UpgradeText.ShipCount(count));
    }

    [Fact]
    public void ThePanelShowsNamesLevelsAndTheLocalEnergyLessWhatThisClientSpent()
    {
        // Starting as the non-host makes the local side the second player, so a panel that assumed
        // the first player is the local one would show the wrong names and energy.
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve, isHost: false);
        bed.world.playerDic[bed.me].incomedEnergy = 75;
        // The energy label shows income minus what this client has already spent: 75 - 30 = 45.
        bed.battle.clintExpensedEnergy = 30;
        bed.Frame();

        PlayerData me = bed.network.playerDataDic[bed.me], opponent = bed.network.playerDataDic[bed.opponent];
        Assert.Equal($"Lv.{me.level} Aria", bed.panel._meNameText.parsed.plainText);
        Assert.Equal($"Lv.{opponent.level} Zephyr", bed.panel._opponentNameText.parsed.plainText);
        Assert.Equal("45", bed.panel._meEnergyText.text);
        Assert.Equal("3:00", bed.panel._timerText.text);
    }

    /// <summary>The opponent's name comes from the server as the other player typed it; one's own from the save file.</summary>
    [Theory]
    [InlineData("<color=#FF00FF>Pink</color>", "<size=300>Big")]
    [InlineData("<link=\"x\">Lnk</link>", "a</noparse><color=red>b")]
    public void NamesWithTagsShowAsTypedInTheirLabelsColour(string myName, string opponentName)
    {
        // The second opponent name closes a noparse tag itself, so merely wrapping a name in that
        // tag would let the red colour through.
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        bed.network.playerDataDic[bed.me].name = myName;
        bed.network.playerDataDic[bed.opponent].name = opponentName;
        // Start has already shown the panel with the default names, so it is shown again to pick
        // up the replaced ones.
        bed.presentation.ShowBattlePanel();
        bed.Frame();

        PlayerData me = bed.network.playerDataDic[bed.me], opponent = bed.network.playerDataDic[bed.opponent];
        foreach ((Platform.Widgets.Label label, string shown) in new[] { (bed.panel._meNameText, $"Lv.{me.level} {myName}"), (bed.panel._opponentNameText, $"Lv.{opponent.level} {opponentName}") })
        {
            // The parsed text must still contain the tags as characters. A single run without its
            // own colour, size or link then proves that none of them was taken as markup.
            Assert.Equal(shown, label.parsed.plainText);
            Platform.Text.TextRun run = Assert.Single(label.parsed.runs);
            Assert.Equal((null, Platform.Text.TextSize.inherit, null), (run.color, run.size, run.link));
        }
    }

    /// <summary>
    /// The price is 30 and 30 is already spent, so an income of 59 leaves 29 and is refused, while
    /// 60 leaves exactly 30 and is enough.
    /// </summary>
    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    public void ACardButtonPaysFromTheLocalEnergyOrShowsTheRefusal(int incomedEnergy, bool accepted)
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        bed.world.playerDic[bed.me].incomedEnergy = incomedEnergy;
        bed.battle.clintExpensedEnergy = 30;
        BattlePlanetUpgradeButtonUI button = bed.panel.planetUpgradeButtonList[0];
        // The button takes its enabled look from the energy during a frame, so one has to pass
        // before the look is read.
        bed.Frame();
        Assert.Equal(accepted, button.isEnabledLook);

        bed.host.Tap(button.face);

        Assert.Equal(accepted ? 2 : 1, button.level);
        Assert.Equal(accepted ? "Lv.2" : "Lv.1", button.face._levelText.text);
        // A purchase is booked by raising the locally spent energy from 30 to 60; a refusal leaves
        // it as it was.
        Assert.Equal(accepted ? 60 : 30, bed.battle.clintExpensedEnergy);
        // The order matters here: an accepted press shows the level-up message first and the
        // planet message second, while a refusal shows one red line.
        List<string> texts = bed.Messages().Select(m => m.text).ToList();
        if (accepted)
            Assert.Equal(new[] { Text("levelUpMessage"), Text("upgradePlanetMessage") }, texts);
        else
            Assert.Equal(new[] { "<color=red>" + Text("notEnoughMessage") }, texts);
        // The command is queued only for an accepted press and must carry this button's card id.
        Assert.Equal(accepted, bed.network.sendCommandQueue.OfType<UpgradePlanetCommand>().Any(c => c.cardId == button.cardId));
    }

    [Fact]
    public void AButtonAtItsLevelLimitLooksDisabledAndIgnoresPresses()
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        // With ample energy, the level limit is the only thing left that can block the two
        // buttons.
        bed.world.playerDic[bed.me].incomedEnergy = 1000;
        BattleShipUpgradeButtonUI ship = bed.panel.shipUpgradeButton;
        BattlePlanetUpgradeButtonUI card = bed.panel.planetUpgradeButtonList[1];
        ship.level = Constants.upgradeShipLevelMax;
        card.level = Constants.battleCardUpgradeLevelMax;
        bed.Frame();

        bed.host.Tap(ship.face);
        bed.host.Tap(card.face);

        Assert.False(ship.face.isEnabledLook);
        Assert.False(card.isEnabledLook);
        // A press at the limit is ignored silently: unlike a press without enough energy, it
        // brings up no refusal message, and nothing is queued or spent.
        Assert.Empty(bed.Messages());
        Assert.Empty(bed.network.sendCommandQueue);
        Assert.Equal(0, bed.battle.clintExpensedEnergy);
    }

    [Fact]
    public void AnUpgradeToTheTopLevelReadsMaxOnTheButtonAndOnTheOtherSidesDisplay()
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        bed.world.playerDic[bed.me].incomedEnergy = 1000;
        BattlePlanetUpgradeButtonUI card = bed.panel.planetUpgradeButtonList[0];
        card.level = Constants.battleCardUpgradeLevelMax - 1;
        // Writing the level directly does not go through a press, so Refresh brings the label in
        // line before the last step is bought.
        card.Refresh();
        bed.Frame();
        Assert.Equal($"Lv.{Constants.battleCardUpgradeLevelMax - 1}", card.face._levelText.text);

        bed.host.Tap(card.face);
        OpponentBattleShipUpgradeUI opponentShip = bed.panel.opponentShipUpgrade;
        // No ticks run here, so the other side's upgrade is imitated in two steps: the world gets
        // the new level first, then the event is raised by hand so that the display reads it.
        bed.world.playerDic[bed.opponent].shipLevel = Constants.upgradeShipLevelMax;
        bed.presentation.OnShipUpgradeEvent(bed.opponent);

        string max = Text("maxLevelLabel");
        Assert.Equal(Constants.battleCardUpgradeLevelMax, card.level);
        Assert.Contains(max, card.face._levelText.text);
        // The top level replaces the whole level text, so the usual prefix must be gone and not
        // just followed by the word for the maximum.
        Assert.DoesNotContain("Lv.", card.face._levelText.text);
        Assert.Contains(max, opponentShip.face._levelText.text);
    }

    /// <summary>Holds the pointer on a node for a number of frames without letting go.</summary>
    static void Hold(PresentationTestBed bed, Node node, int frames)
    {
        // The pointer stays down on return, so a caller that wants to see the release must inject
        // the pointer up itself. At the bed's default step, 30 frames are one second.
        bed.host.input.InjectPointerDown(node.canvasRect.center);
        bed.Frames(frames);
    }

    [Fact]
    public void HoldingACardOpensItsInfoAndLettingGoUpgradesNothing()
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        bed.world.playerDic[bed.me].incomedEnergy = 1000;
        BattleShipUpgradeButtonUI ship = bed.panel.shipUpgradeButton;
        bed.Frame();

        // A second of holding turns the press into a request for information, which is why the
        // release further down must not count as a click.
        Hold(bed, ship.face, 30);
        Assert.Same(ship.face, bed.panel._cardInfo.shownFace);
        string info = bed.panel._cardInfo._text.text;
        Assert.Contains(Text("shipUpgradeInfo"), info);
        // The expected lines are built from the same format texts and the price constant, and the
        // ship count is taken from the button's own label, so the box and the button have to
        // agree.
        Assert.Contains(string.Format(Text("upgradePriceInfo"), Constants.upgradeShipEnergyPrice), info);
        Assert.Contains(string.Format(Text("shipCountInfo"), ship.face._countText.text), info);
        bed.host.input.InjectPointerUp(ship.face.canvasRect.center);
        bed.Frame();

        Assert.Equal(1, ship.level);
        Assert.Equal(0, bed.battle.clintExpensedEnergy);

        // A plain tap on it still upgrades, and the box closes once the pointer leaves the card.
        bed.host.Tap(ship.face);
        Assert.Equal(2, ship.level);
        // The pointer moves to a planet out on the field, which is certain to be off the card.
        bed.host.input.InjectPointerMove(bed.CanvasOf(bed.world.planetDic.First().Key));
        bed.Frame();
        Assert.Null(bed.panel._cardInfo.shownFace);
    }

    [Fact]
    public void ACardJustClickedStaysQuietUnderARestingPointerAndItsBoxNeverCoversTheLowerField()
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        BattlePlanetUpgradeButtonUI card = bed.panel.planetUpgradeButtonList[0];
        bed.Frame();

        bed.host.Tap(card.face);
        // Three seconds is well beyond the one second of resting that opens the box further down,
        // so staying closed here is due to the click and not to too short a wait.
        bed.Frames(90);
        Assert.Null(bed.panel._cardInfo.shownFace);

        // Off the card and back: resting on it explains it again, above the middle of the screen.
        bed.host.input.InjectPointerMove(bed.CanvasOf(bed.world.planetDic.First().Key));
        bed.Frame();
        bed.host.input.InjectPointerMove(card.face.canvasRect.center);
        bed.Frames(30);
        Assert.Same(card.face, bed.panel._cardInfo.shownFace);
        // Canvas Y grows downwards, so a bottom edge below half the canvas height as a number
        // means that the whole text lies in the upper half.
        Assert.True(bed.panel._cardInfo._text.canvasRect.yMax < Platform.Input.Letterbox.referenceCanvasSize.Y * 0.5f);

        // A click on the open box puts it away at once, and a drag starting on the card does too.
        bed.host.Tap(card.face);
        Assert.Null(bed.panel._cardInfo.shownFace);
        // After the click the card stays quiet until the pointer has left it, so the pointer goes
        // 400 units to the side and comes back before the box can open again.
        bed.host.input.InjectPointerMove(card.face.canvasRect.center + new System.Numerics.Vector2(400f, 0f));
        bed.Frame();
        bed.host.input.InjectPointerMove(card.face.canvasRect.center);
        bed.Frames(30);
        Assert.NotNull(bed.panel._cardInfo.shownFace);
        bed.host.input.InjectPointerDown(card.face.canvasRect.center);
        bed.Frame();
        // The press alone is not what is tested: the pointer is pulled 200 units up towards the
        // field while still down, as when a card is dragged.
        bed.host.input.InjectPointerMove(card.face.canvasRect.center + new System.Numerics.Vector2(0f, -200f));
        bed.Frame();
        Assert.Null(bed.panel._cardInfo.shownFace);
    }

    [Fact]
    public void ACardOfTheOtherSideOpensItsInfoWithoutAPriceBelowTheTopRow()
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        OpponentBattlePlanetUpgradeUI display = bed.panel.opponentPlanetUpgradeList[0];
        bed.Frame();

        Hold(bed, display.face, 30);

        Assert.Same(display.face, bed.panel._cardInfo.shownFace);
        string info = bed.panel._cardInfo._text.text;
        Assert.Contains(Text(display.cardId + ".name"), info);
        Assert.Contains(Text("cardUpgradeInfo"), info);
        // The local player cannot buy upgrades for the other side, so the price line is left out
        // although the rest of the info is present.
        Assert.DoesNotContain(string.Format(Text("upgradePriceInfo"), Constants.upgradePlanetEnergyPrice), info);
        // The box has to start under the display's lower edge, or it would hide the card it
        // explains.
        Assert.True(bed.panel._cardInfo.canvasPosition.Y > display.face.canvasRect.yMax);
    }

    [Fact]
    public void TheShipButtonCountsTheLocalSidesShipsInThousands()
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        // Giving one own planet 1234 ships lifts the total over 1000 whatever the other planets
        // hold, so the label must switch to the short form.
        bed.world.planetDic.First(e => e.Value.playerIndex == bed.me).Value.hp = 1234;
        bed.Frame();

        Assert.Equal(UpgradeText.ShipCount(bed.world.playerDic[bed.me].CalcTotalShipCount()), bed.panel.shipUpgradeButton.face._countText.text);
        Assert.EndsWith("K", bed.panel.shipUpgradeButton.face._countText.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GivingUpAsksFirstAndOnlyOkSendsIt(bool confirm)
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        bed.Frame();

        // The tap only opens the question. Nothing may be queued until OK is pressed, and Cancel
        // has to leave the give-up button in place for another try.
        bed.host.Tap(bed.panel._giveupButtonGo);
        Assert.True(bed.message.isShowPopup);
        Assert.Equal(Text("giveUpMessage"), bed.message._infoText.text);
        bed.host.Tap(confirm ? bed.message._okButton : bed.message._cancelButton);

        Assert.False(bed.message.isShowPopup);
        // The display stays up until the give-up ends the battle; only its button goes.
        Assert.True(bed.panel.isShowPanel);
        Assert.Equal(!confirm, bed.panel._giveupButtonGo.activeSelf);
        Assert.Equal(confirm, bed.network.sendCommandQueue.OfType<GiveupCommand>().Any(c => c.playerIndex == bed.me));
    }

    /// <summary>Escape in a battle opens its menu instead of the quit question: against the computer the world stands still under it, against a person the menu says it cannot.</summary>
    [Theory]
    [InlineData(BattleMode.CenterPlanetPve, true, true, "battleMenuPaused")]
    [InlineData(BattleMode.CenterPlanetPvp, true, false, "battleMenuCannotPause")]
    [InlineData(BattleMode.Demo, false, false, null)]
    public void TheBackKeyOpensTheBattleMenuPausedWhereTheBattleCanPause(BattleMode mode, bool opened, bool paused, string? line)
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.network.commandExchange = new SilentExchange();
        // The panel is not handed this menu; it finds it through the popup's static instance, so
        // adding it to the tree is enough. The hold object links the menu to the battle so that
        // opening it can pause the world.
        var menu = bed.root.AddChild(new BattleSettingPopupUI(UiSkin.Build(), static () => true, static () => { }, new BattleMenuHold(bed.battle)));
        bed.Start(mode);
        bed.Frame();

        bed.host.PressBack();

        Assert.Equal(opened, menu.isShowPopup);
        Assert.Equal(paused, bed.battle.isPaused);
        Assert.False(bed.message.isShowPopup);
        // In the demonstration no menu opens, so there is no line to compare.
        if (line != null) Assert.Equal(Text(line), menu._pauseText.text);
    }

    [Fact]
    public void TheBackKeyLeavesTheBattleSettingsAloneInsteadOfStackingAQuitQuestionOverThem()
    {
        using var bed = new PresentationTestBed { driving = false };
        // This menu gets no hold object, so the case covers only which popup answers the back key.
        var settings = bed.root.AddChild(new BattleSettingPopupUI(UiSkin.Build(), static () => true, static () => { }));
        bed.Start(BattleMode.CenterPlanetPve);
        bed.host.Tap(bed.panel._settingButton);
        Assert.True(settings.isShowPopup);

        bed.host.PressBack();

        Assert.False(bed.message.isShowPopup);
    }

    /// <summary>
    /// The lead is added to a play time of 10000 ms: -3001 puts the last sign of life at 6999 and
    /// shows the mark, while a silence of exactly 3000 ms does not. Against the computer even 9000
    /// ms of silence is ignored.
    /// </summary>
    [Theory]
    [InlineData(BattleMode.CenterPlanetPvp, -3001, true)]
    [InlineData(BattleMode.CenterPlanetPvp, -3000, false)]
    [InlineData(BattleMode.CenterPlanetPve, -9000, false)]
    public void TheNetworkDelayMarkShowsOnlyWhileAPersonOpponentIsSilent(BattleMode mode, int activityLead, bool shown)
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.network.commandExchange = new SilentExchange();
        bed.Start(mode);
        bed.battle.playTime = 10000;
        bed.network.opponentActivityTime = bed.battle.playTime + activityLead;
        bed.Frame();

        Assert.Equal(shown, bed.panel._networkDelayGO.activeSelf);
    }

    [Fact]
    public void TheMoveHintPointsFromTheFirstOwnPlanetToItsNearestNeighbour()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, isHost: false);
        Planet own = bed.world.planetDic.First(e => e.Value.playerIndex == bed.me).Value;

        // The driver runs in this test, and 600 frames are about 20 s of play, which leaves ample
        // room for a hint that may only appear after 5 s.
        Assert.True(bed.RunUntil(() => bed.panel.isShowMoveTutoralGO, 600));
        Assert.True(bed.battle.playTime > 5000);
        Assert.True(bed.battle.passedMoveTutorial);
        float toNeighbour = System.Numerics.Vector2.Distance(bed.panel._moveTutoralGO.canvasPosition, bed.CanvasOf(own.otherPlanetArray[0].planetUid));
        float toOwn = System.Numerics.Vector2.Distance(bed.panel._moveTutoralGO.canvasPosition, bed.CanvasOf(own.planetUid));
        // The hint has to sit nearer the own planet than the neighbour; the one unit of slack lets
        // a hint exactly halfway pass.
        Assert.True(toOwn < toNeighbour + 1f);

        // Tapping the own planet and then the neighbour is the move the hint teaches, and carrying
        // it out takes the hint away.
        bed.host.Tap(bed.CanvasOf(own.planetUid));
        bed.host.Tap(bed.CanvasOf(own.otherPlanetArray[0].planetUid));
        Assert.False(bed.panel.isShowMoveTutoralGO);
    }

    [Fact]
    public void TheTutorialShowsNeitherTheMoveHintNorTheRuleCard()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.Tutorial);

        // Six seconds is past the 5 s after which a normal battle may show the move hint, so its
        // absence is not a matter of waiting too briefly.
        bed.RunUntilLogicalTime(6000);

        Assert.False(bed.panel.isShowMoveTutoralGO);
        Assert.False(bed.panel._ruleTutoralGO.activeSelf);
        Assert.False(bed.panel._battleUpgradeUIGO.activeSelf);
        Assert.False(bed.panel._timerUIGO.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRuleCardFoldsAwayAfterThreeSecondsOrAtOnceWhenTapped(bool tap)
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Node card = bed.panel._ruleTutoralGO;
        Assert.True(card.activeSelf);
        Assert.Equal(1f, card.localScale.Y);

        if (tap)
        {
            bed.host.Tap(bed.panel._ruleTutoralButton);
            // The button goes dead at once, before the folding is finished, so a second tap cannot
            // start it again.
            Assert.False(bed.panel._ruleTutoralButton.interactable);
        }
        else
        {
            // Scaled time runs with the play time, so 2.5 s into the battle the card still stands.
            bed.RunUntilLogicalTime(2500);
            Assert.Equal(1f, card.localScale.Y);
        }
        // The card counts as folded when its vertical scale is exactly 0. The 200 frames are only
        // an upper limit; the ranges below decide whether it folded at the right time.
        Assert.True(bed.RunUntil(() => card.localScale.Y == 0f, 200));
        if (tap) Assert.InRange(bed.world.logicalPlayTime, 0, 1500);
        else Assert.InRange(bed.world.logicalPlayTime, 3000, 4500);
    }
}
