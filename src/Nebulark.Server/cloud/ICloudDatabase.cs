namespace Nebulark.Server.Cloud;

/// <summary>
/// Where the sign-in accounts, their sessions, their devices and their saved games live. Passwords are
/// kept only as salted, slow hashes and session and device tokens only as their SHA-256. Names are
/// compared without regard to case. A saved game is the last bytes written under its name. A write
/// completes once committed.
/// </summary>
public interface ICloudDatabase
{
    /// <summary>Creates an account and a first session for it, or answers <see cref="SignInOutcome.NameTaken"/>.</summary>
    Task<SignInResult> CreateAccountAsync(string name, string password, CancellationToken cancellationToken = default);

    /// <summary>Checks the password and opens a new session; the account's other sessions stay, up to the cap per account (the oldest goes).</summary>
    Task<SignInResult> SignInAsync(string name, string password, CancellationToken cancellationToken = default);

    /// <summary>The account a live session token belongs to (neither past its lifetime nor idle too long), or null. Counts as a use.</summary>
    Task<CloudAccount?> FindSessionAsync(string token, CancellationToken cancellationToken = default);

    /// <summary>Ends a session: its token opens nothing any more. False when it opened nothing already.</summary>
    Task<bool> RevokeAsync(string token, CancellationToken cancellationToken = default);

    /// <summary>Whether <paramref name="deviceToken"/> is a device that signed in to the account of that name.</summary>
    Task<bool> IsDeviceOfAsync(string deviceToken, string name, CancellationToken cancellationToken = default);

    /// <summary>A new device token for the account; only its hash is kept, with the account's latest few.</summary>
    Task<string> RememberDeviceAsync(string userId, CancellationToken cancellationToken = default);

    /// <summary>The saved game's bytes, or null when nothing was written under the name.</summary>
    Task<byte[]?> ReadSavedGameAsync(string userId, string name, CancellationToken cancellationToken = default);

    /// <summary>Writes the saved game; false, and nothing written, when the account's quota of saved games (count or bytes) would be passed.</summary>
    Task<bool> WriteSavedGameAsync(string userId, string name, byte[] data, CancellationToken cancellationToken = default);

    /// <summary>False when nothing was stored under the name.</summary>
    Task<bool> DeleteSavedGameAsync(string userId, string name, CancellationToken cancellationToken = default);
}
