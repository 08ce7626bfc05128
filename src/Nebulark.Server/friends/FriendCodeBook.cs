using Nebulark.Server.Matches;

namespace Nebulark.Server.Friends;

/// <summary>
/// The codes given out and not played yet, each with the player who waits on it. A code is played once:
/// the first other player to bring it is paired with its owner, while the owner still asks with it
/// (an owner who stopped asking for the queue's entry timeout has gone). Not thread-safe: the owner serialises calls.
/// </summary>
internal sealed class FriendCodeBook
{
    private readonly Dictionary<string, (PlayerProfile owner, long issuedTimestamp, long lastSeenTimestamp)> _waiting = new();
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;

    public FriendCodeBook(TimeProvider clock, MatchSettings settings)
    {
        _clock = clock;
        _settings = settings;
    }

    public string Issue(PlayerProfile owner)
    {
        DropExpired();
        string code;
        do
            code = FriendCode.New();
        while (_waiting.ContainsKey(code));
        long now = _clock.GetTimestamp();
        _waiting[code] = (owner, now, now);
        return code;
    }

    /// <summary>
    /// What <paramref name="player"/> bringing <paramref name="code"/> finds: the owner to be paired
    /// with (the code is used up), nobody yet (the player is the owner), or a refusal.
    /// </summary>
    public (PlayerProfile? owner, FriendRefusal refusal) Claim(string code, PlayerProfile player)
    {
        if (!_waiting.TryGetValue(code, out (PlayerProfile owner, long issuedTimestamp, long lastSeenTimestamp) entry))
            return (null, FriendRefusal.UnknownCode);
        if (_clock.GetElapsedTime(entry.issuedTimestamp) >= _settings.friendCodeLifetime)
        {
            // Kept till the next issue, so both players are told it expired rather than that it is wrong.
            return (null, FriendRefusal.ExpiredCode);
        }
        if (entry.owner.uid == player.uid)
        {
            _waiting[code] = (player, entry.issuedTimestamp, _clock.GetTimestamp());
            return (null, FriendRefusal.None);
        }
        _waiting.Remove(code);
        if (_clock.GetElapsedTime(entry.lastSeenTimestamp) > _settings.queueEntryTimeout)
            return (null, FriendRefusal.UnknownCode);
        return (entry.owner, FriendRefusal.None);
    }

    // Codes expired a lifetime ago are forgotten: after that they are unknown.
    private void DropExpired()
    {
        foreach ((string code, (PlayerProfile _, long issued, long _)) in _waiting.ToList())
        {
            if (_clock.GetElapsedTime(issued) >= 2 * _settings.friendCodeLifetime)
                _waiting.Remove(code);
        }
    }
}
