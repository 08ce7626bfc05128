using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Friends;

/// <summary>One friend code in the cluster, keyed by the code: its owner, and the match made by it.</summary>
[Alias("nebulark.friendcode")]
public interface IFriendCodeGrain : IGrainWithStringKey
{
    /// <summary>Gives the code to <paramref name="owner"/>; false when the code is given out already.</summary>
    [Alias("issue")]
    Task<bool> Issue(PlayerProfile owner);

    /// <summary>Pairs the player with the owner, or answers the match made by the code, or why not.</summary>
    [Alias("claim")]
    Task<FriendAnswer> Claim(PlayerProfile player);
}
