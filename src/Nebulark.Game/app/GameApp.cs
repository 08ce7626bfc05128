using Nebulark.Game.Resources;
using Nebulark.Battle;
using Nebulark.Game.Ads;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Desync;
using Nebulark.Game.Client.Sounds;
using Nebulark.Game.Data;
using Nebulark.Game.Friends;
using Nebulark.Game.Ladder;
using Nebulark.Game.Lobby;
using Nebulark.Game.Online;
using Nebulark.Game.Replay;
using Nebulark.Game.Ui;
using Nebulark.Game.Watch;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Input;
using Nebulark.Platform.Services;

namespace Nebulark.Game.App;

/// <summary>
/// The composition root: loads what lives for the whole process (the font, the atlases) into a host,
/// then builds the game's first scene under itself: the managers, the world layer, the panels, the
/// status line, the popups and the error dialog, in that drawing order. A restart throws the whole
/// first scene away and, once it is gone, builds it anew, so the flow begins again at the intro with
/// a fresh state machine.
/// </summary>
public sealed class GameApp : Node
{
    public readonly IHost host;
    public readonly GameAppOptions options;
    public readonly UiSkin uiSkin;

    /// <summary>The root of the current first scene.</summary>
    public Node? sceneRoot { get; private set; }

    /// <summary>The network layer of the current first scene.</summary>
    public NetworkManager? network { get; private set; }

    /// <summary>The matchmaking of the current first scene.</summary>
    public Matchmaking? matchmaking { get; private set; }

    /// <summary>The battle driver of the current first scene.</summary>
    public BattleManager? battleManager { get; private set; }

    /// <summary>The way into the tutorial battle in the current first scene.</summary>
    public TutorialBattle? tutorial { get; private set; }

    /// <summary>How many times the first scene has been built (1 after the start, +1 per restart).</summary>
    public int sceneLoadCount { get; private set; }

    /// <summary>The scene being thrown away by a restart; the new one waits until it is gone.</summary>
    Node? _unloading;
    bool _reloadPending;

    public GameApp(IHost host_, GameAppOptions options_) : base(nameof(GameApp))
    {
        host = host_;
        options = options_;
        AppManager.appVersion = options_.version;
        TextResources.LoadGameFont(host_, options_.fontBaseSize);
        uiSkin = UiSkin.Build();
        host_.UploadAtlas(uiSkin.atlas);
        host_.UploadAtlas(GameArt.atlas);
        size = Letterbox.referenceCanvasSize;
        pivot = System.Numerics.Vector2.Zero;
        host_.scene.AddChild(this);
    }

    /// <summary>Builds the first scene and enters the intro (then the requested battle, if any).</summary>
    public void Launch() => LoadFirstScene(startBattle: true);

    /// <summary>
    /// Takes the palette the player chose and keeps it with the desktop preferences. The team colours
    /// are laid into the battle's views as they are made, so the battle's catalog, world views and
    /// panel are built again in the new palette, in place, while the lobby (where no battle runs) stays
    /// as it is. Anywhere else, with a battle on the field, the flow is restarted in the new palette.
    /// </summary>
    void SwitchHighContrast(bool highContrast)
    {
        options.highContrast = highContrast;
        if (LocalSaveFolder.folder is { } folder)
            (DesktopPreferences.Load(folder) with { highContrast = highContrast }).Save(folder);
        if (GameStateManager.instance?.currentGameStateId == GameStateId.Lobby
            && battleManager is { } driver && driver.presentation is BattlePresentation { panel: { } panel } shown)
            RebuildPresentation(driver, shown, panel, highContrast);
        else
            AppManager.RestartApp();
    }

    static void RebuildPresentation(BattleManager driver, BattlePresentation shown, Node panel, bool highContrast)
    {
        Node managers = shown.resources.parent!, world = shown.modelRoot.parent!, panels = panel.parent!;
        (int resourcesAt, int rootAt, int panelAt) = (shown.resources.GetSiblingIndex(), shown.modelRoot.GetSiblingIndex(), panel.GetSiblingIndex());
        bool backdropShown = shown.modelRoot.bgEffectGO.activeSelf;
        shown.resources.Destroy();
        shown.modelRoot.Destroy();
        panel.Destroy();
        BattlePresentation fresh = BattlePresentation.Install(managers, world, panels, driver, highContrast);
        // In the old ones' places, so the panels draw in the same order as before.
        fresh.resources.SetSiblingIndex(resourcesAt);
        fresh.modelRoot.SetSiblingIndex(rootAt);
        fresh.panel!.SetSiblingIndex(panelAt);
        fresh.modelRoot.SetBgEffectActive(backdropShown);
    }

    /// <summary>
    /// Throws the current scene away; the fresh one is built in the first frame after the old one's
    /// views have all been destroyed, so no registry of the old battle meets the new one.
    /// </summary>
    public void ReloadFirstScene()
    {
        if (sceneRoot != null)
        {
            _unloading = sceneRoot;
            sceneRoot.Destroy();
            sceneRoot = null;
        }
        _reloadPending = true;
        // A battle cut off by the restart may have left the clock frozen.
        Time.timeScale = 1f;
    }

    public override void Update(float deltaMs)
    {
        if (!_reloadPending || _unloading is { parent: not null })
            return;
        _unloading = null;
        _reloadPending = false;
        LoadFirstScene(startBattle: false);
    }

    void LoadFirstScene(bool startBattle)
    {
        sceneLoadCount++;
        Node root = AddChild(new Node("FirstScene") { size = Letterbox.referenceCanvasSize, pivot = System.Numerics.Vector2.Zero });
        sceneRoot = root;
        Node managers = root.AddChild(new Node("Managers"));
        Node world = root.AddChild(new Node("World"));
        Node panels = root.AddChild(new Node("Panels"));
        Node status = root.AddChild(new Node("Status"));
        Node popups = root.AddChild(new Node("Popups"));
        Node errors = root.AddChild(new Node("Errors"));
        try
        {
            // The dialog exists before anything that may fail while loading.
            ErrorDialogUI errorDialog = errors.AddChild(new ErrorDialogUI(uiSkin));
            AppManager app = managers.AddChild(new AppManager(ReloadFirstScene, errorDialog) { webHost = options.webHost, storePageUrl = options.storePageUrl });
            GameStateManager stateManager = Build(app, managers, world, panels, status, popups);
            bool startsElsewhere = startBattle && (options.startBattleMode != null || options.startInLobby || options.replayFile != null);
            IntroGameState.instance!.runChecks = options.runIntroChecks && !startsElsewhere;
            stateManager.ChangeState(GameStateId.Intro);
            if (startBattle && options.replayFile is { } replayFile)
                ReplayGameState.Open(replayFile, GameStateId.Intro);
            else if (startBattle && options.startBattleMode is BattleMode mode)
                StartBattle(stateManager, mode);
            else if (startBattle && options.startInLobby)
                stateManager.ChangeState(GameStateId.Lobby);
        }
        catch (Exception e)
        {
            // Reported like any other uncaught error: the dialog opens and its OK tries again.
            Log.Exception(e);
        }
    }

    /// <summary>Builds the scene's services, panels and popups, each handed what it uses, and last the state machine over them.</summary>
    GameStateManager Build(AppManager app, Node managers, Node world, Node panels, Node status, Node popups)
    {
        if (AccountSaveData.instance == null)
            AccountSaveData.LoadFromLocalFile();

        NetworkManager network = this.network = managers.AddChild(new NetworkManager(options.serverUrl, options.version.versionName, new OpponentNames(app.namesJObject)));
        network.commandExchange = new PvpCommandExchange();
        matchmaking = managers.AddChild(new Matchmaking(network));
        var ladder = new LadderClient(network);
        BattleManager battleManager = this.battleManager = managers.AddChild(new BattleManager(new MusicSource(BattleMusic.Create(), loop_: true), 0.5f, network));
        app.clearBattle = battleManager.ClearBattle;
        battleManager.isIntroState = static () => GameStateManager.instance?.currentGameStateId == GameStateId.Intro;
        battleManager.autoPlayDifficulty = options.autoPlayDifficulty;
        battleManager.onTick = MakeTickObserver(network);
        if (LocalSaveFolder.folder is { } dataFolder)
            battleManager.replayRecorder = new ReplayRecorder(new ReplayStore(dataFolder), options.version.versionName);
        // The catalog, the world root with every battle view, and the battle panel.
        BattlePresentation.Install(managers, world, panels, battleManager, options.highContrast);

        panels.AddChild(new IntroPanelUI(uiSkin, () => tutorial!.Start()));
        panels.AddChild(new BattleResultPanelUI(uiSkin, battleManager, network, ladder));
        SettingsPopupUI? settings = null;
        panels.AddChild(new LobbyPanelUI(uiSkin, LobbyArt.FromGameArt(), battleManager, network, matchmaking, ladder, () => settings?.Show()));
        panels.AddChild(new ReplayPanelUI(uiSkin));

        ClientStatusUI statusLine = status.AddChild(new ClientStatusUI(options.version.versionName));
        network.setNetworkStatusText = statusLine.SetNetworkStatusText;

        // Under every popup, over the battle.
        NoticeBannerUI noticeBanner = popups.AddChild(new NoticeBannerUI());
        network.setDesyncNoticeText = noticeBanner.SetText;
        DesyncReporter desyncReporter = new(battleManager, network);
        network.onDesync = notice => desyncReporter.Write(notice);
        popups.AddChild(new BattleSettingPopupUI(uiSkin, () => battleManager.simulationServerMode, () => ExitBattle(battleManager),
                                                  new BattleMenuHold(battleManager)));
        ReplayStore? replays = LocalSaveFolder.folder is { } folder ? new ReplayStore(folder) : null;
        settings = popups.AddChild(new SettingsPopupUI(uiSkin, battleManager, ladder, SwitchHighContrast, () => options.highContrast, replays, OpenReplay));
        popups.AddChild(new LadderRankingPopupUI(uiSkin, ladder));
        GameServices.signInPrompt = popups.AddChild(new SignInCardUI(uiSkin));
        network.registration.namePrompt = popups.AddChild(new NamePopupUI(uiSkin));
        popups.AddChild(new FriendPopupUI(uiSkin, network));
        popups.AddChild(new WatchPopupUI(uiSkin, network, feed => ReplayGameState.OpenLive(feed, GameStateId.Lobby)));
        LoadingPopupUI loading = popups.AddChild(new LoadingPopupUI(uiSkin));
        MessagePopupUI message = popups.AddChild(new MessagePopupUI(uiSkin));
        network.networkNotices = new NetworkNotices(message);
        popups.AddChild(new SaveNoticePresenter(message));
        SponsorBreakCardUI sponsorCard = popups.AddChild(new SponsorBreakCardUI(uiSkin));
        managers.AddChild(new AdManager(options.rewardedAdKit?.Invoke() ?? new SponsorBreakKit(sponsorCard, options.sponsorBreaks)));

        // Cloud saves can overlap (a registration's save, then the name's a moment later): the wait
        // indicator comes up with the first save in flight and goes with the last, instead of being
        // asked to open twice, which would end in the error dialog.
        int savesInFlight = 0;
        AccountSaveNotices.showLoading = () =>
        {
            if (savesInFlight++ == 0 && !loading.isShowPopup) loading.Show();
        };
        AccountSaveNotices.hideLoading = () =>
        {
            if (savesInFlight > 0 && --savesInFlight == 0) loading.Hide();
        };
        AccountSaveNotices.showSaveFailed = error =>
        {
            message.Hide();
            message.Show(Localizable.instance.GetString("writeSavedGameFailedMessage") + "\n\nerror:" + error, okCallback: AppManager.RestartApp);
        };

        GameStateManager stateManager = managers.AddChild(new GameStateManager(battleManager, network));
        network.gameFlow = new GameFlow(stateManager, battleManager);
        tutorial = new TutorialBattle(stateManager, battleManager, network);
        return stateManager;
    }

    /// <summary>
    /// What scripted runs ask to hear or do after each tick: the test fault, the hash log, and giving
    /// up at a set time.
    /// </summary>
    Action<BattleLogic>? MakeTickObserver(NetworkManager network)
    {
        Action<int, ulong>? tickHash = options.pvpTickHash;
        int? giveupAfter = options.giveupAfter;
        int? faultAt = options.testFaultDesyncAt;
        if (tickHash == null && giveupAfter == null && faultAt == null)
            return null;
        BattleLogic? gaveUpIn = null;
        BattleLogic? faultedIn = null;
        return world =>
        {
            if (faultAt is int faultTime && world.logicalPlayTime >= faultTime && faultedIn != world && world.battleMode == BattleMode.CenterPlanetPvp)
            {
                // A ship upgrade the server never relayed, on this device only: from this tick on its
                // world differs from the opponent's.
                faultedIn = world;
                PlayerIndex me = network.ToPlayerIndex(ClientPlayerIndex.Me);
                world.AddUpgradeShipCommand(me, 0);
                Log.Warning($"test fault: this world diverges at logical time {world.logicalPlayTime} ms");
            }
            if (tickHash != null && world.battleMode == BattleMode.CenterPlanetPvp)
                tickHash(world.logicalPlayTime, world.ComputeStateHash());
            if (giveupAfter is int time && world.logicalPlayTime >= time && gaveUpIn != world && world.winPlayerIndex == null
                && world.battleMode is BattleMode.CenterPlanetPvp or BattleMode.CenterPlanetPve)
            {
                gaveUpIn = world;
                network.Giveup(network.ToPlayerIndex(ClientPlayerIndex.Me));
            }
        };
    }

    /// <summary>
    /// From the lobby: register if needed (under a made-up name when the account has none, so a script
    /// needs no typing), rejoin an unfinished match or queue for a new one, and play what comes.
    /// </summary>
    static void QueueForPvp(GameStateManager stateManager, NetworkManager network, Matchmaking matchmaking)
    {
        stateManager.ChangeState(GameStateId.Lobby);
        AccountSaveData account = AccountSaveData.instance!;
        if (string.IsNullOrEmpty(account.accountName))
            account.accountName = MakeValidRandomName(network);
        network.registration.RequestAccountUid(() =>
        {
            if (account.ticket > 0)
                matchmaking.RequestMatch();
            else
                Log.Error("입장권이 없어 대전을 신청할 수 없습니다");
        }, null);
    }

    static string MakeValidRandomName(NetworkManager network)
    {
        for (int i = 0; i < 20; i++)
        {
            string name = network.opponentNames.MakeRandomName(network.random);
            if (NamePopupUI.IsValidName(name))
                return name;
        }
        return "Pilot" + network.random.Next(100, 1000);
    }

    /// <summary>A replay chosen in the settings: watched in the viewer, and back to where the player was.</summary>
    static void OpenReplay(string path)
    {
        GameStateManager states = GameStateManager.instance ?? throw new InvalidOperationException("there is no state machine to open the replay in");
        GameStateId backTo = states.currentGameStateId is GameStateId.Lobby ? GameStateId.Lobby : GameStateId.Intro;
        ReplayGameState.Open(path, backTo);
    }

    /// <summary>The settings popup's exit: the battle is dropped without a result.</summary>
    static void ExitBattle(BattleManager battleManager)
    {
        // The views go first: entering the next state may start another battle with views of its own.
        battleManager.ClearBattle();
        // TODO: back to the lobby once it exists; until then the flow starts again at the intro.
        GameStateManager.instance?.ChangeState(GameStateId.Intro);
    }

    /// <summary>The switch for trying a battle at once: leaves the intro for a battle of the requested mode.</summary>
    void StartBattle(GameStateManager stateManager, BattleMode mode)
    {
        if (mode == BattleMode.Tutorial)
        {
            tutorial!.Start(options.startBattleSeed);
            return;
        }
        NetworkManager network = this.network!;
        BattleManager battleManager = this.battleManager!;
        battleManager.aiDifficulty = options.startBattleDifficulty;
        switch (mode)
        {
            case BattleMode.CenterPlanetPve:
                network.SetMatchDataForPve(options.startBattleDifficulty);
                break;
            case BattleMode.CenterPlanetPvp:
                QueueForPvp(stateManager, network, matchmaking!);
                return;
            case BattleMode.Demo:
                network.SetMatchDataForDemo();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "this battle mode cannot be started directly");
        }
        if (options.startBattleSeed is int seed)
            network.randomSeed = seed;
        battleManager.battleMode = mode;
        stateManager.ChangeState(GameStateId.BattlePlay);
    }
}
