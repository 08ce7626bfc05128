using Orleans;

namespace Nebulark.Server.Matches;

[GenerateSerializer]
public enum PollStatus
{
    Ok,
    /// <summary>No running match has that uid (never made, ended or expired).</summary>
    MatchNotFound,
    /// <summary>The match runs, but the caller is not one of its two players.</summary>
    NotAPlayer,
    /// <summary>The match has accepted as many commands of this player as it ever will.</summary>
    TooManyCommands,
    /// <summary>The player's commands come faster than any player gives them; the command waits for a later poll.</summary>
    CommandsTooFast,
}
