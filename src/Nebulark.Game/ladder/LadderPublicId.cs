using System.Security.Cryptography;
using System.Text;

namespace Nebulark.Game.Ladder;

/// <summary>
/// How the ladder names a player in public: the first 16 hex digits of SHA-256("nebulark-player:" + uid),
/// lower case. The uid itself is half of a battle account's credentials and never leaves the server.
/// </summary>
public static class LadderPublicId
{
    public static string Of(string accountUid) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("nebulark-player:" + accountUid)))[..16];
}
