using Nebulark.Platform.Services;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Online;

/// <summary>
/// The secret the game server issued with the account's uid, kept in a file of its own in the data
/// folder (private to the user, written atomically), apart from the account record, which travels to
/// the cloud saved game. Whatever is read or written is registered with the redactor, so no log line
/// ever carries it.
/// </summary>
public static class AccountTokenFile
{
    public const string fileName = "AccountToken.txt";

    /// <summary>The stored token, or null when there is none (no folder, no file, or an empty one).</summary>
    public static string? Load(DataFolder? folder)
    {
        string? token = folder?.ReadText(fileName)?.Trim();
        if (string.IsNullOrEmpty(token)) return null;
        SecretRedactor.Register(token);
        return token;
    }

    /// <summary>Keeps the token for the next start; without a folder it lives in memory only.</summary>
    public static void Save(DataFolder? folder, string token)
    {
        SecretRedactor.Register(token);
        folder?.WriteTextAtomic(fileName, token);
    }

    /// <summary>Forgets the stored token: the server no longer knows it, and the account registers again.</summary>
    public static void Delete(DataFolder? folder) => folder?.Delete(fileName);
}
