using Microsoft.Extensions.Logging;
using Nebulark.Server.Cluster;
using Nebulark.Server.Hosting;
using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Friends;

/// <summary>
/// The rematch of one match in the cluster's memory: both its players reach this grain from any node.
/// The first to ask waits; the other asking within the window makes the new match, stored here and
/// handed to each as they next ask. A player's look at whether the other has asked changes nothing
/// (the two players, read once from the store, are kept as they never change).
/// </summary>
internal sealed class RematchGrain : Grain, IRematchGrain
{
    private readonly IMatchDatabase _database;
    private readonly TimeProvider _clock;
    private readonly ILogger<RematchGrain> _logger;
    private readonly RematchBook _book;
    private readonly Dictionary<string, MatchView> _made = new();
    private (string hostUid, string guestUid)? _players;

    public RematchGrain(IMatchDatabase database, GameServerOptions options, TimeProvider clock, ILogger<RematchGrain> logger)
    {
        _database = database;
        _clock = clock;
        _logger = logger;
        _book = new RematchBook(clock, options.matches);
    }

    public async Task<FriendAnswer> Ask(PlayerProfile player)
    {
        if (_made.TryGetValue(player.uid, out MatchView? made))
            return FriendAnswer.Rematched(made);
        string matchUid = this.GetPrimaryKeyString();
        if (!await IsPlayerAsync(player.uid))
            return FriendAnswer.Refused(FriendRefusal.NotYourMatch);
        (PlayerProfile? first, FriendRefusal refusal) = _book.Ask(matchUid, player);
        if (first == null)
            return refusal == FriendRefusal.None ? FriendAnswer.rematchWaiting : FriendAnswer.Refused(refusal);

        string uid = FriendMatchUid.New();
        await GrainDatabaseCalls.RunAsync(() => Match.StoreNewAsync(uid, first, player, _clock, _database));
        _made[first.uid] = new MatchView(uid, isHost: true, first, player);
        _made[player.uid] = new MatchView(uid, isHost: false, player, first);
        ServerLog.MatchMade(_logger, uid, first.uid, player.uid);
        return FriendAnswer.Rematched(_made[player.uid]);
    }

    public async Task<FriendAnswer> Peek(string playerUid)
    {
        // A player whose rematch was made has asked: the other has nothing more to offer them.
        if (_made.ContainsKey(playerUid))
            return FriendAnswer.Peeked(false);
        if (!await IsPlayerAsync(playerUid))
            return FriendAnswer.Refused(FriendRefusal.NotYourMatch);
        return _book.Peek(this.GetPrimaryKeyString(), playerUid);
    }

    // Looks run interleaved with each other; two of them filling the kept players write the same pair.
    private async Task<bool> IsPlayerAsync(string uid)
    {
        if (_players == null)
        {
            StoredMatch? played = await GrainDatabaseCalls.RunAsync(() => _database.LoadAsync(this.GetPrimaryKeyString()));
            if (played == null)
                return false;
            _players = (played.host.uid, played.guest.uid);
        }
        return _players.Value.hostUid == uid || _players.Value.guestUid == uid;
    }
}
