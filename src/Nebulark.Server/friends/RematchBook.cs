using Nebulark.Server.Matches;

namespace Nebulark.Server.Friends;

/// <summary>
/// The rematches asked for, keyed by the match played: the first of its two players to ask waits, and
/// the other asking within the window pairs them again. After the window the offer has lapsed for
/// both; it is forgotten one window later. A player may also look whether the other has asked, which
/// changes nothing. Not thread-safe: the owner serialises calls.
/// </summary>
internal sealed class RematchBook
{
    private readonly Dictionary<string, (PlayerProfile asker, long askedTimestamp)> _asked = new();
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;

    public RematchBook(TimeProvider clock, MatchSettings settings)
    {
        _clock = clock;
        _settings = settings;
    }

    /// <summary>
    /// What <paramref name="player"/>, one of the players of <paramref name="matchUid"/>, asking for a
    /// rematch finds: the other player to be paired with, nobody yet (they wait), or that the offer lapsed.
    /// </summary>
    public (PlayerProfile? other, FriendRefusal refusal) Ask(string matchUid, PlayerProfile player)
    {
        DropForgotten();
        if (!_asked.TryGetValue(matchUid, out (PlayerProfile asker, long askedTimestamp) entry))
        {
            _asked[matchUid] = (player, _clock.GetTimestamp());
            return (null, FriendRefusal.None);
        }
        if (_clock.GetElapsedTime(entry.askedTimestamp) >= _settings.rematchWindow)
            return (null, FriendRefusal.RematchLapsed);
        if (entry.asker.uid == player.uid)
            return (null, FriendRefusal.None);
        _asked.Remove(matchUid);
        return (entry.asker, FriendRefusal.None);
    }

    /// <summary>
    /// Whether the other player of <paramref name="matchUid"/> has asked for a rematch and still waits,
    /// or that their offer lapsed; records nothing, so it never pairs and never starts a window.
    /// </summary>
    public FriendAnswer Peek(string matchUid, string playerUid)
    {
        if (!_asked.TryGetValue(matchUid, out (PlayerProfile asker, long askedTimestamp) entry))
            return FriendAnswer.Peeked(false);
        if (IsForgotten(entry.askedTimestamp))
            return FriendAnswer.Peeked(false);
        if (_clock.GetElapsedTime(entry.askedTimestamp) >= _settings.rematchWindow)
            return FriendAnswer.Refused(FriendRefusal.RematchLapsed);
        return FriendAnswer.Peeked(entry.asker.uid != playerUid);
    }

    private void DropForgotten()
    {
        foreach ((string uid, (PlayerProfile _, long asked)) in _asked.ToList())
        {
            if (IsForgotten(asked))
                _asked.Remove(uid);
        }
    }

    // An ask is kept one window past its lapse, so that both players hear it lapsed, then forgotten.
    private bool IsForgotten(long askedTimestamp) => _clock.GetElapsedTime(askedTimestamp) >= 2 * _settings.rematchWindow;
}
