using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Nebulark.Game.Online;
using Nebulark.Platform.Net;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.Watch;

/// <summary>
/// The spectator's exchanges: the list of live matches, one match's first answer, and following a
/// match twice a second. A spectator sends no command; the server keeps it behind the match.
/// </summary>
public static class WatchRequests
{
    public const float followPeriodSeconds = 0.5f;

    /// <summary>Asks for the live matches; <paramref name="done"/> gets the answer (a refusal has "success" false), or null when the server cannot be reached.</summary>
    public static IEnumerator List(NetworkManager network, Action<JsonObject?> done)
    {
        HttpRequest request = network.MakePost("api/watch/list", [new("CV", network.clientVersion)]);
        yield return request.Send();
        done(NetworkManager.ReadAnswer(request));
    }

    /// <summary>Asks for a match from its start; <paramref name="done"/> gets the answer (a refusal has "success" false), or null when the server cannot be reached.</summary>
    public static IEnumerator First(NetworkManager network, string matchUid, Action<JsonObject?> done)
    {
        HttpRequest request = Ask(network, matchUid, 0);
        yield return request.Send();
        done(NetworkManager.ReadAnswer(request));
    }

    /// <summary>
    /// Feeds the match's newer commands and live edge to <paramref name="feed"/> every half second
    /// while <paramref name="keepGoing"/> holds; waits longer while the server cannot be reached, and
    /// stops when it refuses (the match is gone).
    /// </summary>
    public static IEnumerator Follow(NetworkManager network, LiveMatchFeed feed, Func<bool> keepGoing)
    {
        var backoff = new RetryBackoff();
        while (keepGoing())
        {
            HttpRequest request = Ask(network, feed.matchUid, feed.lastCuid);
            yield return request.Send();
            if (NetworkManager.ReadAnswer(request) is not JsonObject answer)
            {
                yield return new WaitRealSeconds(backoff.NextWaitSeconds(request));
                continue;
            }
            if (!ResponseJson.ReadBool(answer, EnvelopeMembers.success))
                yield break;
            backoff.Reset();
            feed.Take(answer);
            yield return new WaitRealSeconds(followPeriodSeconds);
        }
    }

    static HttpRequest Ask(NetworkManager network, string matchUid, int lastCuid) =>
        network.MakePost("api/watch/match", [new(FormFields.matchUid, matchUid), new(FormFields.lastCuid, lastCuid.ToString(CultureInfo.InvariantCulture))]);
}
