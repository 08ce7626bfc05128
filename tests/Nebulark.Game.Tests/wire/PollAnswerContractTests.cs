/*
 * Sends commands from both players through a real Match and checks that the client ends up with
 * the same commands, clocks and desync notices. The constructor starts a PvP battle on the
 * client's side and creates a match whose players carry the same uids, backed by a SQLite store in
 * a temporary folder. Poll plays the server's part of a request, and
 * PvpCommandExchange.TakeResponse the client's part of the answer. Time moves only when a test
 * advances the fake clock.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Client;
using Nebulark.Server.Battle;
using Nebulark.Server.Matches;

namespace Nebulark.Game.Tests.Wire;

/// <summary>
/// A battle poll's answer, end to end: the client's commands read by the server's form reader,
/// relayed by a real match, written by the server's poll answer and taken by the client's exchange.
/// </summary>
[Collection(GameStaticsCollection.name)]
public sealed class PollAnswerContractTests : IDisposable
{
    readonly DirectoryInfo _store = Directory.CreateTempSubdirectory("nebulark-wire-");
    readonly FakeTimeProvider _clock = new();
    readonly BattleTestBed _bed = new();
    readonly Match _match;

    /// <summary>
    /// StartPvp has to come first, because the profiles take their uids from the player data it
    /// sets up. The limits of 1000 lie well above the 200 commands of the larger case, so neither
    /// the rate limit nor the answer's size cuts the list short.
    /// </summary>
    public PollAnswerContractTests()
    {
        _bed.StartPvp(isHost: true);
        var settings = new MatchSettings { commandsPerSecondPerPlayer = 1000, commandBurstPerPlayer = 1000, maxCommandsPerAnswer = 1000 };
        PlayerProfile Profile(PlayerIndex side) => new(_bed.network.playerDataDic[side].uid, side.ToString(), 1, "{}");
        _match = Match.Create("m0103a0000001", Profile(PlayerIndex.Player1), Profile(PlayerIndex.Player2), _clock, settings,
            new SqliteMatchDatabase(_store.FullName));
        // A constructor cannot await, so it blocks until the match is stored and the tests can
        // poll it.
        _match.StoreAsync().GetAwaiter().GetResult();
    }

    public void Dispose() => _store.Delete(recursive: true);

    /// <summary>
    /// Sends one poll for a side, with a command or, on null, without one. A command is turned into
    /// JSON and read back by the server's form reader; if that refuses it, the assertion shows the
    /// reader's error.
    /// </summary>
    PollResult Poll(PlayerIndex side, BaseCommand? command)
    {
        SubmittedCommand? submitted = null;
        if (command != null)
        {
            (submitted, string? error) = BattleForms.ReadCommand(BaseCommand.ConvertToJObject(command).ToJsonString());
            Assert.True(submitted != null, error);
        }
        return _match.PollAsync(_bed.network.playerDataDic[side].uid, 0, submitted).AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Even serials are moves and odd ones upgrades, so both shapes cross the wire. Serial 10 gives
    /// a move created at 4010 from planet 10 % 7 = 3 to planet 9; the source stays within 0 to 6
    /// and so never equals the target.
    /// </summary>
    static BaseCommand Command(int serial, PlayerIndex side) => serial % 2 == 0
        ? new MoveCommand { playerIndex = side, created = 4000 + serial, commandSerial = serial, fromPlanetUid = serial % 7, toPlanetUid = 9 }
        : new UpgradeShipCommand { playerIndex = side, created = 4000 + serial, commandSerial = serial };

    // Two commands go out whole; two hundred go past the server's chunk size and are streamed.
    [Theory]
    [InlineData(2)]
    [InlineData(200)]
    public void The_client_takes_the_clocks_and_commands_the_server_relayed(int count)
    {
        var sent = new List<BaseCommand>();
        for (int serial = 1; serial <= count; serial++)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(50));
            // Player1 sends the odd serials and Player2 the even ones. Both counts are even, so
            // the last command before the final poll is Player2's.
            PlayerIndex side = serial % 2 == 1 ? PlayerIndex.Player1 : PlayerIndex.Player2;
            sent.Add(Command(serial, side));
            Poll(side, sent[^1]);
        }
        // The pause after the last command sets the two clocks apart, so a mix-up of match time
        // and activity time would show.
        _clock.Advance(TimeSpan.FromMilliseconds(700));
        PollResult result = Poll(PlayerIndex.Player1, null);
        Assert.Equal(count, result.commands.Count);

        PvpCommandExchange.TakeResponse(_bed.network, ServerAnswer.AsClientReadsIt(new PollAnswer(result)));

        NetworkManager network = _bed.network;
        Assert.Equal((result.matchTime, result.matchActivity), (network.serverPlayTime, network.opponentActivityTime));
        Assert.True(result.matchTime > result.matchActivity);
        // The cuids must run from 1 without a gap and in the order of sending.
        Assert.Equal(Enumerable.Range(1, count), network.recvCommands.Select(command => command.cuid));
        Assert.Equal(count, network.lastCuid);
        Assert.Equal(sent.Select(Describe), network.recvCommands.Select(Describe));
    }

    /// <summary>
    /// Adds the creation time and serial to the test bed's description, so that comparing two
    /// strings covers them too.
    /// </summary>
    static string Describe(BaseCommand command) =>
        $"{BattleTestBed.Describe(command)} created {command.created} serial {command.commandSerial}";

    /// <summary>
    /// The party depends on who is asking: "host" is Me to the host and Opponent to the guest. Both
    /// null and "unknown" come out as Unknown.
    /// </summary>
    public static TheoryData<bool, string?, DesyncParty> partings => new()
    {
        { true, null, DesyncParty.Unknown },
        { true, "host", DesyncParty.Me },
        { false, "host", DesyncParty.Opponent },
        { true, "guest", DesyncParty.Opponent },
        { false, "guest", DesyncParty.Me },
        { false, "both", DesyncParty.Both },
        { true, "unknown", DesyncParty.Unknown },
    };

    [Theory]
    [MemberData(nameof(partings))]
    public void The_client_takes_the_desync_the_server_told_it(bool isHost, string? parted, DesyncParty expected)
    {
        var notices = new List<DesyncNotice>();
        _bed.network.onDesync = notices.Add;
        // The two hashes differ so that a swap would show, and ulong.MaxValue proves that all 64
        // bits survive the JSON.
        PollDesync desync = new MatchDesync(7, hostHash: 0xab, guestHash: ulong.MaxValue).For(isHost, parted);

        JsonObject answer = ServerAnswer.AsClientReadsIt(new PollAnswer(new PollResult(PollStatus.Ok, 9000, 8800, [], desync)));
        PvpCommandExchange.TakeResponse(_bed.network, answer);

        // The host must find 0xab as its own hash and the guest must find it as the opponent's.
        DesyncNotice notice = Assert.Single(notices);
        Assert.Equal((7, isHost ? 0xabUL : ulong.MaxValue, isHost ? ulong.MaxValue : 0xabUL, expected),
            (notice.second, notice.hash, notice.opponentHash, notice.parted));
    }
}
