using System.Collections;
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Game.Client;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Online;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Game.Tests.Client;

/// <summary>
/// A scene with the network layer and the battle driver over a fake presentation, on the platform's
/// fake clock. <see cref="Frame"/> runs one frame the way the battle play state does: the scene's
/// routines (simulated server, opponents), then the driver with the scaled frame time.
/// </summary>
internal sealed class BattleTestBed
{
    public readonly HeadlessHost host;
    public readonly Scene scene;
    public readonly NetworkManager network;
    public readonly BattleManager battle;
    public readonly FakeBattlePresentation presentation = new();
    public readonly ManualExchange exchange = new();

    public BattleTestBed()
    {
        host = new HeadlessHost();
        scene = host.scene;
        network = scene.AddChild(new NetworkManager { random = new Random(1), commandExchange = exchange, networkNotices = new TextOnlyNotices() });
        battle = scene.AddChild(new BattleManager(new MusicSource(), 0.5f, network));
        battle.presentation = presentation;
        battle.random = new Random(2);

        AccountSaveData account = AccountSaveData.LoadFromString(null);
        account.accountUid = "uid-of-the-player";
        account.accountName = "Tester";
    }

    public BattleLogic world => battle.battleLogic!;

    /// <summary>A battle against the computer, this device as host.</summary>
    public void StartPve(AiDifficulty difficulty = AiDifficulty.Hard)
    {
        battle.aiDifficulty = difficulty;
        network.SetMatchDataForPve(difficulty);
        battle.battleMode = BattleMode.CenterPlanetPve;
        battle.StartBattle();
    }

    /// <summary>The demonstration's match data in the given mode.</summary>
    public void StartLocal(BattleMode mode)
    {
        network.SetMatchDataForDemo();
        battle.battleMode = mode;
        battle.StartBattle();
    }

    /// <summary>A battle against another person whose server is played by the test through <see cref="exchange"/>.</summary>
    public void StartPvp(bool isHost)
    {
        network.SetMatchDataForDemo();
        network.isHost = isHost;
        battle.battleMode = BattleMode.CenterPlanetPvp;
        battle.StartBattle();
    }

    /// <summary>One frame of the game: scene routines first, then the driver with the scaled frame time in whole ms.</summary>
    public bool Frame(float realMs = 1000f / 30f)
    {
        host.Step(realMs);
        return battle.LogicalUpdate((int)(Time.scaledDeltaTime * 1000f));
    }

    /// <summary>Without running the scene: puts the server clock <paramref name="lag"/> ms ahead of the play time and runs the driver.</summary>
    public bool DriverStep(int timeDelta, int lag = ClientConstants.playDelayTime)
    {
        network.serverPlayTime = battle.playTime + lag;
        return battle.LogicalUpdate(timeDelta);
    }

    public Vector2 At(int planetUid) => presentation.DisplayedPosition(planetUid);

    /// <summary>The commands waiting to be sent, as "Kind player from->to".</summary>
    public List<string> Queued() => network.sendCommandQueue.Select(Describe).ToList();

    public static string Describe(BaseCommand command) => command switch
    {
        MoveCommand move => $"Move {move.playerIndex} {move.fromPlanetUid}->{move.toPlanetUid}",
        UpgradePlanetCommand card => $"PlanetUpgrade {card.playerIndex} {card.cardId}",
        UpgradeShipCommand ship => $"ShipUpgrade {ship.playerIndex}",
        GiveupCommand giveup => $"Giveup {giveup.playerIndex}",
        _ => command.GetType().Name,
    };

    /// <summary>
    /// The game server as the test plays it: it relays nothing by itself; <see cref="Relay"/> confirms
    /// the queued commands the way the server would, stamped with the current server clock.
    /// </summary>
    internal sealed class ManualExchange : IBattleCommandExchange
    {
        private int _cuid;

        public IEnumerator PollingLoop(NetworkManager networkManager)
        {
            while (true)
                yield return null;
        }

        public void Relay(NetworkManager networkManager)
        {
            while (networkManager.sendCommandQueue.Count > 0)
            {
                BaseCommand command = networkManager.sendCommandQueue.Dequeue();
                var json = BaseCommand.ConvertToJObject(command);
                json["uid"] = networkManager.playerDataDic[command.playerIndex].uid;
                json["received"] = networkManager.serverPlayTime;
                json["cuid"] = ++_cuid;
                networkManager.recvCommands.Add(BaseCommand.ConvertToCommand(json, networkManager.playerDataDic));
            }
        }
    }
}
