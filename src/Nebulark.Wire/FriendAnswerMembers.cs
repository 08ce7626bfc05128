namespace Nebulark.Wire;

/// <summary>The members an enqueue answer to a friend request or a rematch adds to the match data (<see cref="MatchDataMembers"/>).</summary>
public static class FriendAnswerMembers
{
    /// <summary>The code given out to the player who waits for a friend.</summary>
    public const string friendCode = "friendCode";
    /// <summary>The rematch is asked for and waits for the other player; left out otherwise.</summary>
    public const string rematchAsked = "rematchAsked";
}
