using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Battle.Replay;
using Nebulark.Game.Online;

namespace Nebulark.Game.Watch;

/// <summary>
/// A running match as a spectator has it: a replay built from the match data whose commands and
/// playable ticks grow with every answer of "api/watch/match". The server's live edge says every
/// command received up to it is known; a command executes at its "received" time or later, so the
/// world may be played up to the edge and not a tick further.
/// </summary>
public sealed class LiveMatchFeed
{
    public readonly string matchUid;
    public readonly BattleReplay replay;

    /// <summary>The highest cuid taken so far; the next request asks for those after it.</summary>
    public int lastCuid { get; private set; }
    /// <summary>Every command received at or before this match time is in the replay; -1 before the first.</summary>
    public int liveEdge { get; private set; } = -1;
    /// <summary>The match time when the server last answered.</summary>
    public int matchTime { get; private set; }
    /// <summary>How far behind the match the server keeps spectators, in ms.</summary>
    public int delay { get; private set; }
    /// <summary>The server has ended the match: no command will come after those it has stored.</summary>
    public bool ended { get; private set; }

    private LiveMatchFeed(string matchUid_, BattleReplay replay_)
    {
        matchUid = matchUid_;
        replay = replay_;
    }

    /// <summary>The feed of the match in a first "api/watch/match" answer, with the commands it carries.</summary>
    /// <exception cref="InvalidDataException">The answer lacks the match data or its uid gives no seed.</exception>
    public static LiveMatchFeed FromAnswer(JsonObject answer)
    {
        string uid = ResponseJson.ReadString(answer, WatchMembers.matchUid);
        var replay = new BattleReplay { seed = NetworkManager.SeedFromMatchUid(uid), mode = BattleMode.CenterPlanetPvp };
        replay.playerDataDic[PlayerIndex.Player1] = ReadPlayer(ResponseJson.ReadObject(answer, WatchMembers.host));
        replay.playerDataDic[PlayerIndex.Player2] = ReadPlayer(ResponseJson.ReadObject(answer, WatchMembers.guest));
        replay.info.me = PlayerIndex.Player1;
        var feed = new LiveMatchFeed(uid, replay);
        feed.Take(answer);
        return feed;
    }

    /// <summary>Takes the commands after <see cref="lastCuid"/> and the live edge of an answer; older or repeated ones change nothing.</summary>
    public void Take(JsonObject answer)
    {
        if (answer[WatchMembers.commands] is JsonArray commands)
        {
            foreach (JsonNode? node in commands)
            {
                if (node is not JsonObject record) continue;
                BaseCommand command = BaseCommand.ConvertToCommand(record, replay.playerDataDic);
                if (command.cuid <= lastCuid) continue;
                replay.commandList.Add(command);
                lastCuid = command.cuid;
            }
        }
        matchTime = Math.Max(matchTime, ResponseJson.ReadInt(answer, WatchMembers.matchTime));
        liveEdge = Math.Max(liveEdge, ResponseJson.ReadInt(answer, WatchMembers.liveEdge));
        delay = ResponseJson.ReadInt(answer, WatchMembers.delay);
        ended |= ResponseJson.ReadBool(answer, WatchMembers.ended);
        // After n ticks the world stands at n * 33 ms and has executed what is due before that.
        replay.ticks = Math.Max(replay.ticks, (liveEdge + 1) / Constants.logicalTimeDelta);
    }

    private static PlayerData ReadPlayer(JsonObject player)
    {
        var data = new PlayerData
        {
            uid = ResponseJson.ReadString(player, ProfileMembers.uid),
            name = ResponseJson.ReadString(player, ProfileMembers.nick),
            level = ResponseJson.ReadInt(player, ProfileMembers.level),
        };
        data.SetDeckFromJObjct(ResponseJson.ReadObject(player, ProfileMembers.deck));
        return data;
    }
}
