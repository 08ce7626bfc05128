namespace Nebulark.Battle.Match;

/// <summary>The outcome of one headless battle: the winner (none for a draw), why, when, and how many commands reached the world.</summary>
public readonly record struct MatchResult(PlayerIndex? winner, MatchEndReason reason, int logicalTime, int appliedCommandCount);
