namespace Nebulark.Server.Matches;

/// <summary>A match's facts as the match store keeps them, with every command it accepted in cuid order.</summary>
/// <param name="startedAt">The wall-clock moment the pair was made; the match time counts from it.</param>
public sealed record StoredMatch(
    string uid, PlayerProfile host, PlayerProfile guest, DateTimeOffset startedAt,
    bool hostCompleted, bool guestCompleted, IReadOnlyList<StoredCommand> commands);
