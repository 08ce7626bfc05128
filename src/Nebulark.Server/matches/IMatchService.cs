using Nebulark.Server.Friends;

namespace Nebulark.Server.Matches;

/// <summary>
/// Matchmaking and running matches as the endpoints use them. The endpoints know nothing of where the
/// matches live; this process's memory is one implementation.
/// </summary>
public interface IMatchService
{
    /// <summary>Queues the player (or renews their place) and answers their match once one is made (and stored) for them, else null.</summary>
    ValueTask<MatchView?> EnqueueAsync(PlayerProfile player, CancellationToken cancellationToken = default);

    /// <summary>
    /// Plays a friend by code: gives the player a new code to wait on, or pairs the player with the
    /// owner of the code they bring; answers the match once made (the owner gets it by bringing their code).
    /// </summary>
    ValueTask<FriendAnswer> EnqueueFriendAsync(PlayerProfile player, FriendRequest request, CancellationToken cancellationToken = default);

    /// <summary>Takes the player out of the queue; a match already made for them stays.</summary>
    ValueTask DequeueAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>The running match the player is part of and has not finished, else null.</summary>
    ValueTask<MatchView?> IntrudeAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>One command exchange of a running match (<see cref="Match.PollAsync"/>), with the player's world hash when the client sent one.</summary>
    ValueTask<PollResult> PollAsync(string matchUid, string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash = null,
        CancellationToken cancellationToken = default);

    ValueTask<CompleteStatus> CompleteAsync(string matchUid, string uid, CancellationToken cancellationToken = default);
}
