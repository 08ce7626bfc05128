namespace Nebulark.Server.Friends;

public enum FriendRefusal
{
    None = 0,
    /// <summary>No code like it was given out, or it has been played already.</summary>
    UnknownCode = 1,
    /// <summary>The code was given out, but longer ago than it lasts.</summary>
    ExpiredCode = 2,
    /// <summary>A rematch of a match the player did not play, or that is not known.</summary>
    NotYourMatch = 3,
    /// <summary>A rematch the other player did not ask for in time.</summary>
    RematchLapsed = 4,
}
