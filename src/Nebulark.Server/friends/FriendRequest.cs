namespace Nebulark.Server.Friends;

/// <summary>A friend enqueue: a new code for the player (code null), or a code to play by.</summary>
public sealed record FriendRequest(string? code)
{
    public static readonly FriendRequest forNewCode = new((string?)null);
}
