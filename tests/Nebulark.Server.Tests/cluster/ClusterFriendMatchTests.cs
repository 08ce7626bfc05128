/*
 * Checks, against a one-node cluster, that friend codes and rematches bring together just the two
 * players they belong to. Each test starts its own database and node and drives everything through
 * EnqueueAsync, where the filter text picks the operation: a new friend code, a code brought
 * along, a rematch ask, or a mere look at a rematch. The answers depend on who asked before, so
 * the order of the calls is part of each test.
 */
using Nebulark.Server.Http;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Storage;

namespace Nebulark.Server.Tests.Cluster;

/// <summary>Friend codes in a one-node cluster: each code is a grain of its own, paired once.</summary>
public sealed class ClusterFriendMatchTests
{
    [Fact]
    public async Task Codes_pair_their_two_friends_once_each_in_the_cluster()
    {
        using var database = new FreshPostgresDatabase();
        await using TestServer node = await TestClusterNode.StartAsync(database.connectionString);
        GameClient client = node.client;
        const int pairs = 20;
        Account[] owners = await Task.WhenAll(Enumerable.Range(0, pairs).Select(_ => client.RegisterAsync()));
        Account[] friends = await Task.WhenAll(Enumerable.Range(0, pairs).Select(_ => client.RegisterAsync()));
        Account late = await client.RegisterAsync();

        // Task.WhenAll returns results in the order of its tasks, so codes[i] belongs to owners[i]
        // and is brought by friends[i]. The checks in the loop rest on these matching indexes.
        string[] codes = (await Task.WhenAll(owners.Select(owner => client.EnqueueAsync(owner, filter: "friend:new"))))
            .Select(reply => (string)reply.body["friendCode"]!).ToArray();
        // The friends are all answered before the owners ask again. Were both sent together, an
        // owner could be told to keep waiting, and the answer would hold no match to compare.
        Reply[] joined = await Task.WhenAll(friends.Select((friend, i) => client.EnqueueAsync(friend, filter: "friend:" + codes[i])));
        Reply[] owned = await Task.WhenAll(owners.Select((owner, i) => client.EnqueueAsync(owner, filter: "friend:" + codes[i])));

        for (int i = 0; i < pairs; i++)
        {
            Assert.Equal((string)joined[i].body["match"]!["uid"]!, (string)owned[i].body["match"]!["uid"]!);
            Assert.Equal(owners[i].uid, (string)joined[i].body["opponent"]!["uid"]!);
            Assert.Equal(friends[i].uid, (string)owned[i].body["opponent"]!["uid"]!);
        }
        // The first code has paired its two friends, so a third player bringing it gets the same
        // error as for a made-up code.
        Assert.Equal(ErrorCodes.friendCodeUnknown, (int)(await client.EnqueueAsync(late, filter: "friend:" + codes[0])).body["errorCode"]!);
        Assert.Equal(ErrorCodes.friendCodeUnknown, (int)(await client.EnqueueAsync(late, filter: "friend:ABCDEF")).body["errorCode"]!);
    }

    [Fact]
    public async Task A_rematch_pairs_the_two_players_again_in_the_cluster_and_no_one_else()
    {
        using var database = new FreshPostgresDatabase();
        await using TestServer node = await TestClusterNode.StartAsync(database.connectionString);
        GameClient client = node.client;
        (Account host, Account guest, string played) = await Friends.RematchTests.PlayedAsync(client);
        Account stranger = await client.RegisterAsync();

        // The stranger asks before either player does, so the refusal comes from not having played
        // the match and not from a pair already made.
        Assert.Equal(ErrorCodes.rematchNotYours, (int)(await client.EnqueueAsync(stranger, filter: "rematch:" + played)).body["errorCode"]!);
        Assert.False((bool)(await client.EnqueueAsync(guest, filter: "rematch:" + played)).body["matchResult"]!);
        // The guest's ask just before is on record, so the host's ask makes the pair at once. The
        // guest was told "no match" then and has to ask again to hear of it.
        Reply hostAsks = await client.EnqueueAsync(host, filter: "rematch:" + played);
        Reply guestHears = await client.EnqueueAsync(guest, filter: "rematch:" + played);

        Assert.True((bool)hostAsks.body["rematchAsked"]!);
        Assert.Equal((string)hostAsks.body["match"]!["uid"]!, (string)guestHears.body["match"]!["uid"]!);
        Assert.Equal(guest.uid, (string)hostAsks.body["opponent"]!["uid"]!);
        Assert.Equal(host.uid, (string)guestHears.body["opponent"]!["uid"]!);
    }

    [Fact]
    public async Task A_look_at_a_rematch_in_the_cluster_tells_the_other_players_ask_records_nothing_and_lapses()
    {
        using var database = new FreshPostgresDatabase();
        // This runs on real time: the window has to outlast all the calls before the delay, yet be
        // short enough to wait out.
        TimeSpan window = TimeSpan.FromSeconds(3);
        await using TestServer node = await TestClusterNode.StartAsync(database.connectionString, configure: options => options.matches.rematchWindow = window);
        GameClient client = node.client;
        (Account host, Account guest, string played) = await Friends.RematchTests.PlayedAsync(client);
        Account stranger = await client.RegisterAsync();

        Assert.Equal(ErrorCodes.rematchNotYours, (int)(await client.EnqueueAsync(stranger, filter: "rematch-asked:" + played)).body["errorCode"]!);
        // Had this look counted as an ask, the guest's ask on the next line would complete a pair
        // and matchResult would be true.
        Assert.False(await Friends.RematchTests.PeekAsync(client, host, played));
        Assert.False((bool)(await client.EnqueueAsync(guest, filter: "rematch:" + played)).body["matchResult"]!, "the host's look was no ask");
        Assert.True(await Friends.RematchTests.PeekAsync(client, host, played));
        // The guest is the one who asked, and a look reports the other player's ask, so the guest
        // sees none.
        Assert.False(await Friends.RematchTests.PeekAsync(client, guest, played));
        Assert.False((bool)(await client.EnqueueAsync(guest, filter: "rematch:" + played)).body["matchResult"]!, "looking again paired nobody");

        await Task.Delay(window + TimeSpan.FromMilliseconds(200));
        Reply lapsed = await client.EnqueueAsync(host, filter: "rematch-asked:" + played);
        Assert.Equal(ErrorCodes.rematchLapsed, (int)lapsed.body["errorCode"]!);
    }
}
