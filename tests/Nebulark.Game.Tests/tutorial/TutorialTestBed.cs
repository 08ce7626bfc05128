using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Tutorial;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Tests.App;

namespace Nebulark.Game.Tests.Tutorial;

/// <summary>
/// The whole game started straight into the tutorial battle, as the desktop's "--battle tutorial"
/// does, with helpers that play it the way a player would: tapping the steps' buttons and dragging
/// between the planets drawn on the canvas.
/// </summary>
internal sealed class TutorialTestBed : IDisposable
{
    public readonly ShellTestBed shell;

    public TutorialTestBed()
    {
        shell = new ShellTestBed(new GameAppOptions { version = new AppVersion("1.2.3", 7), startBattleMode = BattleMode.Tutorial });
    }

    public BattlePanelUI panel => ((BattlePresentation)shell.battleManager.presentation).panel!;

    public BattleTutorial1 step1 => (BattleTutorial1)panel._battleTutorialArray[0];

    public BattleTutorial2 step2 => (BattleTutorial2)panel._battleTutorialArray[1];

    public BattleTutorial3 step3 => (BattleTutorial3)panel._battleTutorialArray[2];

    public BattleTutorial4 step4 => (BattleTutorial4)panel._battleTutorialArray[3];

    public BattleTutorial5 step5 => (BattleTutorial5)panel._battleTutorialArray[4];

    public BattleLogic world => shell.battleManager.battleLogic!;

    public BattleSession session => shell.battleManager.session!;

    /// <summary>The shown steps, by number (1 to 5).</summary>
    public List<int> ShownSteps() =>
        panel._battleTutorialArray.Select((step, i) => (step, i)).Where(s => ((BaseBattleTutorial)s.step).isShow).Select(s => s.i + 1).ToList();

    /// <summary>The planets whose views take part in the display, in uid order.</summary>
    public List<int> ShownPlanets() =>
        session.planetModelDic.Values.Where(v => v.isShow).Select(v => v.planetUid).OrderBy(uid => uid).ToList();

    public PlanetModel View(int planetUid) => session.planetModelDic[planetUid];

    public Vector2 CanvasOf(int planetUid) => View(planetUid).canvasPosition;

    /// <summary>Drags on the canvas from one planet to another, as the player sends a move.</summary>
    public void DragMove(int fromPlanetUid, int toPlanetUid) => shell.host.Drag(CanvasOf(fromPlanetUid), CanvasOf(toPlanetUid));

    public bool RunUntil(Func<bool> condition, int maxFrames = 3000) => shell.host.RunUntil(condition, maxFrames);

    /// <summary>Through the two explanation steps into the move lesson, by their next buttons.</summary>
    public void PassExplanations()
    {
        shell.host.Tap(step1._card._nextButton!);
        shell.host.Tap(step2._card._nextButton!);
        shell.host.Step();
    }

    /// <summary>Plays the move lesson as the hand shows it: each planet from the one taken before, until the upgrade step comes.</summary>
    public void PlayMoveLesson()
    {
        int source = TutorialField.homePlanetUid;
        foreach (int target in TutorialField.moveTargetPlanetUids)
        {
            Assert.True(RunUntil(() => step3.targetPlanetUid == target && View(target).isShow && step3._moveCard.activeSelf));
            shell.host.Step();
            DragMove(source, target);
            Assert.True(RunUntil(() => !step3.isShow || View(target).clientPlayerIndex == ClientPlayerIndex.Me, maxFrames: 2000),
                $"planet {target} was never taken");
            source = target;
        }
        Assert.True(RunUntil(() => step4.isShow));
    }

    public void Dispose() => shell.Dispose();
}
