using Orleans;

namespace Nebulark.Server.Matches;

/// <summary>A player as matchmaking received them: the profile and the deck the opponent will be shown.</summary>
/// <param name="DeckJson">The deck object in the game's deck format, already checked, as compact JSON text.</param>
[GenerateSerializer, Immutable]
public sealed record PlayerProfile(string uid, string nick, int level, string deckJson);
