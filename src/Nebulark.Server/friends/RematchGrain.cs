using Microsoft.Extensions.Logging;
using Nebulark.Server.Cluster;
using Nebulark.Server.Hosting;
using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Friends;

/// <summary>
/// The rematch of one match in the cluster's memory: both its players reach this grain from any node.
/// The first to ask waits; the other asking within the window makes the new match, stored here and
/// handed to each as they next ask.
/// </summary>
internal sealed class RematchGrain : Grain, IRematchGrain
{
    private readonly IMatchDatabase _database;
    private readonly TimeProvider _clock;
    private readonly ILogger<RematchGrain> _logger;
    private readonly RematchBook _book;
    private readonly Dictionary<string, MatchView> _made = new();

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
        StoredMatch? played = await GrainDatabaseCalls.RunAsync(() => _database.LoadAsync(matchUid));
        if (played == null || (played.host.uid != player.uid && played.guest.uid != player.uid))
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
}
