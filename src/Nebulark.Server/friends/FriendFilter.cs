namespace Nebulark.Server.Friends;

/// <summary>
/// The enqueue's "filter": "friend:new" asks for a code, "friend:CODE" plays the code's owner,
/// "rematch:MATCHUID" plays the other player of that match again, "rematch-asked:MATCHUID" only asks
/// whether the other player has asked for that rematch (it queues and records nothing). Any
/// other filter (a client that knows no friends sends the empty one) means the open queue.
/// </summary>
public static class FriendFilter
{
    public const string prefix = "friend:";
    public const string newCode = "new";
    public const string rematchPrefix = "rematch:";
    public const string rematchPeekPrefix = "rematch-asked:";

    /// <summary>The friend request the filter makes, or null for the open queue.</summary>
    public static FriendRequest? Read(string? filter)
    {
        if (filter != null && filter.StartsWith(rematchPrefix, StringComparison.Ordinal))
            return new FriendRequest(null, filter[rematchPrefix.Length..]);
        if (filter != null && filter.StartsWith(rematchPeekPrefix, StringComparison.Ordinal))
            return new FriendRequest(null, filter[rematchPeekPrefix.Length..], rematchPeek: true);
        if (filter == null || !filter.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        string rest = filter[prefix.Length..];
        return rest == newCode ? FriendRequest.forNewCode : new FriendRequest(FriendCode.Read(rest) ?? rest);
    }
}
