using Nebulark.Battle;
using Nebulark.Battle.Ai;
using Nebulark.Battle.Commands;
using Nebulark.Battle.Replay;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Replay;
using Nebulark.Game.Ui;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Client;

/// <summary>
/// The battle driver: builds the world from the match data, starts the computer opponents, paces the
/// world 1000 ms behind the server clock and feeds it the received commands in list order. Both devices
/// of a battle apply the same command list at the same logical times; this pacing and the strict list
/// order are what keep their worlds equal.
/// </summary>
public sealed partial class BattleManager : Node, IBattleClock, IBattleDriver, IReplayScreen
{
    /// <summary>Local play time: the world may be advanced up to here.</summary>
    public int playTime;
    public BattleLogic? battleLogic;
    /// <summary>The views, guides and effects of the battle on screen, from StartBattle to ClearBattle; none otherwise.</summary>
    public BattleSession? session { get; private set; }
    public BaseAI? player1AI;
    public BaseAI? player2AI;
    public AiDifficulty aiDifficulty = startDifficulty;

    /// <summary>The computer's level every start of the app offers (it is not saved).</summary>
    public const AiDifficulty startDifficulty = AiDifficulty.Easy;
    /// <summary>Received commands already applied, in order; its count is the index of the next one to take.</summary>
    public readonly List<BaseCommand> commands = new();
    /// <summary>Scheduled on-screen messages by play time. The schedule is inserted in rising time order, so key order is insertion order.</summary>
    public readonly SortedList<int, string> timeMessageDic = new();
    /// <summary>Energy the local player has spent as this client knows it, raised at the press, before the world applies it.</summary>
    public int clintExpensedEnergy;
    public bool passedMoveTutorial;
    public bool passedUpgradeTutorial;
    public BattleMode battleMode;

    /// <summary>Views, effects, messages and the heads-up display; set by the app.</summary>
    public IBattlePresentation presentation = new NullBattlePresentation();
    /// <summary>Whether the game is in the intro state (the demonstration); set by the game state machine.</summary>
    public Func<bool> isIntroState = () => false;
    /// <summary>The general random source the computer opponents draw from.</summary>
    public Random random = new();
    /// <summary>A computer opponent of this difficulty plays this device's own side too (scripted runs of two clients).</summary>
    public AiDifficulty? autoPlayDifficulty;
    /// <summary>Hears the world after every tick, once that tick's due commands are applied (the per-tick hash log).</summary>
    public Action<BattleLogic>? onTick;
    /// <summary>Writes the replay of every battle played here but the demonstration; none records nothing.</summary>
    public ReplayRecorder? replayRecorder;

    public readonly MusicSource _bgmSource;
    public readonly float _bgmVolumeMax;

    private readonly AiRunner _aiRunner;
    private readonly WorldGuard _worldGuard = new();
    private readonly NetworkManager _network;

    /// <param name="network_">The network layer the battles are played through.</param>
    public BattleManager(MusicSource bgmSource, float bgmVolumeMax, NetworkManager network_)
    {
        name = nameof(BattleManager);
        _network = network_;
        _bgmSource = bgmSource;
        _bgmVolumeMax = bgmVolumeMax;
        _aiRunner = new AiRunner(this);
        _bgmSource.ignoreListenerVolume = true;
        RefreshBGMVolume();
        RefreshEffectVolume();
    }

    /// <summary>The battle against the computer stands still: the world, the opponent and the device's server clock.</summary>
    public bool isPaused { get; private set; }

    /// <summary>
    /// Only a battle against the computer can stop: its clock is on this device. Against a person the
    /// server's clock runs on; the demonstration and the tutorial run their own course.
    /// </summary>
    public bool canPause => battleMode == BattleMode.CenterPlanetPve && battleLogic is { } world && world.logicalFinishTime == null;

    /// <summary>Stops or resumes the battle; false where it cannot pause (and nothing changes).</summary>
    public bool SetPaused(bool paused)
    {
        if (paused == isPaused) return true;
        if (paused && !canPause) return false;
        isPaused = paused;
        if (paused)
        {
            network.PauseSimulationServer();
            Time.timeScale = 0f;
        }
        else
        {
            // The clock takes up where it stopped, so the pacing finds the same lag and nothing jumps.
            network.ResumeSimulationServer();
        }
        return true;
    }

    /// <summary>Every mode but a battle against another person runs against the device's own server clock.</summary>
    public bool simulationServerMode => battleMode != BattleMode.CenterPlanetPvp;

    /// <summary>The network layer: the match data, the command queues and the server clock.</summary>
    public NetworkManager network => _network;

    int IBattleClock.playTime => playTime;

    int IBattleClock.worldTime => battleLogic?.logicalPlayTime ?? throw new InvalidOperationException("there is no battle running");

    // What the views, the HUD and the tutorial read of the driver.
    BattleLogic? IBattleDriver.world => battleLogic;
    int IBattleDriver.playTime => playTime;
    BattleMode IBattleDriver.battleMode => battleMode;
    bool IBattleDriver.inBattlePlay => !isIntroState();
    int IBattleDriver.clintExpensedEnergy => clintExpensedEnergy;

    public void StartBattle()
    {
        isPaused = false;
        playTime = 0;
        clintExpensedEnergy = 0;
        // Nobody to teach in the demonstration: the computer plays both sides.
        passedMoveTutorial = battleMode is BattleMode.Tutorial or BattleMode.Demo;
        passedUpgradeTutorial = battleMode == BattleMode.Tutorial;
        SetSelection(0, 0);

        NetworkManager networkManager = network;
        AiDifficulty? worldDifficulty = battleMode == BattleMode.CenterPlanetPvp ? null : aiDifficulty;
        BattleLogic world = new BattleLogic(networkManager.randomSeed, networkManager.playerDataDic, worldDifficulty, battleMode);
        battleLogic = world;
        // A battle started over one that was never cleared takes the old one's views down first.
        session?.Dispose();
        session = new BattleSession(this, world, networkManager);

        IBattlePresentation view = presentation;
        view.BeginBattle(session);
        SubscribeViews(world, view);

        timeMessageDic.Clear();
        if (battleMode is BattleMode.CenterPlanetPve or BattleMode.CenterPlanetPvp)
            FillTimeMessages();

        StopOpponents();
        // The demonstration is the computer against itself, behind the intro or started on its own.
        if (isIntroState() || battleMode == BattleMode.Demo)
        {
            player1AI = new DefaultAI(AiDifficulty.Test, _aiRunner, random);
            player1AI.Start(PlayerIndex.Player1);
        }
        if (battleMode == BattleMode.Demo)
        {
            player2AI = new DefaultAI(AiDifficulty.Test, _aiRunner, random);
            player2AI.Start(PlayerIndex.Player2);
        }
        else if (battleMode == BattleMode.CenterPlanetPve)
        {
            player2AI = ComputerOpponent.Create(aiDifficulty, _aiRunner, random);
            player2AI.Start(PlayerIndex.Player2);
        }
        if (autoPlayDifficulty is AiDifficulty autoPlay && battleMode is BattleMode.CenterPlanetPvp or BattleMode.CenterPlanetPve)
            StartAutoPlay(networkManager.ToPlayerIndex(ClientPlayerIndex.Me), autoPlay);

        networkManager.BeginServer(this);
        commands.Clear();
        if (ReplayRecorder.Records(battleMode) && !isIntroState())
            replayRecorder?.Begin(world, networkManager.randomSeed, networkManager.ToPlayerIndex(ClientPlayerIndex.Me),
                battleMode == BattleMode.CenterPlanetPve ? aiDifficulty : null);

        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
            view.CreatePlanetView(entry.Key);

        LogicalUpdate(0);
        clintExpensedEnergy = world.playerDic[networkManager.ToPlayerIndex(ClientPlayerIndex.Me)].expensedEnergy;
        _bgmSource.pitch = 1f;
    }

    /// <summary>The presentation hears the world's events, in this order, inside the tick that raised them.</summary>
    private static void SubscribeViews(BattleLogic world, IBattlePresentation view)
    {
        world.addShipEvent += view.OnAddShipEvent;
        world.explodeShipEvent += view.OnExplodeShipEvent;
        world.takePlanetEvent += view.OnTakePlanetEvent;
        world.defendPlanetEvent += view.OnDefendPlanetEvent;
        world.supplyPlanetEvent += view.OnSupplyPlanetEvent;
        world.cardLevelUpEvent += view.OnCardLevelUpEvent;
        world.shipUpgradeEvent += view.OnShipUpgradeEvent;
        world.fullCenterPlanetEvent += view.OnFullCenterPlanetEvent;
        world.setWinPlayerIndexEvent += view.OnSetWinPlayerIndexEvent;
    }

    private static void UnsubscribeViews(BattleLogic world, IBattlePresentation view)
    {
        world.addShipEvent -= view.OnAddShipEvent;
        world.explodeShipEvent -= view.OnExplodeShipEvent;
        world.takePlanetEvent -= view.OnTakePlanetEvent;
        world.defendPlanetEvent -= view.OnDefendPlanetEvent;
        world.supplyPlanetEvent -= view.OnSupplyPlanetEvent;
        world.cardLevelUpEvent -= view.OnCardLevelUpEvent;
        world.shipUpgradeEvent -= view.OnShipUpgradeEvent;
        world.fullCenterPlanetEvent -= view.OnFullCenterPlanetEvent;
        world.setWinPlayerIndexEvent -= view.OnSetWinPlayerIndexEvent;
    }

    private void FillTimeMessages()
    {
        if (Constants.readyDuration >= 1000)
        {
            for (int k = Constants.readyDuration / 1000; k >= 1; k--)
                timeMessageDic.Add(Constants.readyDuration - k * 1000, k.ToString());
        }
        Localizable strings = Localizable.instance;
        timeMessageDic.Add(Constants.readyDuration, strings.GetString("startMessage"));
        timeMessageDic.Add(Constants.readyDuration + Constants.battleNormalDuration, strings.GetString("extraMessage"));
        for (int k = 10; k >= 1; k--)
            timeMessageDic.Add(Constants.timeoutTime - k * 1000, k.ToString());
        timeMessageDic.Add(Constants.timeoutTime, strings.GetString("timeoverMessage"));
    }

    /// <summary>
    /// After a tick and its due commands: the replay takes the tick, and once per logical second one
    /// hash of the world serves both the replay and, against another person, the desync check.
    /// </summary>
    private void RecordTick(BattleLogic world, NetworkManager networkManager)
    {
        bool pvp = battleMode == BattleMode.CenterPlanetPvp;
        SecondHash? secondHash = pvp || replayRecorder?.isRecording == true ? SecondHash.After(world) : null;
        replayRecorder?.OnTick(world, commands, secondHash);
        if (pvp && secondHash is SecondHash started)
            networkManager.secondHashes.Add(started);
    }

    /// <summary>
    /// Advances the battle for one frame of <paramref name="timeDelta"/> ms. False once a tick of this
    /// call has reached the world's finish time; true otherwise, also when no tick ran.
    /// </summary>
    public bool LogicalUpdate(int timeDelta)
    {
        BattleLogic world = battleLogic ?? throw new InvalidOperationException("no battle has been started");
        NetworkManager networkManager = network;
        _worldGuard.Check(world);
        if (isPaused)
        {
            Time.timeScale = 0f;
            _worldGuard.Seal(world);
            return true;
        }

        AdvancePlayTime(networkManager.serverPlayTime, timeDelta);

        bool running = true;
        while (playTime >= world.logicalPlayTime + Constants.logicalTimeDelta)
        {
            world.LogicalUpdate();
            if (world.logicalFinishTime is int finishTime)
                running = running && world.logicalPlayTime < finishTime;
            ShowDueMessage();
            CommandTiming.ApplyDue(world, networkManager.recvCommands, commands);
            onTick?.Invoke(world);
            RecordTick(world, networkManager);
        }

        if (playTime > 5000 && !passedMoveTutorial)
        {
            presentation.ShowMoveTutoral();
            passedMoveTutorial = true;
        }
        _worldGuard.Seal(world);
        return running;
    }

    /// <summary>
    /// Keeps the play time <see cref="ClientConstants.playDelayTime"/> behind the server clock: jumps when far
    /// behind, runs between half and one and a half speed in the band around the target lag, and freezes
    /// (time scale 0) when too close to the clock.
    /// </summary>
    private void AdvancePlayTime(int serverPlayTime, int timeDelta)
    {
        int lag = serverPlayTime - playTime;
        if (lag > ClientConstants.playDelayTime + ClientConstants.playAllowableTime)
        {
            Time.timeScale = 1f;
            playTime = serverPlayTime - ClientConstants.playDelayTime;
        }
        else if (lag > ClientConstants.playDelayTime - ClientConstants.playAllowableTime)
        {
            float t = (float)(lag - ClientConstants.playDelayTime + ClientConstants.playAllowableTime)
                / (float)(2 * ClientConstants.playAllowableTime);
            float speed = 0.5f + Math.Clamp(t, 0f, 1f) * (1.5f - 0.5f);
            Time.timeScale = speed;
            // A long frame (a stalled machine) must not carry the world past the server clock: every
            // command the server takes from now on runs after it, so up to it the world holds them all.
            playTime = Math.Min(playTime + (int)(speed * timeDelta), serverPlayTime);
        }
        else
        {
            Time.timeScale = 0f;
        }
    }

    /// <summary>Hands over at most one scheduled message per tick, the first in schedule order that is due.</summary>
    private void ShowDueMessage()
    {
        for (int i = 0; i < timeMessageDic.Count; i++)
        {
            int time = timeMessageDic.Keys[i];
            if (time > playTime)
                continue;
            string text = timeMessageDic.Values[i];
            timeMessageDic.RemoveAt(i);
            if (time == Constants.readyDuration || time == Constants.timeoutTime)
                presentation.ShowStartMessageUI(text);
            else
                presentation.ShowCountDownMessageUI(text);
            return;
        }
    }

    /// <summary>Stops the clock exchange, the opponents and the schedule; the world and its views stay on screen.</summary>
    public void EndBattle()
    {
        if (battleLogic != null)
            replayRecorder?.End(battleLogic);
        isPaused = false;
        network.EndServer();
        Time.timeScale = 1f;
        timeMessageDic.Clear();
        StopOpponents();
        _bgmSource.pitch = 1f;
        presentation.EndBattle();
    }

    private void StartAutoPlay(PlayerIndex me, AiDifficulty difficulty)
    {
        BaseAI ai = ComputerOpponent.Create(difficulty, _aiRunner, random);
        if (me == PlayerIndex.Player1) player1AI = ai;
        else player2AI = ai;
        ai.Start(me);
    }

    private void StopOpponents()
    {
        player1AI?.Stop();
        player1AI = null;
        player2AI?.Stop();
        player2AI = null;
    }

    /// <summary>
    /// After a deliberate change of the world outside its ticks (the benchmark's load, a test's
    /// fixture), takes its state as the one the presentation must leave alone.
    /// </summary>
    internal void ResealWorld()
    {
        if (battleLogic != null) _worldGuard.Seal(battleLogic);
    }

    /// <summary>Removes every view and effect of the battle and hides the battle panel; the world is left as it is.</summary>
    public void ClearBattle()
    {
        session?.Dispose();
        session = null;
        presentation.ClearBattle();
        SetSelection(0, 0);
    }

    public void RefreshBGMVolume()
    {
        _bgmSource.volume = _bgmVolumeMax * Math.Clamp(DeviceSaveData.instance.bgmVolume, 0f, 1f);
    }

    public void RefreshEffectVolume()
    {
        AudioListener.volume = Math.Clamp(DeviceSaveData.instance.soundEffectVolume, 0f, 1f);
    }

    public override void Update(float deltaMs)
    {
        base.Update(deltaMs);
        // The music loops for as long as the scene lives, in and out of battle.
        if (!_bgmSource.isPlaying)
            _bgmSource.Play();
    }
}
