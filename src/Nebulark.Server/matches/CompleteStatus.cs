namespace Nebulark.Server.Matches;

public enum CompleteStatus
{
    Ok,
    MatchNotFound,
    NotAPlayer,
}
