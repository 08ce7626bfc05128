using Nebulark.Server.Matches;

namespace Nebulark.Server.Friends;

/// <summary>
/// A match between friends carries its kind in its uid, so that wherever the match is read again (the
/// referee, another node, after a restart) it is known to be unrated without a column of its own.
/// </summary>
public static class FriendMatchUid
{
    private const string mark = "friend";

    public static string New() => mark + Match.NewUid();

    public static bool IsFriendMatch(string matchUid) => matchUid.StartsWith(mark, StringComparison.Ordinal);
}
