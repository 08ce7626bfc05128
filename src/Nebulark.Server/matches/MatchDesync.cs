namespace Nebulark.Server.Matches;

/// <summary>The first logical second at which the two players' worlds were seen to differ, with both hashes.</summary>
public sealed record MatchDesync(int second, ulong hostHash, ulong guestHash)
{
    /// <summary>The mismatch as one of the two players is told of it.</summary>
    public PollDesync For(bool isHost) => isHost ? new(second, hostHash, guestHash) : new(second, guestHash, hostHash);
}
