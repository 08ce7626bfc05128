namespace Nebulark.Server.Matches;

/// <summary>The first logical second at which the two players' worlds were seen to differ, with both hashes.</summary>
public sealed record MatchDesync(int second, ulong hostHash, ulong guestHash)
{
    /// <summary>The mismatch as one of the two players is told of it.</summary>
    /// <param name="parted">Who left the server's battle, from the host's side ("host", "guest", "both", …); null while not settled.</param>
    public PollDesync For(bool isHost, string? parted = null)
    {
        string? told = parted switch
        {
            null => null,
            "host" => isHost ? DesyncMembers.partedYou : DesyncMembers.partedOpponent,
            "guest" => isHost ? DesyncMembers.partedOpponent : DesyncMembers.partedYou,
            "both" => DesyncMembers.partedBoth,
            _ => DesyncMembers.partedUnknown,
        };
        return isHost ? new(second, hostHash, guestHash, told) : new(second, guestHash, hostHash, told);
    }
}
