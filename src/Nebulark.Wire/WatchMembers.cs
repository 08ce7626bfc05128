namespace Nebulark.Wire;

/// <summary>
/// The spectators' answers. The list: {"delay":ms,"matches":[{"uid","host","guest","runningTime","friendMatch"}]},
/// players without their decks. A watched match: {"uid","host","guest" (in the first answer only, with
/// their decks),"matchTime","liveEdge","delay","ended","commands"}. The players' members are
/// <see cref="ProfileMembers"/>.
/// </summary>
public static class WatchMembers
{
    /// <summary>How far behind the players a spectator is held, in ms.</summary>
    public const string delay = "delay";
    public const string matches = "matches";
    public const string matchUid = "uid";
    public const string host = "host";
    public const string guest = "guest";
    /// <summary>A listed match's running time in ms.</summary>
    public const string runningTime = "runningTime";
    /// <summary>A listed match played by friend code or as a rematch; left out otherwise.</summary>
    public const string friendMatch = "friendMatch";
    /// <summary>A listed player's ladder rating, rounded; left out for a player without one.</summary>
    public const string rating = "rating";
    public const string matchTime = "matchTime";
    /// <summary>The match time up to which a spectator may see the battle.</summary>
    public const string liveEdge = "liveEdge";
    public const string ended = "ended";
    public const string commands = "commands";
}
