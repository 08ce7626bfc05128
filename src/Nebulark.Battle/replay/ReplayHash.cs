namespace Nebulark.Battle.Replay;

/// <summary>The world's state hash as recorded once per logical second: after tick <see cref="tick"/> (counted from 1) and its due commands.</summary>
public readonly record struct ReplayHash(int second, int tick, ulong hash);
