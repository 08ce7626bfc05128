/*
 * Drives a test server over HTTP as players and spectators, checking what can be watched, by whom
 * and how late. Tests pair players through the test client, then ask the watch list or one match's
 * watch data and compare the answer with what the players did or polled. Where elapsed time
 * matters, a fake clock is handed to the server at start and moved only by the test, so running
 * times and delays come out exact. GivenRatings takes the place of the server's rating store,
 * letting one test decide what the watch list knows.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Spectating;

/// <summary>
/// A spectator through the server, on a clock the test moves: the players send commands every few
/// seconds, and whenever the spectator asks it must get exactly the commands received at or before the
/// live edge it is told, and that edge must stay the delay behind the match.
/// </summary>
public sealed class SpectatorEndpointTests
{
    /// <summary>
    /// Each row is the delay in milliseconds and the most commands one answer may hold. The test
    /// below runs for 30 steps of 1700 ms, 51 seconds in all, so even the 20-second delay runs out
    /// and commands reach the spectator.
    /// </summary>
    public static TheoryData<int, int> delaysAndAnswerSizes => new()
    {
        { 20_000, 512 },
        { 7_000, 512 },
        // Answers cut short: the spectator catches up over several requests.
        { 20_000, 2 },
    };

    /// <summary>
    /// The spectator's own collection is checked after every step against a full poll by the host,
    /// which has no delay. Comparing on each step, not just at the end, catches a command that was
    /// served early even if it would have been due a few steps later.
    /// </summary>
    [Theory]
    [MemberData(nameof(delaysAndAnswerSizes))]
    public async Task A_spectator_is_never_served_a_command_younger_than_the_delay_and_misses_none_older(int delayMs, int maxCommands)
    {
        // The clock stands still until it is advanced, so the requests within one step all see the
        // same time.
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddDays(20_000));
        await using TestServer test = await TestServer.StartAsync(options =>
        {
            options.spectators.delay = TimeSpan.FromMilliseconds(delayMs);
            options.spectators.maxCommandsPerAnswer = maxCommands;
            // The limits are set far above what 30 steps need, so a refusal for asking too often
            // cannot disturb the test.
            options.spectators.perSecond = 10_000;
            options.spectators.burst = 10_000;
        }, clock: clock);
        (Account host, Account guest, string matchUid) = await test.client.PairAsync();
        Account spectator = await test.client.RegisterAsync();

        // Holds what the spectator has received so far, in order of arrival. Its count also serves
        // as the position to continue from.
        var watched = new List<JsonObject>();
        int serial = 0;
        for (int step = 0; step < 30; step++)
        {
            // Time moves before the move is sent, so each step's command is received 1700 ms after
            // the one before it.
            clock.Advance(TimeSpan.FromMilliseconds(1700));
            Account player = step % 2 == 0 ? host : guest;
            // Host and guest take turns, the host on even steps. The created time sent along is a
            // step behind the clock, while the checks below go by the received time.
            Assert.Equal(HttpStatusCode.OK, (await test.client.PollAsync(player, matchUid, 0, GameClient.MoveText(++serial, created: step * 1700))).status);
            Assert.Equal(HttpStatusCode.OK, (await test.client.PollAsync(step % 2 == 0 ? guest : host, matchUid, 0)).status);

            // The number of commands held is passed as the last cuid seen. That works only while
            // cuids count up from 1 without a gap and the spectator has missed none.
            Reply answer = await test.client.WatchAsync(spectator, matchUid, watched.Count);
            Assert.Equal(HttpStatusCode.OK, answer.status);
            // With a delay of 7000, match time 5100 gives an edge of -1, before any command
            // received at time 0 or later; match time 8500 gives 1500.
            int matchTime = (int)answer.body["matchTime"]!, edge = (int)answer.body["liveEdge"]!;
            // The edge stays the delay behind the match; only an answer cut short holds it back further.
            if (answer.commands.Count < maxCommands)
                Assert.Equal(Math.Max(-1, matchTime - delayMs), edge);
            else
                Assert.True(edge < matchTime - delayMs, $"edge {edge} at match time {matchTime}");
            watched.AddRange(answer.commands);
            // No command in this answer may be younger than the edge told with it.
            Assert.All(answer.commands, command => Assert.True((int)command["received"]! <= edge));

            // Polling from cuid 0 gives the host the whole list of commands, including those still
            // too young for the spectator.
            List<JsonObject> all = (await test.client.PollAsync(host, matchUid, 0)).commands;
            // An exact match in order fails on a command that is missing, early or served twice.
            List<int> expected = all.Where(c => (int)c["received"]! <= edge).Select(c => (int)c["cuid"]!).ToList();
            Assert.Equal(expected, watched.Select(c => (int)c["cuid"]!));
            // The whole JSON is compared too, so a spectator sees each command just as a player
            // does, not only under the same cuid.
            Assert.Equal(all.Take(watched.Count).Select(c => c.ToJsonString()), watched.Select(c => c.ToJsonString()));
        }
        // Without this the loop could pass with nothing ever served, as empty lists would agree at
        // every step.
        Assert.NotEmpty(watched);
    }

    /// <summary>
    /// The first match is 3 seconds older than the other two, and one of those is completed by both
    /// players before the list is read. The list must leave it out, yet it can still be watched by
    /// its uid.
    /// </summary>
    [Fact]
    public async Task The_watch_list_names_the_running_matches_longest_running_first_and_the_match_data_holds_both_decks()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddDays(20_000));
        await using TestServer test = await TestServer.StartAsync(clock: clock);
        (Account firstHost, Account firstGuest, string first) = await test.client.PairAsync();
        // These 3 seconds and the 2 further down make the running times 5000 and 2000 ms.
        clock.Advance(TimeSpan.FromSeconds(3));
        (_, _, string second) = await test.client.PairAsync();
        (Account endedHost, Account endedGuest, string ended) = await test.client.PairAsync();
        await test.client.CompleteAsync(endedHost, ended);
        await test.client.CompleteAsync(endedGuest, ended);
        clock.Advance(TimeSpan.FromSeconds(2));
        Account spectator = await test.client.RegisterAsync();

        Reply list = await test.client.WatchListAsync(spectator);
        JsonArray matches = list.body["matches"]!.AsArray();
        Assert.Equal([first, second], matches.Select(m => (string)m!["uid"]!));
        Assert.Equal([5000, 2000], matches.Select(m => (int)m!["runningTime"]!));
        Assert.Equal(firstHost.uid, (string)matches[0]!["host"]!["uid"]!);
        // No delay was configured here, so this is the server's default.
        Assert.Equal(20_000, (int)list.body["delay"]!);

        Reply watch = await test.client.WatchAsync(spectator, first, 0);
        Assert.Equal(firstGuest.uid, (string)watch.body["guest"]!["uid"]!);
        Assert.Equal("ship01", (string)watch.body["host"]!["deck"]!["shipId"]!);
        Assert.False((bool)watch.body["ended"]!);
        // Watching an ended match still succeeds and reports the end, instead of answering that
        // the match is unknown.
        Assert.True((bool)(await test.client.WatchAsync(spectator, ended, 0)).body["ended"]!);
    }

    /// <summary>
    /// The higher rated match is paired second, so an order by running time alone would put it
    /// last. One known rating is enough to rank a match, as each of the two has only one rated
    /// player.
    /// </summary>
    [Fact]
    public async Task The_watch_list_puts_the_best_rated_match_first_and_shows_the_ratings_it_knows()
    {
        // The test keeps this reference because the players' uids, the keys of the ratings, exist
        // only once the server is running and they have registered.
        var ratings = new GivenRatings();
        await using TestServer test = await TestServer.StartAsync(options =>
            options.configureServices = services => services.Replace(ServiceDescriptor.Singleton<IRatingStore>(ratings)));
        (Account oldHost, _, string older) = await test.client.PairAsync();
        (_, Account strongGuest, string stronger) = await test.client.PairAsync();
        ratings.given[oldHost.uid] = Glicko2Rating.newPlayer with { rating = 1620.4 };
        ratings.given[strongGuest.uid] = Glicko2Rating.newPlayer with { rating = 1844.6 };

        JsonArray matches = (await test.client.WatchListAsync(await test.client.RegisterAsync())).body["matches"]!.AsArray();

        Assert.Equal([stronger, older], matches.Select(m => (string)m!["uid"]!));
        // Ratings are shown as whole numbers, rounded to the nearest: 1844.6 becomes 1845 and
        // 1620.4 becomes 1620.
        Assert.Equal(1845, (int)matches[0]!["guest"]!["rating"]!);
        // An unrated player has no rating value at all, not a default one.
        Assert.Null(matches[0]!["host"]!["rating"]);
        Assert.Equal(1620, (int)matches[1]!["host"]!["rating"]!);
    }

    /// <summary>
    /// Asking with "friend:new" yields a code; both friends then queue with that code as their
    /// filter, and the second to do so gets the match in the reply.
    /// </summary>
    [Fact]
    public async Task The_watch_list_marks_a_match_between_friends()
    {
        await using TestServer test = await TestServer.StartAsync();
        (_, _, string open) = await test.client.PairAsync();
        Account ann = await test.client.RegisterAsync(), bob = await test.client.RegisterAsync();
        string code = (string)(await test.client.EnqueueAsync(ann, filter: "friend:new")).body["friendCode"]!;
        await test.client.EnqueueAsync(ann, filter: "friend:" + code);
        string friends = (string)(await test.client.EnqueueAsync(bob, filter: "friend:" + code)).body["match"]!["uid"]!;

        JsonArray matches = (await test.client.WatchListAsync(await test.client.RegisterAsync())).body["matches"]!.AsArray();

        Assert.True((bool)matches.Single(m => (string)m!["uid"]! == friends)!["friendMatch"]!);
        // An ordinary match has no value here instead of false, so a reader must treat null as not
        // a friend match.
        Assert.Null(matches.Single(m => (string)m!["uid"]! == open)!["friendMatch"]);
    }

    /// <summary>
    /// Answers only from the dictionary, which the test may fill after the server has started.
    /// </summary>
    private sealed class GivenRatings : IRatingStore
    {
        public readonly Dictionary<string, Glicko2Rating> given = new();

        /// <summary>
        /// The cast makes the result type nullable, so an unknown player gives null and not a
        /// rating of all zeros.
        /// </summary>
        public Task<Glicko2Rating?> GetRatingAsync(string playerUid, CancellationToken cancellationToken = default) =>
            Task.FromResult(given.TryGetValue(playerUid, out Glicko2Rating rating) ? rating : (Glicko2Rating?)null);

        /// <summary>
        /// Players without a rating are left out of the result, so it can be smaller than the list
        /// asked for.
        /// </summary>
        public Task<IReadOnlyDictionary<string, Glicko2Rating>> GetRatingsAsync(IReadOnlyCollection<string> playerUids,
            CancellationToken cancellationToken = default) =>
            Task.FromResult<IReadOnlyDictionary<string, Glicko2Rating>>(given.Where(pair => playerUids.Contains(pair.Key)).ToDictionary());
    }

    /// <summary>
    /// The first two rows send the same fields and differ only in the token, so a missing token is
    /// refused before the match is looked up. The last row names a match that does not exist
    /// either, yet expects BadRequest, so the fields are checked before the lookup.
    /// </summary>
    public static TheoryData<string, (string, string)[], HttpStatusCode> refusedRequests => new()
    {
        { "no token", [("matchUid", "abc000001"), ("lastCuid", "0")], HttpStatusCode.Unauthorized },
        { "unknown match", [("matchUid", "abc000001"), ("lastCuid", "0")], HttpStatusCode.NotFound },
        { "no match uid", [("lastCuid", "0")], HttpStatusCode.BadRequest },
        { "negative cuid", [("matchUid", "abc000001"), ("lastCuid", "-1")], HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(refusedRequests))]
    public async Task A_bad_watch_request_is_refused(string name, (string, string)[] fields, HttpStatusCode expected)
    {
        await using TestServer test = await TestServer.StartAsync();
        Account spectator = await test.client.RegisterAsync();
        // The row's name is more than a label: "no token" is what makes the request go out without
        // one.
        Reply reply = await test.client.PostAsync("api/watch/match", name == "no token" ? null : spectator.token, fields);
        Assert.Equal(expected, reply.status);
        Assert.False((bool)reply.body["success"]!);
    }

    /// <summary>
    /// Six requests in quick succession go beyond a burst of 3 refilled at one a second. The test
    /// asks only that some request is refused, not which one, so a slow run that regains a token
    /// still passes.
    /// </summary>
    [Fact]
    public async Task Spectators_have_a_rate_limit_of_their_own_that_leaves_the_players_polls_alone()
    {
        await using TestServer test = await TestServer.StartAsync(options =>
        {
            options.spectators.perSecond = 1;
            options.spectators.burst = 3;
        });
        (Account host, _, string matchUid) = await test.client.PairAsync();
        Account spectator = await test.client.RegisterAsync();

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
            statuses.Add((await test.client.WatchAsync(spectator, matchUid, 0)).status);

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // The host polls right after the spectator has used up its allowance, and must still be
        // answered.
        Assert.Equal(HttpStatusCode.OK, (await test.client.PollAsync(host, matchUid, 0)).status);
    }
}
