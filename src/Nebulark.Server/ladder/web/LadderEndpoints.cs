/*
 * Maps the ladder's HTTP routes and checks what a request asks before the database sees it.
 * MapLadderEndpoints sorts the routes into three groups: the signed-in player's own data, public
 * JSON and web pages, all under one rate limit policy. Handlers validate ids, keys and numbers,
 * query ILadderDatabase and write the answer through ApiResults and LadderJson, with the pages
 * left to LadderPages. The policy has to be registered through AddLadderRateLimit, because the
 * groups refer to it by name only.
 */
using System.IO.Compression;
using System.Security.Claims;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Nebulark.Server.Accounts;
using Nebulark.Server.Cloud;
using Nebulark.Server.Http;
using Nebulark.Server.Ladder.Storage;

namespace Nebulark.Server.Ladder.Web;

/// <summary>
/// The ladder's answers and pages:
/// <list type="bullet">
/// <item>GET api/ladder/me, api/ladder/history (the battle account's bearer token): the player's own standing and matches</item>
/// <item>GET api/ladder/top, api/ladder/player/{id}, api/ladder/replay/{key}: public; players by public id, never by uid</item>
/// <item>GET ladder, ladder/player/{id}: the same as web pages</item>
/// </list>
/// All of them under a per-address limit of their own.
/// </summary>
public static class LadderEndpoints
{
    /// <summary>
    /// Ties the limiter registered in AddLadderRateLimit to the route groups that require it.
    /// </summary>
    public const string rateLimitPolicy = "ladder";

    public const int maxTopCount = 100;
    public const int maxHistoryCount = 50;
    public const int defaultHistoryCount = 20;
    /// <summary>Matches a player's public page shows.</summary>
    public const int profileMatches = 20;
    /// <summary>
    /// Bounds the offset a client may ask of TopAsync; a larger one is answered as a bad request.
    /// </summary>
    private const int maxOffset = 1_000_000;
    private const int maxKeyLength = 64;

    public static void AddLadderRateLimit(this RateLimiterOptions limiter, LadderSettings settings) =>
        limiter.AddPerAddressTokenBucket(rateLimitPolicy, settings.requestsPerSecondPerAddress, settings.burstPerAddress);

    public static IEndpointRouteBuilder MapLadderEndpoints(this IEndpointRouteBuilder app)
    {
        // The database and settings are resolved once, while mapping, and captured by the
        // handlers. Both must be registered by then, and one database instance serves concurrent
        // requests.
        IServiceProvider services = app.ServiceProvider;
        // Typed as Func so that a handler of the context alone is not bound as a RequestDelegate, which would drop its result.
        ILadderDatabase ladder = services.GetRequiredService<ILadderDatabase>();
        LadderSettings settings = services.GetRequiredService<LadderSettings>();

        // Shares its path prefix with the public group below, but only this one requires
        // authorization. A route that uses OwnId belongs here, since it needs a signed-in user.
        RouteGroupBuilder own = app.MapGroup("api/ladder").RequireRateLimiting(rateLimitPolicy).RequireAuthorization(AccountTokenHandler.scheme);
        own.MapGet("me", (Func<HttpContext, Task<IResult>>)(context => MeAsync(ladder, settings, OwnId(context), context.RequestAborted)));
        own.MapGet("history", (Func<HttpContext, Task<IResult>>)(context => HistoryAsync(ladder, OwnId(context), context)));

        RouteGroupBuilder open = app.MapGroup("api/ladder").RequireRateLimiting(rateLimitPolicy);
        open.MapGet("top", (Func<HttpContext, Task<IResult>>)(context => TopAsync(ladder, context)));
        open.MapGet("player/{id}", (string id, HttpContext context) => PlayerAsync(ladder, settings, id, context.RequestAborted));
        open.MapGet("replay/{key}", (string key, HttpContext context) => ReplayAsync(ladder, key, context.RequestAborted));

        RouteGroupBuilder pages = app.MapGroup("ladder").RequireRateLimiting(rateLimitPolicy);
        pages.MapGet("", (Func<HttpContext, Task<IResult>>)(context => LadderPages.TopAsync(ladder, context.RequestAborted)));
        pages.MapGet("player/{id}", (string id, HttpContext context) => LadderPages.PlayerAsync(ladder, settings, id, context.RequestAborted));
        return app;
    }

    /// <summary>
    /// Reads the uid from the token's claims and hashes it, so the handlers work with the public id
    /// only. The claim must be present, which is why this serves just the authorized group.
    /// </summary>
    private static string OwnId(HttpContext context) => PublicIds.OfPlayer(context.User.FindFirstValue(ClaimTypes.NameIdentifier)!);

    /// <summary>
    /// A player without a rated match still gets a successful answer, with rated false and a null
    /// rank, rather than the 404 that PlayerAsync gives.
    /// </summary>
    private static async Task<IResult> MeAsync(ILadderDatabase ladder, LadderSettings settings, string id, CancellationToken cancellationToken)
    {
        if (await ladder.FindPlayerAsync(id, cancellationToken) is RankedPlayer player)
        {
            return ApiResults.Success(writer =>
            {
                writer.WriteBoolean(LadderPlayerMembers.rated, true);
                LadderJson.WritePlayer(writer, player, settings.rating);
            });
        }
        // Not on the ladder yet: the name the player's newest (unrated) match knew, if any.
        LadderMatch? newest = (await ladder.HistoryAsync(id, 1, cancellationToken: cancellationToken)).FirstOrDefault();
        // Shows the starting values of a new player and zero counts. The name is empty when no
        // match of theirs is kept.
        return ApiResults.Success(writer =>
        {
            writer.WriteBoolean(LadderPlayerMembers.rated, false);
            writer.WriteNull(LadderPlayerMembers.rank);
            writer.WriteString(LadderPlayerMembers.id, id);
            writer.WriteString(LadderPlayerMembers.name, newest?.For(id).self.name ?? "");
            writer.WriteNumber(LadderPlayerMembers.rating, LadderJson.Whole(Rating.Glicko2Rating.newPlayer.rating));
            writer.WriteNumber(LadderPlayerMembers.deviation, LadderJson.Whole(Rating.Glicko2Rating.newPlayer.deviation));
            writer.WriteBoolean(LadderPlayerMembers.provisional, true);
            writer.WriteNumber(LadderPlayerMembers.wins, 0);
            writer.WriteNumber(LadderPlayerMembers.losses, 0);
            writer.WriteNumber(LadderPlayerMembers.draws, 0);
        });
    }

    private static async Task<IResult> HistoryAsync(ILadderDatabase ladder, string id, HttpContext context)
    {
        // A missing count gives 20. A null here means the value was given but is unusable, such as
        // 0, 51 or a repeated count.
        int? count = ReadBounded(context.Request.Query["count"], defaultHistoryCount, 1, maxHistoryCount);
        string? before = context.Request.Query["before"].FirstOrDefault();
        if (count == null || (before != null && !IsKey(before)))
            return ApiResults.BadForm($"count must be 1 to {maxHistoryCount}, before a match uid");
        IReadOnlyList<LadderMatch> matches = await ladder.HistoryAsync(id, count.Value, before, context.RequestAborted);
        return ApiResults.Success(writer =>
        {
            writer.WriteStartArray(LadderMatchMembers.matches);
            // The player's own history includes the match uids, and the last one can be sent back
            // as "before" to get the next page.
            foreach (LadderMatch match in matches)
                LadderJson.WriteMatch(writer, match, id, withUid: true);
            writer.WriteEndArray();
        });
    }

    private static async Task<IResult> TopAsync(ILadderDatabase ladder, HttpContext context)
    {
        // Without parameters the answer is the first 100 players.
        int? offset = ReadBounded(context.Request.Query["offset"], 0, 0, maxOffset);
        int? count = ReadBounded(context.Request.Query["count"], maxTopCount, 1, maxTopCount);
        if (offset == null || count == null)
            return ApiResults.BadForm($"offset must be 0 to {maxOffset}, count 1 to {maxTopCount}");
        (int total, IReadOnlyList<RankedPlayer> players) = await ladder.TopAsync(offset.Value, count.Value, context.RequestAborted);
        return ApiResults.Success(writer =>
        {
            // Counts all ranked players, not those on this page, so an offset past the end gives
            // an empty list with the full total.
            writer.WriteNumber(LadderPlayerMembers.total, total);
            writer.WriteStartArray(LadderPlayerMembers.players);
            foreach (RankedPlayer player in players)
            {
                writer.WriteStartObject();
                LadderJson.WritePlayer(writer, player);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        });
    }

    private static async Task<IResult> PlayerAsync(ILadderDatabase ladder, LadderSettings settings, string id, CancellationToken cancellationToken)
    {
        // The form is checked first, so a malformed id never reaches the database. It gets the
        // same answer as an id nobody has.
        if (!PublicIds.IsWellFormed(id) || await ladder.FindPlayerAsync(id, cancellationToken) is not RankedPlayer player)
            return NoSuchPlayer();
        IReadOnlyList<LadderMatch> matches = await ladder.HistoryAsync(id, profileMatches, cancellationToken: cancellationToken);
        return ApiResults.Success(writer =>
        {
            writer.WriteStartObject(LadderPlayerMembers.player);
            LadderJson.WritePlayer(writer, player, settings.rating);
            writer.WriteEndObject();
            writer.WriteStartArray(LadderMatchMembers.matches);
            // This answer is public, so the matches are written without their uids, unlike in the
            // player's own history.
            foreach (LadderMatch match in matches)
                LadderJson.WriteMatch(writer, match, id, withUid: false);
            writer.WriteEndArray();
        });
    }

    private static async Task<IResult> ReplayAsync(ILadderDatabase ladder, string key, CancellationToken cancellationToken)
    {
        // A malformed key, an unknown match and a match kept without a replay all get the same
        // 404.
        if (!IsKey(key) || await ladder.FindReplayAsync(key, cancellationToken) is not byte[] compressed)
            return ApiResults.Error(StatusCodes.Status404NotFound, ErrorCodes.noSuchReplay, "no finished, refereed match has that replay");
        // The replay is stored compressed and unpacked here, so the client receives plain JSON.
        // The key has passed IsKey, which makes it usable as the file name.
        using var replay = new MemoryStream();
        using (var gzip = new GZipStream(new MemoryStream(compressed), CompressionMode.Decompress))
            await gzip.CopyToAsync(replay, cancellationToken);
        return Results.File(replay.ToArray(), "application/json", key + ".json");
    }

    internal static IResult NoSuchPlayer() =>
        ApiResults.Error(StatusCodes.Status404NotFound, ErrorCodes.noSuchPlayer, "no player on the ladder has that id");

    // A match uid or a replay id: letters and digits only, so nothing odd reaches a file name.
    private static bool IsKey(string key) =>
        key.Length is > 0 and <= maxKeyLength && key.All(char.IsAsciiLetterOrDigit);

    /// <summary>
    /// Null means a bad value, while a missing one gives the default. NumberStyles.None takes
    /// digits only, so "-1", "+5" and " 5" are refused, and a number too large for an int fails to
    /// parse. For a range of 1 to 50, "50" gives 50 and "51" gives null.
    /// </summary>
    private static int? ReadBounded(Microsoft.Extensions.Primitives.StringValues values, int absent, int min, int max)
    {
        if (values.Count == 0)
            return absent;
        return values.Count == 1 && int.TryParse(values[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int value)
            && value >= min && value <= max
            ? value
            : null;
    }
}
