using System.Collections;
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>
/// A step of the scripted tutorial. Its pictures hang under <see cref="root"/>, which the step shows
/// and hides; a step that waits for a lesson runs one routine, which hiding the step stops. Steps
/// touch the field only by showing and hiding planet views, and the world only through commands.
/// </summary>
public abstract class BaseBattleTutorial : Node, IBattleTutorialStep
{
    /// <summary>Where the steps' cards stand: over the upper field, which the tutorial keeps empty until its last step.</summary>
    public static readonly Vector2 cardPosition = new(540f, 700f);

    /// <summary>The step's root object: active exactly while the step is shown.</summary>
    public readonly Node root;

    protected readonly BattlePanelUI panel;
    protected readonly ResourceManager resources;
    protected readonly IBattleDriver driver;

    Routine? _routine;

    protected BaseBattleTutorial(string nodeName, BattlePanelUI panel_, ResourceManager resources_, IBattleDriver driver_) : base(nodeName)
    {
        panel = panel_;
        resources = resources_;
        driver = driver_;
        root = AddChild(new Node("Root"));
        root.SetActive(false);
    }

    public bool isShow => root.activeSelf;

    public virtual void Show() => root.SetActive(true);

    public virtual void Hide()
    {
        StopLesson();
        root.SetActive(false);
    }

    /// <summary>Starts the step's routine in place of any it was running.</summary>
    protected void StartLesson(IEnumerator lesson)
    {
        StopLesson();
        _routine = StartRoutine(lesson);
    }

    void StopLesson()
    {
        StopRoutine(_routine);
        _routine = null;
    }

    /// <summary>Hides this step and shows the one after it.</summary>
    protected void GoToStepAfter(BattleTutorialId step) => panel.ChangeNextTutorial((int)step + 1);

    protected TutorialCard AddCard(string nodeName, string stringId, Action? onNext = null)
    {
        TutorialCard card = root.AddChild(new TutorialCard(resources, nodeName, Localizable.instance.GetString(stringId), onNext));
        card.canvasPosition = cardPosition;
        return card;
    }

    /// <summary>The battle the step is part of; the steps run only while one is on.</summary>
    protected BattleSession session => driver.session ?? throw new InvalidOperationException("no battle is running for the tutorial");

    protected NetworkManager network => session.network;

    protected BattleLogic world => session.world;

    /// <summary>The view of a planet of the running battle, if there is a battle and the view is alive.</summary>
    protected PlanetModel? View(int planetUid) =>
        driver.session?.planetModelDic.TryGetValue(planetUid, out PlanetModel? view) == true && !view.IsDestroyed ? view : null;

    /// <summary>Hides every planet view of the running battle.</summary>
    protected void HideAllPlanets()
    {
        foreach (PlanetModel view in session.planetModelDic.Values) view.isShow = false;
    }

    protected void SetShown(int planetUid, bool shown)
    {
        if (View(planetUid) is PlanetModel view) view.isShow = shown;
    }

    /// <summary>A planet as the hand's target, or where it last was while the view is gone.</summary>
    protected Func<HandTarget> PlanetTarget(int planetUid)
    {
        HandTarget last = default;
        return () =>
        {
            if (View(planetUid) is PlanetModel view) last = TutorialHand.PlanetTarget(view);
            return last;
        };
    }
}
