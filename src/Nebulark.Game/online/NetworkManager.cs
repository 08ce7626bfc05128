using Nebulark.Battle;
using Nebulark.Battle.Ai;
using Nebulark.Battle.Commands;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Online;

/// <summary>
/// The game's client of its game server and the keeper of the match: both participants' profiles, the
/// host flag, the seed, the command queues and the server clock. Lives for the whole run.
/// </summary>
public sealed partial class NetworkManager : Node, IBattleCommandIssuer
{
    /// <summary>The address of the game server before the API paths, ending in "/".</summary>
    public readonly string _serverUrl;
    /// <summary>The secret issued with the account's uid, sent as the bearer of every request; null until registered.</summary>
    public string? accountToken { get; private set; }

    public string? matchUid;
    public int lastCuid;
    /// <summary>The match clock in ms: the server's, or the simulated server's elapsed real time.</summary>
    public int serverPlayTime;
    public int opponentActivityTime;
    /// <summary>Stamps and queues this device's commands, against the running battle's world time.</summary>
    readonly CommandOutbox _outbox;
    /// <summary>Commands issued on this device and not yet confirmed, oldest first.</summary>
    public Queue<BaseCommand> sendCommandQueue => _outbox.queue;
    public int lastCommandSerial => _outbox.lastCommandSerial;
    /// <summary>Every confirmed command of the battle in confirmation order; the driver reads it by index and never removes.</summary>
    public readonly List<BaseCommand> recvCommands = new();
    /// <summary>This device plays <see cref="PlayerIndex.Player1"/>.</summary>
    public bool isHost;
    public int randomSeed;
    /// <summary>The two participants; the entries are created once and overwritten for every battle, never replaced.</summary>
    public readonly SlotMap<PlayerIndex, PlayerData> playerDataDic = new();
    public readonly Queue<int> pingQueue = new();

    /// <summary>The general random source for everything outside the world (seeds, opponent names and levels).</summary>
    public Random random = new();
    /// <summary>The exchange used in battles against another person; set by the app.</summary>
    public IBattleCommandExchange? commandExchange;
    /// <summary>Receives the network status line text; the status UI plugs in here.</summary>
    public Action<string>? setNetworkStatusText;
    /// <summary>The state machine, as far as matchmaking and the rejoin check move it; set by the app.</summary>
    public IGameFlow? gameFlow;
    /// <summary>Where the waits and refusals of the server are shown to the player; set by the app.</summary>
    public INetworkNotices? networkNotices;
    /// <summary>The account's registration, link and rejoin check, asked through this layer's requests.</summary>
    public readonly AccountRegistration registration;
    /// <summary>The running battle's clocks, from <see cref="BeginServer"/> on.</summary>
    public IBattleClock? battleClock { get; private set; }

    public const string defaultServerUrl = "http://127.0.0.1:5080/";

    /// <summary>The app's version name, the first half of <see cref="clientVersion"/>.</summary>
    readonly string _versionName;

    /// <summary>The names and levels of the computer opponents of battles set up here.</summary>
    public readonly OpponentNames opponentNames;

    public NetworkManager(string serverUrl = defaultServerUrl, string versionName = "0.0.0", OpponentNames? opponentNames_ = null)
    {
        _versionName = versionName;
        opponentNames = opponentNames_ ?? new OpponentNames();
        _outbox = new CommandOutbox(() => (battleClock
            ?? throw new InvalidOperationException("진행 중인 전투가 없어 명령을 보낼 수 없습니다")).worldTime);
        name = nameof(NetworkManager);
        _serverUrl = serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/";
        accountToken = AccountTokenFile.Load(LocalSaveFolder.folder);
        registration = AddChild(new AccountRegistration(this));
        playerDataDic.Add(PlayerIndex.Player1, new PlayerData());
        playerDataDic.Add(PlayerIndex.Player2, new PlayerData());
    }

    /// <summary>Keeps the token the registration obtained (none once the server has refused it) for the requests that follow.</summary>
    internal void KeepToken(string? token) => accountToken = token;

    internal IGameFlow requiredGameFlow => gameFlow ?? throw new InvalidOperationException("the network layer has no game flow to start a battle in");

    public PlayerIndex ToPlayerIndex(ClientPlayerIndex clientPlayerIndex)
    {
        return clientPlayerIndex switch
        {
            ClientPlayerIndex.Me => isHost ? PlayerIndex.Player1 : PlayerIndex.Player2,
            ClientPlayerIndex.Opponent => isHost ? PlayerIndex.Player2 : PlayerIndex.Player1,
            _ => PlayerIndex.Unknown,
        };
    }

    public ClientPlayerIndex ToClientPlayerIndex(PlayerIndex playerIndex)
    {
        return playerIndex switch
        {
            PlayerIndex.Player1 => isHost ? ClientPlayerIndex.Me : ClientPlayerIndex.Opponent,
            PlayerIndex.Player2 => isHost ? ClientPlayerIndex.Opponent : ClientPlayerIndex.Me,
            _ => ClientPlayerIndex.Unknown,
        };
    }

    public int Move(PlayerIndex playerIndex, int fromPlanetUid, int toPlanetUid) => _outbox.Move(playerIndex, fromPlanetUid, toPlanetUid);

    public int PlanetUpgrade(PlayerIndex playerIndex, string cardId) => _outbox.PlanetUpgrade(playerIndex, cardId);

    public int ShipUpgrade(PlayerIndex playerIndex) => _outbox.ShipUpgrade(playerIndex);

    public int Giveup(PlayerIndex playerIndex)
    {
        int serial = _outbox.Giveup(playerIndex);
        Analytics.LogEvent("NetworkManager_Giveup");
        return serial;
    }
}
