namespace Nebulark.Server.Ladder.Desync;

/// <summary>The arbiter's finding: who parted from the referee's battle, and the first second at which they did (null when nobody did).</summary>
public sealed record DesyncRuling(DesyncParty parted, int? second);
