/*
 * Builds the JSON answers that ladder tests hand to the scripted server. Standing, Top and History
 * wrap their bodies through Ok, which adds the success flag, while Player and Match make the
 * entries that Top and History take.
 */
using System.Text.Json.Nodes;
using Nebulark.Game.Tests.Online;

namespace Nebulark.Game.Tests.Ladder;

/// <summary>The ladder's answers as the game server writes them, for the scripted server.</summary>
internal static class LadderAnswers
{
    public const string ownId = "00aa11bb22cc33dd";

    /// <summary>
    /// Sets the flag on the object passed in, so the caller's body is changed too.
    /// </summary>
    public static ScriptedServer.Answer Ok(JsonObject body)
    {
        body["success"] = true;
        return new ScriptedServer.Answer(200, body.ToJsonString());
    }

    /// <summary>
    /// Unrated keeps the rating and deviation but has a null rank and no wins or losses:
    /// Standing(false) gives 1516, null, 0 and 0.
    /// </summary>
    public static ScriptedServer.Answer Standing(bool rated, int rating = 1516, int? rank = 12) => Ok(new JsonObject
    {
        ["id"] = ownId,
        ["name"] = "Tester",
        ["rated"] = rated,
        ["rating"] = rating,
        ["deviation"] = 120,
        ["provisional"] = true,
        ["rank"] = rated ? rank : null,
        ["wins"] = rated ? 3 : 0,
        ["losses"] = rated ? 1 : 0,
        ["draws"] = 0,
    });

    /// <summary>
    /// Wins and losses follow from the rank and add up to 10: rank 3 has 7 wins and 3 losses.
    /// </summary>
    public static JsonObject Player(int rank, string id, string name, int rating) => new()
    {
        ["rank"] = rank, ["id"] = id, ["name"] = name, ["rating"] = rating, ["deviation"] = 80,
        ["wins"] = 10 - rank, ["losses"] = rank, ["draws"] = 0,
    };

    /// <summary>
    /// A JSON node can have only one parent, so a player object can go into one answer only; build
    /// a new one for each.
    /// </summary>
    public static ScriptedServer.Answer Top(params JsonObject[] players) =>
        Ok(new JsonObject { ["total"] = players.Length, ["players"] = new JsonArray(players) });

    /// <summary>A history item; an unrated one has no ratings and no replay, as the server writes it.</summary>
    public static JsonObject Match(string matchUid, string result, int before, int after, string startedAt = "2027-01-03T11:00:00Z")
    {
        // For "unrated" the before and after arguments are ignored, and the fields are written as
        // null rather than left out.
        bool rated = result != "unrated";
        return new JsonObject
        {
            ["matchUid"] = matchUid, ["replayId"] = rated ? "5e5e5e5e5e5e5e5e" : null, ["startedAt"] = startedAt,
            ["opponentId"] = "99ee88ff77aa6655", ["opponentName"] = "Rival", ["result"] = result,
            ["endReason"] = rated ? "CenterFilled" : "Unrated", ["ratingBefore"] = rated ? before : null, ["ratingAfter"] = rated ? after : null,
            ["ticks"] = 5400,
        };
    }

    public static ScriptedServer.Answer History(params JsonObject[] matches) => Ok(new JsonObject { ["matches"] = new JsonArray(matches) });

    /// <summary>
    /// Built directly, because Ok would set success to true and the status to 200.
    /// </summary>
    public static readonly ScriptedServer.Answer refusedToken =
        new(401, """{"success":false,"errorCode":1004,"errorText":"the token is not known"}""");
}
