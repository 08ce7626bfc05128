namespace Nebulark.Game.Online;

/// <summary>
/// Which client left the true battle in a desync, by the server's own play of the match from its
/// stored commands ("parted": "you", "opponent", "both"); unknown when the server could not tell.
/// </summary>
public enum DesyncParty
{
    Unknown,
    Me,
    Opponent,
    Both,
}
