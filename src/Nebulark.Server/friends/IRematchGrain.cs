using Nebulark.Server.Matches;
using Orleans;
using Orleans.Concurrency;

namespace Nebulark.Server.Friends;

/// <summary>The rematch of one match in the cluster, keyed by the uid of the match played.</summary>
[Alias("nebulark.rematch")]
public interface IRematchGrain : IGrainWithStringKey
{
    /// <summary>The player asks for the rematch: waits, is paired with the other player, or is told why not.</summary>
    [Alias("ask")]
    Task<FriendAnswer> Ask(PlayerProfile player);

    /// <summary>Whether the other player has asked and waits, or why the player may not know; records nothing.</summary>
    [Alias("peek"), ReadOnly]
    Task<FriendAnswer> Peek(string playerUid);
}
