/*
 * Plays out rematches against a running test server: an enqueue whose filter is "rematch:" plus a
 * finished match's uid asks for one, and "rematch-asked:" plus the uid only looks. Each test first
 * has PlayedAsync pair two accounts and finish their match, because the filters name that match.
 * The timed tests hand the server a fake clock and step it by 14 or 15 seconds to stand on either
 * side of the window. PeekAsync wraps the look and checks that it pairs nobody.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Friends;
using Nebulark.Server.Http;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Friends;

public sealed class RematchTests
{
    [Fact]
    public async Task Both_players_asking_within_the_window_are_matched_again_at_once()
    {
        // The server runs on this clock, so the window passes only when the test advances it,
        // however slowly the requests run.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServer test = await TestServer.StartAsync(clock: clock);
        GameClient client = test.client;
        (Account host, Account guest, string played) = await PlayedAsync(client);

        Reply hostWaits = await client.EnqueueAsync(host, filter: "rematch:" + played);
        Assert.True((bool)hostWaits.body["success"]!);
        Assert.False((bool)hostWaits.body["matchResult"]!);
        // An ask left waiting carries no rematchAsked value, whereas a look that finds nobody
        // answers false.
        Assert.Null(hostWaits.body["rematchAsked"]);
        // Fourteen seconds is still inside the window; the lapse test shows that fifteen is
        // already outside.
        clock.Advance(TimeSpan.FromSeconds(14));

        Reply guestAsks = await client.EnqueueAsync(guest, filter: "rematch:" + played);
        // The host's first reply held no match, so it learns of the rematch by repeating the same
        // ask.
        Reply hostHears = await client.EnqueueAsync(host, filter: "rematch:" + played);
        foreach (Reply reply in new[] { guestAsks, hostHears })
        {
            Assert.True((bool)reply.body["matchResult"]!);
            Assert.True((bool)reply.body["rematchAsked"]!);
        }
        string rematch = (string)guestAsks.body["match"]!["uid"]!;
        Assert.Equal(rematch, (string)hostHears.body["match"]!["uid"]!);
        Assert.NotEqual(played, rematch);
        Assert.True(FriendMatchUid.IsFriendMatch(rematch));
        Assert.Equal(host.uid, (string)guestAsks.body["opponent"]!["uid"]!);
        Assert.Equal(guest.uid, (string)hostHears.body["opponent"]!["uid"]!);
        Assert.Equal(HttpStatusCode.OK, (await client.PollAsync(host, rematch, 0)).status);
    }

    /// <summary>
    /// The first ask is a real one in both runs. The prefix decides only what is sent after the
    /// window, so an ask and a look must meet the same lapse.
    /// </summary>
    [Theory]
    [InlineData("rematch:")]
    [InlineData("rematch-asked:")]
    public async Task A_rematch_asked_by_one_player_lapses_after_the_window_for_both_until_it_is_forgotten(string filterPrefix)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServer test = await TestServer.StartAsync(clock: clock);
        GameClient client = test.client;
        (Account host, Account guest, string played) = await PlayedAsync(client);

        Assert.False((bool)(await client.EnqueueAsync(host, filter: "rematch:" + played)).body["matchResult"]!);
        clock.Advance(TimeSpan.FromSeconds(15));

        // The host goes first although it was the one who asked: if its repeat opened a new
        // window, the guest's turn would no longer meet the lapse.
        foreach (Account player in new[] { host, guest })
        {
            Reply lapsed = await client.EnqueueAsync(player, filter: filterPrefix + played);
            Assert.Equal(HttpStatusCode.Gone, lapsed.status);
            Assert.Equal(ErrorCodes.rematchLapsed, (int)lapsed.body["errorCode"]!);
        }
        // This is 30 seconds after the ask: the lapse is answered with 410 at 15 seconds and is
        // gone by 30.
        clock.Advance(TimeSpan.FromSeconds(15));
        // Forgotten: an ask waits afresh, a look finds nobody waiting.
        Reply afresh = await client.EnqueueAsync(guest, filter: filterPrefix + played);
        Assert.Equal(HttpStatusCode.OK, afresh.status);
        Assert.False((bool)afresh.body["matchResult"]!);
        // The nullable cast lets one check serve both prefixes: a waiting ask has null here, a
        // look has false, and neither equals true.
        Assert.NotEqual(true, (bool?)afresh.body["rematchAsked"]);
    }

    [Fact]
    public async Task A_look_tells_whether_the_other_player_has_asked_and_records_nothing()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServer test = await TestServer.StartAsync(clock: clock);
        GameClient client = test.client;
        (Account host, Account guest, string played) = await PlayedAsync(client);

        Assert.False(await PeekAsync(client, host, played));
        // The look put the host in no queue: a player looking for anyone finds nobody.
        Account stranger = await client.RegisterAsync();
        Assert.False((bool)(await client.EnqueueAsync(stranger)).body["matchResult"]!);
        clock.Advance(TimeSpan.FromSeconds(14));

        Reply guestWaits = await client.EnqueueAsync(guest, filter: "rematch:" + played);
        Assert.False((bool)guestWaits.body["matchResult"]!, "the host's look was no ask");
        Assert.True(await PeekAsync(client, host, played));
        Assert.False(await PeekAsync(client, guest, played), "a player's own ask is not the other's");
        // The clock now stands 28 seconds after the host's look but 14 after the guest's ask, so a
        // window counted from the look would have lapsed.
        clock.Advance(TimeSpan.FromSeconds(14));

        // The window runs from the guest's ask, not from the host's look, and looking again pairs nobody.
        Assert.True(await PeekAsync(client, host, played));
        // The guest's repeated ask must not be paired with its own earlier one; it takes the
        // host's ask to complete the pair.
        Assert.False((bool)(await client.EnqueueAsync(guest, filter: "rematch:" + played)).body["matchResult"]!);
        Reply hostAsks = await client.EnqueueAsync(host, filter: "rematch:" + played);
        Assert.True((bool)hostAsks.body["matchResult"]!);
        Assert.Equal(guest.uid, (string)hostAsks.body["opponent"]!["uid"]!);
    }

    public static TheoryData<string, string> strangersMatches => new()
    {
        { "rematch:", "another pair's match" },
        { "rematch:", "a match never played" },
        { "rematch-asked:", "another pair's match" },
        { "rematch-asked:", "a match never played" },
    };

    [Theory]
    [MemberData(nameof(strangersMatches))]
    public async Task Only_a_player_of_the_match_can_ask_for_its_rematch_or_look(string filterPrefix, string kind)
    {
        await using TestServer test = await TestServer.StartAsync();
        GameClient client = test.client;
        (Account host, Account _, string played) = await PlayedAsync(client);
        Account stranger = await client.RegisterAsync();
        // The added letter makes a uid that this match does not have, and the refusal must be the
        // same 403 and error code as for another pair's match.
        string asked = kind == "a match never played" ? played + "x" : played;

        Reply refused = await client.EnqueueAsync(stranger, filter: filterPrefix + asked);
        Assert.Equal(HttpStatusCode.Forbidden, refused.status);
        Assert.Equal(ErrorCodes.rematchNotYours, (int)refused.body["errorCode"]!);
        // The stranger's ask counted for nothing: the host still waits alone.
        Assert.False((bool)(await client.EnqueueAsync(host, filter: "rematch:" + played)).body["matchResult"]!);
    }

    /// <summary>What a look at the rematch of <paramref name="played"/> answers <paramref name="player"/>: whether the other player asked.</summary>
    internal static async Task<bool> PeekAsync(GameClient client, Account player, string played)
    {
        Reply reply = await client.EnqueueAsync(player, filter: "rematch-asked:" + played);
        Assert.Equal(HttpStatusCode.OK, reply.status);
        Assert.False((bool)reply.body["matchResult"]!);
        return (bool)reply.body["rematchAsked"]!;
    }

    /// <summary>A pair's match, taken up by both players and reported finished by both, as a result screen sees it.</summary>
    internal static async Task<(Account host, Account guest, string matchUid)> PlayedAsync(GameClient client)
    {
        (Account host, Account guest, string matchUid) = await client.PairAsync();
        // Each player polls before completing, and both statuses are checked, so a broken setup
        // fails here and not as a puzzling rematch refusal later.
        foreach (Account player in new[] { host, guest })
        {
            Assert.Equal(HttpStatusCode.OK, (await client.PollAsync(player, matchUid, 0)).status);
            Assert.Equal(HttpStatusCode.OK, (await client.CompleteAsync(player, matchUid)).status);
        }
        return (host, guest, matchUid);
    }
}
