using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Game.Online;
using Nebulark.Game.Replay;
using Nebulark.Platform.Core;
using Nebulark.Platform.Net;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.Ladder;

/// <summary>
/// The ladder's exchanges with the game server, as routines that a screen starts on itself (so they
/// end with it) and whose callbacks run on the main thread. None is asked again: the ladder is shown
/// when the server answers in time and left out when it does not, and never stands in the player's way.
/// </summary>
public sealed class LadderClient
{
    /// <summary>How many players the ranking screen lists.</summary>
    public const int topCount = 100;
    /// <summary>Longest wait for one answer; past it the screen says the ladder cannot be reached.</summary>
    public const float answerWaitSeconds = 10f;
    /// <summary>After a battle: how long the rating change is looked for once the completion report is through.</summary>
    public const int ratingPollSeconds = 10;

    readonly NetworkManager _network;

    public LadderClient(NetworkManager network)
    {
        _network = network;
    }

    /// <summary>The player's own standing; none without a battle account or an answer.</summary>
    public IEnumerator FetchStanding(Action<LadderStanding?> done)
    {
        JsonObject? answer = null;
        if (SignedInNetwork() is NetworkManager network)
            yield return Ask(network, "api/ladder/me", answerWaitSeconds, a => answer = a);
        done(answer == null ? null : ReadOrNone(answer, LadderStanding.Read));
    }

    /// <summary>The top of the ladder; none when the server does not answer.</summary>
    public IEnumerator FetchTop(Action<List<LadderEntry>?> done)
    {
        JsonObject? answer = null;
        yield return Ask(_network, "api/ladder/top?offset=0&count=" + topCount.ToString(CultureInfo.InvariantCulture), answerWaitSeconds, a => answer = a);
        done(answer == null ? null : ReadOrNone(answer, LadderEntry.ReadList));
    }

    /// <summary>The player's last <paramref name="count"/> refereed matches, newest first; none without a battle account or an answer.</summary>
    public IEnumerator FetchHistory(int count, Action<List<LadderMatch>?> done)
    {
        JsonObject? answer = null;
        if (SignedInNetwork() is NetworkManager network)
            yield return Ask(network, "api/ladder/history?count=" + count.ToString(CultureInfo.InvariantCulture), answerWaitSeconds, a => answer = a);
        done(answer == null ? null : ReadOrNone(answer, LadderMatch.ReadList));
    }

    /// <summary>
    /// What the match just played moved the rating by: waits for the completion report, then asks
    /// for the newest match each second until it is the one asked about. None for an unrated match,
    /// and none when it has not turned up within <see cref="ratingPollSeconds"/>. Stops asking, without
    /// an answer, once <paramref name="wanted"/> turns false (the screen has gone).
    /// </summary>
    public IEnumerator PollRatingChange(string matchUid, Func<bool> wanted, Action<int?> done)
    {
        if (SignedInNetwork() is not NetworkManager network)
        {
            done(null);
            yield break;
        }
        double reportDeadline = Time.realTime + ratingPollSeconds;
        yield return new WaitUntil(() => !network.isCompleting || Time.realTime >= reportDeadline || !wanted());
        double deadline = Time.realTime + ratingPollSeconds;
        while (Time.realTime < deadline && wanted())
        {
            double askedAt = Time.realTime;
            JsonObject? answer = null;
            yield return Ask(network, "api/ladder/history?count=1", (float)(deadline - askedAt), a => answer = a);
            if (answer != null && ReadOrNone(answer, LadderMatch.ReadList) is [LadderMatch newest, ..] && newest.matchUid == matchUid)
            {
                done(newest.ratingChange);
                yield break;
            }
            double next = askedAt + 1.0;
            if (next >= deadline) break;
            yield return new WaitUntil(() => Time.realTime >= next || !wanted());
        }
        Log.Debug($"the rating change of match {matchUid} did not turn up in time");
        done(null);
    }

    /// <summary>
    /// The replay of one of the player's server matches, as a file in the replays folder: the path,
    /// or none when it cannot be had. A match downloaded before is not asked for again.
    /// </summary>
    public IEnumerator DownloadReplay(LadderMatch match, ReplayStore store, Action<string?> done)
    {
        if (!IsPlainUid(match.matchUid))
        {
            Log.Warning("a server match with an unusable uid cannot be downloaded: " + match.matchUid);
            done(null);
            yield break;
        }
        string fileName = DownloadedFileName(match);
        if (File.Exists(store.FilePath(fileName)))
        {
            done(store.FilePath(fileName));
            yield break;
        }
        HttpRequest request = _network.MakeGet("api/ladder/replay/" + match.matchUid);
        try
        {
            yield return WaitFor(request.Send(), answerWaitSeconds);
        }
        finally
        {
            // A screen closed while waiting abandons the transfer.
            if (!request.IsDone) request.Dispose();
        }
        byte[]? bytes = ReadReplayBytes(request);
        if (bytes == null)
        {
            done(null);
            yield break;
        }
        try
        {
            store.WriteDownloaded(fileName, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the downloaded replay cannot be written: " + e.Message);
            done(null);
            yield break;
        }
        done(store.FilePath(fileName));
    }

    /// <summary>"2027-01-03_12-00-00_pvp-&lt;match uid&gt;.json": sorted by the start among the other replays, once per match.</summary>
    public static string DownloadedFileName(LadderMatch match) =>
        match.startedAtUtc.ToLocalTime().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture)
        + "_" + ReplayStore.ModeName(BattleMode.CenterPlanetPvp) + "-" + match.matchUid + ".json";

    /// <summary>The uid goes into a path and a file name: letters and digits only.</summary>
    static bool IsPlainUid(string uid) => uid.Length is > 0 and <= 64 && uid.All(char.IsAsciiLetterOrDigit);

    /// <summary>The body of a replay answer when it is a replay the viewer can read; logged and none otherwise.</summary>
    static byte[]? ReadReplayBytes(HttpRequest request)
    {
        try
        {
            if (!request.IsDone || request.result != HttpRequestResult.Success)
            {
                Log.Warning($"the replay was not downloaded: {request.responseCode} {request.error}");
                return null;
            }
            byte[] bytes = Encoding.UTF8.GetBytes(ClientUtil.TryUncompressBuffer(request));
            BattleReplay replay = ReplayJsonReader.Read(bytes);
            return SeenFromOwnSide(replay) ? ReplayJsonWriter.Write(replay) : bytes;
        }
        catch (InvalidDataException e)
        {
            Log.Warning("the downloaded replay cannot be read: " + e.Message);
            return null;
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// The server names the players by their public ids and records every match as seen by its first
    /// player: when this account played the other side, the replay is turned to be watched from it.
    /// </summary>
    static bool SeenFromOwnSide(BattleReplay replay)
    {
        if (NetworkManager.account.accountUid is not { Length: > 0 } uid) return false;
        string own = LadderPublicId.Of(uid);
        foreach (KeyValuePair<PlayerIndex, PlayerData> player in replay.playerDataDic)
        {
            if (player.Value.uid != own || replay.info.me == player.Key) continue;
            replay.info.me = player.Key;
            return true;
        }
        return false;
    }

    NetworkManager? SignedInNetwork() => _network.accountToken != null ? _network : null;

    /// <summary>One GET whose answer, when it is the server's "success" true within <paramref name="waitSeconds"/>, goes to <paramref name="take"/>.</summary>
    static IEnumerator Ask(NetworkManager network, string path, float waitSeconds, Action<JsonObject?> take)
    {
        HttpRequest request = network.MakeGet(path);
        try
        {
            yield return WaitFor(request.Send(), waitSeconds);
        }
        finally
        {
            // A screen closed while waiting abandons the transfer.
            if (!request.IsDone) request.Dispose();
        }
        if (!request.IsDone)
        {
            Log.Warning($"{path}: no answer in {waitSeconds:0.#} s");
            take(null);
            yield break;
        }
        JsonObject? answer;
        try
        {
            answer = NetworkManager.ReadAnswer(request);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"{path}: {e.Message}");
            answer = null;
        }
        if (answer != null && !ResponseJson.ReadBool(answer, EnvelopeMembers.success))
        {
            Log.Warning($"{path}: refused: {answer.ToJsonString()}");
            answer = null;
        }
        take(answer);
    }

    static WaitUntil WaitFor(HttpRequest request, float waitSeconds)
    {
        double deadline = Time.realTime + waitSeconds;
        return new WaitUntil(() => request.IsDone || Time.realTime >= deadline);
    }

    static T? ReadOrNone<T>(JsonObject answer, Func<JsonObject, T> read) where T : class
    {
        try
        {
            return read(answer);
        }
        catch (InvalidDataException e)
        {
            Log.Warning("the ladder's answer cannot be read: " + e.Message);
            return null;
        }
    }
}
