using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Battle.Replay;
using Nebulark.Platform.Core;
using Nebulark.Platform.Net;

namespace Nebulark.Game.Online;

/// <summary>
/// The exchange with the game server during a battle against another person: a poll at most every
/// half second, never two at once, each carrying at most the oldest unconfirmed command and bringing
/// back the match clock and every command the server accepted after the last one seen. A server out
/// of reach or too busy is asked again; one that refuses the match for good ends the battle.
/// </summary>
public sealed class PvpCommandExchange : IBattleCommandExchange
{
    const double pollSeconds = Constants.networkUpdateTerm / 1000.0;
    /// <summary>Final refusals in a row (the match or the player unknown to the server) that end the battle.</summary>
    public const int refusalsToEnd = 3;
    /// <summary>Seconds of failed polls after which the player is told the server is out of reach.</summary>
    public const double unreachableNoticeSeconds = 3.0;
    /// <summary>Seconds of failed polls after which the battle is given up: the server is not coming back.</summary>
    public const double unreachableGiveUpSeconds = 20.0;

    enum PollOutcome { Answered, Failed, Refused }

    PollOutcome _outcome;
    JsonObject? _refusal;
    float _retryWaitSeconds;

    public IEnumerator PollingLoop(NetworkManager network)
    {
        IBattleClock clock = network.battleClock
            ?? throw new InvalidOperationException("commands cannot be exchanged before the battle has begun");
        var backoff = new RetryBackoff();
        int refusals = 0;
        double? failingSince = null;
        while (true)
        {
            double requestBeginTime = Time.realTime;
            // Nothing goes out before the ready count-down is over.
            bool sending = network.sendCommandQueue.Count > 0 && clock.playTime >= Constants.readyDuration;
            string commandText = sending ? BaseCommand.ConvertToJObject(network.sendCommandQueue.Peek()).ToJsonString() : "";
            yield return Poll(network, commandText, backoff);
            double waitSeconds = pollSeconds;
            switch (_outcome)
            {
                case PollOutcome.Answered:
                    if (sending)
                        network.sendCommandQueue.Dequeue();
                    refusals = 0;
                    backoff.Reset();
                    failingSince = null;
                    network.SetServerUnreachableNotice(false);
                    break;
                case PollOutcome.Failed:
                    // The next poll is the retry; the unsent command stays at the front of the queue.
                    waitSeconds = Math.Max(waitSeconds, _retryWaitSeconds);
                    failingSince ??= requestBeginTime;
                    double failingFor = Time.realTime - failingSince.Value;
                    if (failingFor >= unreachableGiveUpSeconds)
                    {
                        network.LeaveBattleForLobby(network.Text("serverLostMessage"));
                        yield break;
                    }
                    if (failingFor >= unreachableNoticeSeconds)
                        network.SetServerUnreachableNotice(true);
                    break;
                case PollOutcome.Refused:
                    JsonObject refusal = _refusal!;
                    // The server has forgotten the account, and so the match: the account registers
                    // again for the next battle, and this one cannot go on.
                    if (NetworkManager.IsTokenRejected(refusal))
                    {
                        yield return network.registration.RegisterAgain();
                        network.LeaveBattleForLobby(refusal);
                        yield break;
                    }
                    if (++refusals >= refusalsToEnd)
                    {
                        network.LeaveBattleForLobby(refusal);
                        yield break;
                    }
                    break;
            }
            while (Time.realTime - requestBeginTime < waitSeconds)
                yield return null;
        }
    }

    IEnumerator Poll(NetworkManager network, string commandText, RetryBackoff backoff)
    {
        _outcome = PollOutcome.Failed;
        _retryWaitSeconds = 0f;
        List<KeyValuePair<string, string>> form =
        [
            new(FormFields.uid, NetworkManager.account.accountUid ?? ""),
            new(FormFields.matchUid, network.matchUid ?? ""),
            new(FormFields.lastCuid, network.lastCuid.ToString(CultureInfo.InvariantCulture)),
            new(FormFields.command, commandText),
        ];
        // The world hash at the newest whole logical second: "hashSecond" in decimal, "hash" as 16 hex
        // digits. Servers that do not compare hashes pass over both.
        if (network.secondHashes.latest is SecondHash latest)
        {
            form.Add(new(FormFields.hashSecond, latest.second.ToString(CultureInfo.InvariantCulture)));
            form.Add(new(FormFields.hash, NetworkManager.HashText(latest.hash)));
        }
        HttpRequest request = network.MakePost("api/battle/command", form);
        double sentAt = Time.realTime;
        yield return request.Send();
        try
        {
            if (request.result != HttpRequestResult.Success)
            {
                Log.Debug(request.error ?? "");
                if (RetryBackoff.IsTransient(request))
                {
                    _retryWaitSeconds = request.result == HttpRequestResult.ProtocolError ? backoff.NextWaitSeconds(request) : 0f;
                }
                else
                {
                    _refusal = NetworkManager.ReadRefusal(request);
                    _outcome = PollOutcome.Refused;
                }
                yield break;
            }
            string text = ClientUtil.TryUncompressBuffer(request);
            Log.Debug(text);
            TakeResponse(network, ResponseJson.ParseObject(text));
            network.pingQueue.Enqueue((int)((Time.realTime - sentAt) * 1000.0));
            _outcome = PollOutcome.Answered;
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// The clocks, then the relayed commands in server order (a record already seen, or one that does
    /// not convert, is dropped), then the server's word of a desync, if any.
    /// </summary>
    internal static void TakeResponse(NetworkManager network, JsonObject response)
    {
        network.serverPlayTime = ResponseJson.ReadInt(response, PollMembers.matchTime);
        network.opponentActivityTime = ResponseJson.ReadInt(response, PollMembers.matchActivity);
        TakeCommands(network, response);
        TakeDesync(network, response);
    }

    static void TakeCommands(NetworkManager network, JsonObject response)
    {
        if (response[PollMembers.commands] is not JsonArray commands)
            return;
        foreach (JsonNode? element in commands)
        {
            Log.Debug(element?.ToJsonString() ?? "null");
            if (element is not JsonObject record)
            {
                Log.Warning("명령이 아닌 항목을 버립니다: " + (element?.ToJsonString() ?? "null"));
                continue;
            }
            int? cuid = ReadCuid(record);
            if (cuid is int seen && seen <= network.lastCuid)
                continue;
            BaseCommand command;
            try
            {
                command = BaseCommand.ConvertToCommand(record, network.playerDataDic);
            }
            catch (InvalidCommandException e)
            {
                // Both devices drop the same record, so the worlds stay equal; passing its cuid keeps it from coming back.
                Log.Warning($"변환할 수 없는 명령을 버립니다 ({e.Message}): {record.ToJsonString()}");
                if (cuid is int bad)
                    network.lastCuid = bad;
                continue;
            }
            network.recvCommands.Add(command);
            network.lastCuid = command.cuid;
        }
    }

    /// <summary>
    /// "desync": {"second": N, "hash": this device's hash, "opponentHash": the other's, "parted": who
    /// left the true battle by the server's own play, when it knows}. Only the
    /// desync's notice depends on it, never the battle: a member that is not of that form is passed over.
    /// </summary>
    static void TakeDesync(NetworkManager network, JsonObject response)
    {
        if (response[PollMembers.desync] is not JsonObject desync)
            return;
        if (desync[DesyncMembers.second] is not JsonValue secondNode || secondNode.GetValueKind() != JsonValueKind.Number
            || !secondNode.TryGetValue(out int second) || second < 0)
        {
            Log.Warning("읽을 수 없는 불일치 알림을 버립니다: " + desync.ToJsonString());
            return;
        }
        network.TakeDesync(second, ReadHash(desync, DesyncMembers.hash), ReadHash(desync, DesyncMembers.opponentHash), ReadParted(desync));
    }

    static DesyncParty ReadParted(JsonObject desync) =>
        desync[DesyncMembers.parted] is JsonValue value && value.TryGetValue(out string? text)
            ? text switch
            {
                DesyncMembers.partedYou => DesyncParty.Me,
                DesyncMembers.partedOpponent => DesyncParty.Opponent,
                DesyncMembers.partedBoth => DesyncParty.Both,
                _ => DesyncParty.Unknown,
            }
            : DesyncParty.Unknown;

    static ulong? ReadHash(JsonObject parent, string key) =>
        parent[key] is JsonValue value && value.TryGetValue(out string? text) && text.Length is > 0 and <= 16
        && ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hash)
            ? hash
            : null;

    static int? ReadCuid(JsonObject record) =>
        record["cuid"] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out int cuid) ? cuid : null;
}
