using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Friends;

/// <summary>
/// The answer to a friend enqueue: the match once made, the new code, or why the code was refused;
/// <paramref name="rematchAsked"/> is said by a rematch that made the match and by a look at whether the other player asked.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record FriendAnswer(MatchView? view, string? code, FriendRefusal refusal, bool? rematchAsked = null)
{
    public static readonly FriendAnswer rematchWaiting = new(null, null, FriendRefusal.None);

    public static FriendAnswer Rematched(MatchView view) => new(view, null, FriendRefusal.None, rematchAsked: true);

    public static FriendAnswer Peeked(bool otherAsked) => new(null, null, FriendRefusal.None, otherAsked);

    public static readonly FriendAnswer waiting = new(null, null, FriendRefusal.None);

    public static FriendAnswer Matched(MatchView view) => new(view, null, FriendRefusal.None);

    public static FriendAnswer Issued(string code) => new(null, code, FriendRefusal.None);

    public static FriendAnswer Refused(FriendRefusal refusal) => new(null, null, refusal);
}
