using System.Security.Cryptography;
using System.Text;

namespace Nebulark.Server.Ladder.Storage;

/// <summary>
/// The names the ladder shows in public in place of uids: a player's uid is half of their battle
/// account's credentials, so pages and answers anyone can read carry a hash of it instead.
/// </summary>
public static class PublicIds
{
    /// <summary>Hex digits kept of the hash: 64 bits, plenty to tell players apart, short enough for a link.</summary>
    public const int length = 16;

    public static string OfPlayer(string playerUid) => Of("nebulark-player:" + playerUid);

    /// <summary>A finished match's replay as public pages link it.</summary>
    public static string OfReplay(string matchUid) => Of("nebulark-replay:" + matchUid);

    /// <summary>Whether <paramref name="text"/> has the form of a public id (lower-case hex of the length).</summary>
    public static bool IsWellFormed(string text) =>
        text.Length == length && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static string Of(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..length];
}
