namespace Nebulark.Server.Friends;

/// <summary>
/// A friend enqueue: a new code for the player (code null), a code to play by, or a rematch of the
/// match <paramref name="rematchOf"/> with the other player of it. With <paramref name="rematchPeek"/>
/// it only asks whether the other player has asked for that rematch, and changes nothing.
/// </summary>
public sealed record FriendRequest(string? code, string? rematchOf = null, bool rematchPeek = false)
{
    public static readonly FriendRequest forNewCode = new((string?)null);
}
