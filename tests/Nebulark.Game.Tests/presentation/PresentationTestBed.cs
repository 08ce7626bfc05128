using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Effects;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Input;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Game.Tests.Presentation;

/// <summary>
/// The battle as the player sees it, headless: the network layer, the driver, the real presentation
/// (catalog, world root, battle panel) and the message popup, on the platform's fake clock. A node
/// at the front of the tree runs the driver in its update, as the battle play state does, so after
/// each <see cref="Frame"/> the views show the ticks of that frame.
/// </summary>
internal sealed class PresentationTestBed : IDisposable
{
    public readonly HeadlessHost host;
    public readonly Node root;
    public readonly NetworkManager network;
    public readonly BattleManager battle;
    public readonly BattlePresentation presentation;
    public readonly MessagePopupUI message;
    public readonly List<(LogLevel level, string text)> logLines = new();

    /// <summary>Whether the game counts as being in the intro (the demonstration) rather than battle play.</summary>
    public bool introState;

    /// <summary>Whether the front node runs the driver each frame.</summary>
    public bool driving = true;

    readonly IDisposable _logCapture;

    public PresentationTestBed()
    {
        _logCapture = Log.Capture(OnLogLine);
        host = new HeadlessHost();
        host.scene.AddChild(new BenchFrameProbe("Driver", DriveBattle, null));
        root = host.scene.AddChild(new Node("Game") { size = Letterbox.referenceCanvasSize, pivot = Vector2.Zero });
        Node managers = root.AddChild(new Node("Managers"));
        Node world = root.AddChild(new Node("World"));
        Node panels = root.AddChild(new Node("Panels"));
        Node popups = root.AddChild(new Node("Popups"));
        network = managers.AddChild(new NetworkManager { random = new Random(1) });
        battle = managers.AddChild(new BattleManager(new MusicSource(), 0f, network) { random = new Random(2) });
        battle.isIntroState = () => introState;
        presentation = BattlePresentation.Install(managers, world, panels, battle);
        message = popups.AddChild(new MessagePopupUI(UiSkin.Build()));
        network.networkNotices = new NetworkNotices(message);
    }

    public BattleLogic world => battle.battleLogic!;

    /// <summary>The views and effects of the battle on screen.</summary>
    public BattleSession session => battle.session ?? throw new InvalidOperationException("no battle on screen");

    public ResourceManager resources => presentation.resources;

    public BattleMessages messages => presentation.messages;

    /// <summary>The effects playing in the battle on screen.</summary>
    public BattleEffects effects => presentation.effects ?? throw new InvalidOperationException("no battle on screen");

    public ModelRoot modelRoot => presentation.modelRoot;

    public BattlePanelUI panel => presentation.panel!;

    public PlayerIndex me => network.ToPlayerIndex(ClientPlayerIndex.Me);

    public PlayerIndex opponent => network.ToPlayerIndex(ClientPlayerIndex.Opponent);

    public IEnumerable<string> debugLines => logLines.Where(l => l.level == LogLevel.Debug).Select(l => l.text);

    /// <summary>
    /// Starts a battle on the demonstration's match data (every card, the default ship) in
    /// <paramref name="mode"/>, as host or not, and shows the panel unless in the intro. The computer
    /// opponents are stopped unless asked for, so the test decides what happens.
    /// </summary>
    public void Start(BattleMode mode, bool isHost = true, string? myShipId = null, string? opponentShipId = null, bool withOpponents = false, int seed = 4242)
    {
        network.SetMatchDataForDemo();
        network.randomSeed = seed;
        network.isHost = isHost;
        if (myShipId != null) network.playerDataDic[me].shipId = myShipId;
        if (opponentShipId != null) network.playerDataDic[opponent].shipId = opponentShipId;
        network.playerDataDic[me].name = "Aria";
        network.playerDataDic[opponent].name = "Zephyr";
        battle.battleMode = mode;
        battle.aiDifficulty = AiDifficulty.Normal;
        battle.StartBattle();
        if (!introState) presentation.ShowBattlePanel();
        if (!withOpponents)
        {
            battle.player1AI?.Stop();
            battle.player1AI = null;
            battle.player2AI?.Stop();
            battle.player2AI = null;
        }
    }

    void DriveBattle()
    {
        if (driving && battle.battleLogic != null) battle.LogicalUpdate((int)(Time.scaledDeltaTime * 1000f));
    }

    public void Frame(float ms = 1000f / 30f) => host.Step(ms);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Frames until the world's logical time has reached <paramref name="logicalTime"/>.</summary>
    public void RunUntilLogicalTime(int logicalTime, int maxFrames = 20000)
    {
        for (int i = 0; i < maxFrames && world.logicalPlayTime < logicalTime; i++) Frame();
        if (world.logicalPlayTime < logicalTime) throw new TimeoutException($"the world stayed at {world.logicalPlayTime} ms");
    }

    /// <summary>Frames until the condition holds; false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Where a planet view is drawn on the canvas now.</summary>
    public Vector2 CanvasOf(int planetUid) => session.planetModelDic[planetUid].canvasPosition;

    /// <summary>The live panel messages under the battle panel's message layer.</summary>
    public List<FloatingMessageUI> Messages() =>
        panel.messageLayer.children.OfType<FloatingMessageUI>().Where(m => !m.IsDestroyed).ToList();

    /// <summary>Every node under the world root's layers, battle views and effects alike.</summary>
    public List<Node> FieldNodes() =>
        new[] { modelRoot.guideLayer, modelRoot.planetLayer, modelRoot.effectLayer, modelRoot.labelLayer, modelRoot.overlayLayer }
            .SelectMany(layer => layer.children).Where(n => !n.IsDestroyed).ToList();

    void OnLogLine(LogLevel level, string text) => logLines.Add((level, text));

    public void Dispose()
    {
        if (battle.battleLogic != null)
        {
            battle.EndBattle();
            battle.ClearBattle();
        }
        root.Destroy();
        host.Step();
        host.Dispose();
        _logCapture.Dispose();
        Time.timeScale = 1f;
    }
}
