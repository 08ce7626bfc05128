using System.Security.Cryptography;

namespace Nebulark.Server.Friends;

/// <summary>
/// The six-character code a player reads out to a friend. Its letters leave out the ones read as
/// each other (0/O, 1/I/L), and it comes from the cryptographic random source, so it cannot be guessed.
/// </summary>
public static class FriendCode
{
    public const int length = 6;
    public const string alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";

    public static string New() => new(RandomNumberGenerator.GetItems<char>(alphabet, length));

    /// <summary>The code as typed, in capitals without spaces, or null when it cannot be a code.</summary>
    public static string? Read(string typed)
    {
        string code = typed.Trim().ToUpperInvariant();
        return code.Length == length && code.All(alphabet.Contains) ? code : null;
    }
}
