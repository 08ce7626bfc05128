using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Friends;

/// <summary>The answer to a friend enqueue: the match once made, the new code, or why the code was refused.</summary>
[GenerateSerializer, Immutable]
public sealed record FriendAnswer(MatchView? view, string? code, FriendRefusal refusal, bool rematchAsked = false)
{
    public static readonly FriendAnswer rematchWaiting = new(null, null, FriendRefusal.None);

    public static FriendAnswer Rematched(MatchView view) => new(view, null, FriendRefusal.None, rematchAsked: true);

    public static readonly FriendAnswer waiting = new(null, null, FriendRefusal.None);

    public static FriendAnswer Matched(MatchView view) => new(view, null, FriendRefusal.None);

    public static FriendAnswer Issued(string code) => new(null, code, FriendRefusal.None);

    public static FriendAnswer Refused(FriendRefusal refusal) => new(null, null, refusal);
}
