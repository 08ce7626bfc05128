namespace Nebulark.Wire;

/// <summary>
/// The "desync" member of a poll's answer: {"second":N,"hash":own hash,"opponentHash":the other's,"parted":…},
/// hashes as 16 hex digits, "parted" once the server has played the battle again itself.
/// </summary>
public static class DesyncMembers
{
    public const string second = "second";
    public const string hash = "hash";
    public const string opponentHash = "opponentHash";
    public const string parted = "parted";

    /// <summary>"parted": the world of the player who polled left the battle the server played.</summary>
    public const string partedYou = "you";
    /// <summary>"parted": the other player's world left it.</summary>
    public const string partedOpponent = "opponent";
    /// <summary>"parted": both worlds left it.</summary>
    public const string partedBoth = "both";
    /// <summary>"parted": the server could not tell.</summary>
    public const string partedUnknown = "unknown";
}
