namespace Nebulark.Game.Data;

/// <summary>One notice about the stored records, with its detail (a path or an error text).</summary>
public sealed record SaveNotice(SaveNoticeKind kind, string detail);
