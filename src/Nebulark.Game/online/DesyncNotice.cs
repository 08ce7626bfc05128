namespace Nebulark.Game.Online;

/// <summary>
/// The server's word that the two worlds of the match differed at <paramref name="second"/>, with
/// the hashes it compared (this device's and the opponent's, when the answer held them) and this
/// device's logical time when it heard of it, and which client the server found had left the true battle.
/// </summary>
public sealed record DesyncNotice(int second, ulong? hash, ulong? opponentHash, int toldAtWorldTime, DesyncParty parted = DesyncParty.Unknown);
