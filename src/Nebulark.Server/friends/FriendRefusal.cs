namespace Nebulark.Server.Friends;

public enum FriendRefusal
{
    None = 0,
    /// <summary>No code like it was given out, or it has been played already.</summary>
    UnknownCode = 1,
    /// <summary>The code was given out, but longer ago than it lasts.</summary>
    ExpiredCode = 2,
}
