using Microsoft.Extensions.Logging;
using Nebulark.Server.Cluster;
using Nebulark.Server.Hosting;
using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Friends;

/// <summary>
/// A friend code in the cluster's memory: whoever brings it, on any node, reaches this one grain, so
/// the code pairs exactly its owner and the first other player to bring it while the owner still asks. The match is stored here
/// and handed to both players, each as they next bring the code.
/// </summary>
internal sealed class FriendCodeGrain : Grain, IFriendCodeGrain
{
    private readonly IMatchDatabase _database;
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;
    private readonly ILogger<FriendCodeGrain> _logger;
    private PlayerProfile? _owner;
    private long _issuedTimestamp;
    private long _ownerSeenTimestamp;
    private readonly Dictionary<string, MatchView> _made = new();

    public FriendCodeGrain(IMatchDatabase database, GameServerOptions options, TimeProvider clock, ILogger<FriendCodeGrain> logger)
    {
        _database = database;
        _clock = clock;
        _settings = options.matches;
        _logger = logger;
    }

    public Task<bool> Issue(PlayerProfile owner)
    {
        if (_owner != null && (_made.Count > 0 || !IsExpired(2)))
            return Task.FromResult(false);
        _owner = owner;
        _made.Clear();
        _issuedTimestamp = _clock.GetTimestamp();
        _ownerSeenTimestamp = _issuedTimestamp;
        return Task.FromResult(true);
    }

    public async Task<FriendAnswer> Claim(PlayerProfile player)
    {
        if (_made.TryGetValue(player.uid, out MatchView? made))
            return FriendAnswer.Matched(made);
        if (_owner == null || _made.Count > 0)
            return FriendAnswer.Refused(FriendRefusal.UnknownCode);
        if (IsExpired(1))
            return FriendAnswer.Refused(FriendRefusal.ExpiredCode);
        if (_owner.uid == player.uid)
        {
            _ownerSeenTimestamp = _clock.GetTimestamp();
            return FriendAnswer.waiting;
        }
        // An owner who stopped asking has gone: the code is spent, not played.
        if (_clock.GetElapsedTime(_ownerSeenTimestamp) > _settings.queueEntryTimeout)
        {
            _owner = null;
            return FriendAnswer.Refused(FriendRefusal.UnknownCode);
        }

        string uid = FriendMatchUid.New();
        await GrainDatabaseCalls.RunAsync(() => Match.StoreNewAsync(uid, _owner, player, _clock, _database));
        _made[_owner.uid] = new MatchView(uid, isHost: true, _owner, player);
        _made[player.uid] = new MatchView(uid, isHost: false, player, _owner);
        ServerLog.MatchMade(_logger, uid, _owner.uid, player.uid);
        return FriendAnswer.Matched(_made[player.uid]);
    }

    private bool IsExpired(int lifetimes) => _clock.GetElapsedTime(_issuedTimestamp) >= lifetimes * _settings.friendCodeLifetime;
}
