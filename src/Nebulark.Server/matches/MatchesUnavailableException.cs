namespace Nebulark.Server.Matches;

/// <summary>
/// The match service could not reach a match or the queue for a moment (the node that held it has
/// just died or is leaving). Nothing was changed that the caller was not told of: asking again shortly
/// reaches the match where it lives then.
/// </summary>
public sealed class MatchesUnavailableException : Exception
{
    public MatchesUnavailableException(Exception cause)
        : base("the match service could not be reached for a moment: " + cause.GetType().Name, cause)
    {
    }
}
