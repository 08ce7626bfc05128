using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Platform.Core;
using Nebulark.Platform.Net;

namespace Nebulark.Game.Online;

/// <summary>
/// The exchange with the game server during a battle against another person: a poll at most every
/// half second, never two at once, each carrying at most the oldest unconfirmed command and bringing
/// back the match clock and every command the server accepted after the last one seen.
/// </summary>
public sealed class PvpCommandExchange : IBattleCommandExchange
{
    const double pollSeconds = Constants.networkUpdateTerm / 1000.0;

    bool _pollSucceeded;

    public IEnumerator PollingLoop(NetworkManager network)
    {
        IBattleClock clock = network.battleClock
            ?? throw new InvalidOperationException("commands cannot be exchanged before the battle has begun");
        while (true)
        {
            double requestBeginTime = Time.realTime;
            // Nothing goes out before the ready count-down is over.
            bool sending = network.sendCommandQueue.Count > 0 && clock.playTime >= Constants.readyDuration;
            string commandText = sending ? BaseCommand.ConvertToJObject(network.sendCommandQueue.Peek()).ToJsonString() : "";
            yield return Poll(network, commandText);
            if (_pollSucceeded && sending)
                network.sendCommandQueue.Dequeue();
            while (Time.realTime - requestBeginTime < pollSeconds)
                yield return null;
        }
    }

    IEnumerator Poll(NetworkManager network, string commandText)
    {
        _pollSucceeded = false;
        List<KeyValuePair<string, string>> form =
        [
            new("uid", NetworkManager.account.accountUid ?? ""),
            new("matchUid", network.matchUid ?? ""),
            new("lastCuid", network.lastCuid.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("command", commandText),
        ];
        HttpRequest request = network.MakePost("api/battle/command", form);
        double sentAt = Time.realTime;
        yield return request.Send();
        try
        {
            if (request.result != HttpRequestResult.Success)
            {
                // The next poll is the retry; the unsent command stays at the front of the queue.
                Log.Debug(request.error ?? "");
                yield break;
            }
            string text = ClientUtil.TryUncompressBuffer(request);
            Log.Debug(text);
            TakeResponse(network, ResponseJson.ParseObject(text));
            network.pingQueue.Enqueue((int)((Time.realTime - sentAt) * 1000.0));
            _pollSucceeded = true;
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The clocks, then the relayed commands in server order; a record already seen, or one that does not convert, is dropped.</summary>
    internal static void TakeResponse(NetworkManager network, JsonObject response)
    {
        network.serverPlayTime = ResponseJson.ReadInt(response, "matchTime");
        network.opponentActivityTime = ResponseJson.ReadInt(response, "matchActivity");
        if (response["commands"] is not JsonArray commands)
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

    static int? ReadCuid(JsonObject record) =>
        record["cuid"] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out int cuid) ? cuid : null;
}
