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
    /// <summary>The match has accepted as many commands as it ever will.</summary>
    TooManyCommands,
}
