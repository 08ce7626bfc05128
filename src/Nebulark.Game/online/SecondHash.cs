namespace Nebulark.Game.Online;

/// <summary>The world's state hash at the first tick of one whole logical second.</summary>
public readonly record struct SecondHash(int second, ulong hash);
