/*
 * Checks friend codes on a single server: an owner asks for a code, a friend brings it, and both
 * are handed the same match. The tests cover many pairs at once beside a busy open queue, the
 * owner's wait and a code's single use, and the refusals with their status and error code. Where a
 * code has to age, a fake clock is advanced instead of waiting.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Friends;
using Nebulark.Server.Http;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Friends;

public sealed class FriendMatchTests
{
    [Fact]
    public async Task A_hundred_codes_played_at_once_each_pair_their_two_friends_only()
    {
        await using TestServer test = await TestServer.StartAsync();
        GameClient client = test.client;
        const int pairs = 100;
        Account[] owners = await Task.WhenAll(Enumerable.Range(0, pairs).Select(_ => client.RegisterAsync()));
        Account[] friends = await Task.WhenAll(Enumerable.Range(0, pairs).Select(_ => client.RegisterAsync()));
        // Everybody else queues in the open queue meanwhile, and must meet no friend.
        Account[] strangers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => client.RegisterAsync()));

        Reply[] issued = await Task.WhenAll(owners.Select(owner => client.EnqueueAsync(owner, filter: "friend:new")));
        string[] codes = issued.Select(reply => (string)reply.body["friendCode"]!).ToArray();
        Assert.All(issued, reply => Assert.False((bool)reply.body["matchResult"]!));
        // Reading an issued code gives it back unchanged, so the server hands codes out in the
        // form it reads them into.
        Assert.All(codes, code => Assert.Equal(code, FriendCode.Read(code)));
        Assert.Equal(pairs, codes.Distinct().Count());

        // Started but not awaited here, so the strangers' requests can overlap with the friends'
        // joining. It is awaited further down so that a failure among them still fails the test.
        Task<Reply[]> strangersQueue = Task.WhenAll(strangers.Select(stranger => client.EnqueueAsync(stranger)));
        // The friends type the code in lower case, as a player may.
        Reply[] joined = await Task.WhenAll(friends.Select((friend, i) => client.EnqueueAsync(friend, filter: "friend:" + codes[i].ToLowerInvariant())));
        Reply[] owned = await Task.WhenAll(owners.Select((owner, i) => client.EnqueueAsync(owner, filter: "friend:" + codes[i])));
        await strangersQueue;

        for (int i = 0; i < pairs; i++)
        {
            Assert.True((bool)joined[i].body["matchResult"]!);
            Assert.True((bool)owned[i].body["matchResult"]!);
            Assert.Equal((string)joined[i].body["match"]!["uid"]!, (string)owned[i].body["match"]!["uid"]!);
            Assert.Equal(owners[i].uid, (string)joined[i].body["opponent"]!["uid"]!);
            Assert.Equal(friends[i].uid, (string)owned[i].body["opponent"]!["uid"]!);
            Assert.True((bool)owned[i].body["match"]!["host"]!);
            Assert.True(FriendMatchUid.IsFriendMatch((string)owned[i].body["match"]!["uid"]!));
        }
    }

    [Fact]
    public async Task The_owner_waits_until_the_friend_comes_and_a_played_code_is_not_played_twice()
    {
        await using TestServer test = await TestServer.StartAsync();
        GameClient client = test.client;
        Account ann = await client.RegisterAsync(), bob = await client.RegisterAsync(), cid = await client.RegisterAsync();
        string code = (string)(await client.EnqueueAsync(ann, filter: "friend:new")).body["friendCode"]!;

        // The owner asking with their own code is a plain wait: it succeeds without a match and
        // does not use the code up, as bob's join then shows.
        Reply annWaits = await client.EnqueueAsync(ann, filter: "friend:" + code);
        Assert.True((bool)annWaits.body["success"]!);
        Assert.False((bool)annWaits.body["matchResult"]!);
        Assert.True((bool)(await client.EnqueueAsync(bob, filter: "friend:" + code)).body["matchResult"]!);

        Reply cidRefused = await client.EnqueueAsync(cid, filter: "friend:" + code);
        Assert.Equal(ErrorCodes.friendCodeUnknown, (int)cidRefused.body["errorCode"]!);
    }

    /// <summary>
    /// The first value of each row steers the test below by its exact text. A text that matches no
    /// branch there would bring the valid, fresh code and so be no refusal.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, int> refusedCodes => new()
    {
        { "never given out", HttpStatusCode.NotFound, ErrorCodes.friendCodeUnknown },
        { "not a code at all", HttpStatusCode.NotFound, ErrorCodes.friendCodeUnknown },
        { "expired", HttpStatusCode.Gone, ErrorCodes.friendCodeExpired },
        { "left by its owner", HttpStatusCode.NotFound, ErrorCodes.friendCodeUnknown },
    };

    [Theory]
    [MemberData(nameof(refusedCodes))]
    public async Task A_wrong_or_expired_code_is_refused_with_its_own_error(string kind, HttpStatusCode status, int errorCode)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServer test = await TestServer.StartAsync(options => options.matches.friendCodeLifetime = TimeSpan.FromMinutes(3), clock: clock);
        GameClient client = test.client;
        Account ann = await client.RegisterAsync(), bob = await client.RegisterAsync();
        string code = (string)(await client.EnqueueAsync(ann, filter: "friend:new")).body["friendCode"]!;
        string brought = kind switch
        {
            "never given out" => OtherCode(code),
            "not a code at all" => "0OIL1!",
            _ => code,
        };
        // The clock moves by exactly the lifetime set above, so a code is already expired at three
        // minutes and not just after them.
        if (kind == "expired")
            clock.Advance(TimeSpan.FromMinutes(3));
        // The timeout is read from default settings, which match the server's because this test
        // changes only the code lifetime. One second more takes ann past it without having asked
        // again. The sum has to stay below three minutes, or the code would be refused as expired
        // instead of unknown.
        if (kind == "left by its owner")
            clock.Advance(new MatchSettings().queueEntryTimeout + TimeSpan.FromSeconds(1));

        // Bob's request has to be refused before ann joins the open queue at the end: had it put
        // him there, she would be matched with him.
        Reply refused = await client.EnqueueAsync(bob, filter: "friend:" + brought);
        Assert.Equal(status, refused.status);
        Assert.False((bool)refused.body["success"]!);
        Assert.Equal(errorCode, (int)refused.body["errorCode"]!);
        // Refused, bob has not been put in the open queue either.
        Assert.False((bool)(await client.EnqueueAsync(ann)).body["matchResult"]!);
    }

    /// <summary>
    /// Changes the first character only, so the result keeps its length and differs from the code
    /// given: ABCDEF becomes BBCDEF, and a code starting with anything but A gets an A.
    /// </summary>
    private static string OtherCode(string code) => (code[0] == 'A' ? 'B' : 'A') + code[1..];
}
