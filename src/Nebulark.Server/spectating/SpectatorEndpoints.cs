/*
 * Serves the watch list and single matches to spectators over HTTP. AddSpectators chooses the
 * ISpectatorSource that both handlers get by injection, and AddSpectatorRateLimit defines the
 * policy that MapSpectatorEndpoints asks for by name, so a server that maps the endpoints needs
 * both set up as well. List joins the source's entries with ladder ratings and sorts them, while
 * Watch checks the form and passes on one snapshot. The delay is applied in the source; the
 * handlers only report it.
 */
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Nebulark.Server.Accounts;
using Nebulark.Server.Battle;
using Nebulark.Server.Friends;
using Nebulark.Server.Hosting;
using Nebulark.Server.Http;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage;

namespace Nebulark.Server.Spectating;

/// <summary>
/// Watching running matches: "api/watch/list" lists them, "api/watch/match" serves one a spectator
/// at a time, kept <see cref="SpectatorSettings.delay"/> behind the match; the players and their
/// decks come with the answer to "lastCuid" 0. Any registered account may watch; nothing here
/// takes a command or touches a match's write path.
/// </summary>
public static class SpectatorEndpoints
{
    public const string rateLimitPolicy = "watch";

    /// <summary>The spectator source of this server: the matches in memory, or on a cluster node the match store.</summary>
    public static IServiceCollection AddSpectators(this IServiceCollection services, GameServerOptions options)
    {
        // Registered as an instance, because List and Watch take the settings as a parameter of
        // their own.
        services.AddSingleton(options.spectators);
        // On a cluster node the match may run elsewhere, so only the store can answer for it.
        // Either source is a singleton; StoredSpectatorSource depends on that, as its cache of
        // reads must be shared by all requests to spare the store.
        if (options.isClusterNode)
            services.AddSingleton<ISpectatorSource>(provider => new StoredSpectatorSource(provider.GetRequiredService<IMatchDatabase>(),
                provider.GetRequiredService<TimeProvider>(), options.spectators, options.matches));
        else
            services.AddSingleton<ISpectatorSource>(provider => new LocalSpectatorSource(provider.GetRequiredService<DurableMatchService>(), options.spectators));
        return services;
    }

    /// <summary>
    /// One token bucket per remote address, shared by the list and match endpoints. With the
    /// default settings 20 requests pass at once, the next is turned away immediately because
    /// nothing queues, and each second puts back 10 tokens, up to 20 again.
    /// </summary>
    public static void AddSpectatorRateLimit(this RateLimiterOptions limiter, SpectatorSettings settings) =>
        limiter.AddPolicy(rateLimitPolicy, context =>
            RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = settings.burst,
                TokensPerPeriod = settings.perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                AutoReplenishment = true,
                QueueLimit = 0,
            }));

    public static IEndpointRouteBuilder MapSpectatorEndpoints(this IEndpointRouteBuilder app)
    {
        // Set on the group, so a route added to it inherits both the rate limit and the account
        // check.
        RouteGroupBuilder group = app.MapGroup("api/watch").RequireRateLimiting(rateLimitPolicy).RequireAuthorization(AccountTokenHandler.scheme);
        group.MapPost("list", List);
        group.MapPost("match", Watch);
        return app;
    }

    private static async Task<IResult> List(HttpContext context, ISpectatorSource source, SpectatorSettings settings, IRatingStore ratings)
    {
        // The source has already cut the list to the longest running matches, so the rating sort
        // below only reorders those. That sort is stable, which is what keeps the source's order
        // among equal ratings.
        IReadOnlyList<LiveMatchEntry> listed = await source.ListAsync(context.RequestAborted);
        IReadOnlyDictionary<string, Glicko2Rating> rated = await RatingsOf(listed, ratings, context.RequestAborted);
        // The best rated matches first (by the better of the two players), the longest running among equals.
        IReadOnlyList<LiveMatchEntry> list = listed
            .OrderByDescending(entry => Math.Max(RatingOf(rated, entry.host), RatingOf(rated, entry.guest)))
            .ToList();
        return ApiResults.Success(writer =>
        {
            writer.WriteNumber(WatchMembers.delay, (int)settings.delay.TotalMilliseconds);
            writer.WriteStartArray(WatchMembers.matches);
            foreach (LiveMatchEntry entry in list)
            {
                writer.WriteStartObject();
                writer.WriteString(WatchMembers.matchUid, entry.matchUid);
                // Found gives null for a player without a rating, so none is written, although the
                // sort above counted that player at the new player's rating.
                WritePlayer(writer, WatchMembers.host, entry.host, withDeck: false, Found(rated, entry.host));
                WritePlayer(writer, WatchMembers.guest, entry.guest, withDeck: false, Found(rated, entry.guest));
                writer.WriteNumber(WatchMembers.runningTime, entry.runningMs);
                // Written only when true: a reader must take a missing member as false.
                if (FriendMatchUid.IsFriendMatch(entry.matchUid))
                    writer.WriteBoolean(WatchMembers.friendMatch, true);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        });
    }

    // The list is worth showing while the ratings cannot be read: then in the order the source gives.
    private static async Task<IReadOnlyDictionary<string, Glicko2Rating>> RatingsOf(IReadOnlyList<LiveMatchEntry> list, IRatingStore ratings,
        CancellationToken cancellationToken)
    {
        // Spares the rating store a query when no match is running.
        if (list.Count == 0)
            return new Dictionary<string, Glicko2Rating>();
        try
        {
            // One query covers every listed player; Distinct matters when a player appears in more
            // than one entry.
            return await ratings.GetRatingsAsync(list.SelectMany(entry => new[] { entry.host.uid, entry.guest.uid }).Distinct().ToList(), cancellationToken);
        }
        catch (Exception e) when (DatabaseOutage.Is(e))
        {
            // Without ratings every match sorts at the new player's value, so the stable sort
            // changes nothing. Exceptions that are not an outage pass the filter and fail the
            // request.
            return new Dictionary<string, Glicko2Rating>();
        }
    }

    /// <summary>
    /// For sorting only: an unrated player counts as a new one, so a match of a 1700 player against
    /// an unrated one still sorts by at least 1700.
    /// </summary>
    private static double RatingOf(IReadOnlyDictionary<string, Glicko2Rating> rated, PlayerProfile player) =>
        rated.TryGetValue(player.uid, out Glicko2Rating rating) ? rating.rating : Glicko2Rating.newPlayer.rating;

    private static Glicko2Rating? Found(IReadOnlyDictionary<string, Glicko2Rating> rated, PlayerProfile player) =>
        rated.TryGetValue(player.uid, out Glicko2Rating rating) ? rating : null;

    /// <summary>
    /// Refuses in order: an unreadable form, then missing or malformed fields, then an unknown
    /// match. Only after these does the source's snapshot get written.
    /// </summary>
    private static async Task<IResult> Watch(HttpContext context, ISpectatorSource source, SpectatorSettings settings, GameServerOptions options)
    {
        (IFormCollection? form, IResult? error) = await FormReader.ReadAsync(context, options.maxFormBytes);
        // A null form comes with its error answer; the "!" relies on FormReader keeping to that.
        if (form == null)
            return error!;
        string? matchUid = BattleForms.ReadUid(FormReader.Field(form, FormFields.matchUid));
        int? lastCuid = BattleForms.ReadCount(FormReader.Field(form, FormFields.lastCuid));
        // A lastCuid of 0 is valid and asks for the match from its start.
        if (matchUid == null || lastCuid == null)
            return ApiResults.BadForm("watching needs \"matchUid\" and a non-negative \"lastCuid\"");
        if (await source.WatchAsync(matchUid, lastCuid.Value, context.RequestAborted) is not SpectatorSnapshot snapshot)
            return ApiResults.Error(StatusCodes.Status404NotFound, ErrorCodes.matchNotFound, "no running match has that uid");
        return ApiResults.Success(writer =>
        {
            writer.WriteString(WatchMembers.matchUid, snapshot.matchUid);
            // The players once, in the first answer: a spectator following on has built its world.
            if (lastCuid == 0)
            {
                WritePlayer(writer, WatchMembers.host, snapshot.host, withDeck: true);
                WritePlayer(writer, WatchMembers.guest, snapshot.guest, withDeck: true);
            }
            writer.WriteNumber(WatchMembers.matchTime, snapshot.matchTime);
            // The edge can be lower than match time minus delay. In StoredSpectatorSource a match
            // read at 65,000 ms with a 20 s delay gives 45,000, but if the command limit leaves
            // out one received at 30,000, Cut lowers the edge to 29,999. Early in a match it is
            // -1.
            writer.WriteNumber(WatchMembers.liveEdge, snapshot.liveEdge);
            writer.WriteNumber(WatchMembers.delay, (int)settings.delay.TotalMilliseconds);
            // Judged on the match itself, not on the delayed view: from StoredSpectatorSource it
            // can be true while the last commands are still held back by the delay.
            writer.WriteBoolean(WatchMembers.ended, snapshot.ended);
            // The commands are already JSON text and are copied in unparsed, so the answer is well
            // formed only if each stored string is.
            writer.WriteStartArray(WatchMembers.commands);
            foreach (string relayed in snapshot.commands)
                writer.WriteRawValue(relayed, skipInputValidation: true);
            writer.WriteEndArray();
        });
    }

    /// <param name="rating">The player's ladder rating, written when they have one.</param>
    private static void WritePlayer(Utf8JsonWriter writer, string name, PlayerProfile profile, bool withDeck, Glicko2Rating? rating = null)
    {
        writer.WriteStartObject(name);
        writer.WriteString(ProfileMembers.uid, profile.uid);
        writer.WriteString(ProfileMembers.nick, profile.nick);
        writer.WriteNumber(ProfileMembers.level, profile.level);
        // Math.Round takes midpoints to the even number: 1612.6 is written as 1613, 1500.5 as
        // 1500.
        if (rating is Glicko2Rating known)
            writer.WriteNumber(WatchMembers.rating, (int)Math.Round(known.rating));
        if (withDeck)
        {
            writer.WritePropertyName(ProfileMembers.deck);
            // The deck is stored as JSON, so it goes in as a nested value; WriteString would turn
            // it into a quoted string.
            writer.WriteRawValue(profile.deckJson, skipInputValidation: true);
        }
        writer.WriteEndObject();
    }
}
