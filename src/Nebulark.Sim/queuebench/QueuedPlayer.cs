namespace Nebulark.Sim.Queuebench;

/// <summary>How one player's matchmaking round ended: their match and opponent (null when they were left to the computer) and how long it took.</summary>
internal sealed record QueuedPlayer(string uid, double rating, string? matchUid, string? opponentUid, double waitSeconds);
