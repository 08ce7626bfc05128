namespace Nebulark.Server.Cloud;

/// <summary>
/// Where the sign-in accounts, their sessions, their devices and their saved games live. Passwords are
/// kept only as salted, slow hashes and session and device tokens only as their SHA-256. Names are
/// compared without regard to case. A saved game is the last bytes written under its name.
/// </summary>
public interface ICloudDatabase
{
    /// <summary>Creates an account and a first session for it, or answers <see cref="SignInOutcome.NameTaken"/>.</summary>
    SignInOutcome CreateAccount(string name, string password, out CloudAccount? account, out string? token);

    /// <summary>Checks the password and opens a new session; the account's other sessions stay, up to the cap per account (the oldest goes).</summary>
    SignInOutcome SignIn(string name, string password, out CloudAccount? account, out string? token);

    /// <summary>The account a live session token belongs to (neither past its lifetime nor idle too long), or null. Counts as a use.</summary>
    CloudAccount? FindSession(string token);

    /// <summary>Ends a session: its token opens nothing any more. False when it opened nothing already.</summary>
    bool Revoke(string token);

    /// <summary>Whether <paramref name="deviceToken"/> is a device that signed in to the account of that name.</summary>
    bool IsDeviceOf(string deviceToken, string name);

    /// <summary>A new device token for the account; only its hash is kept, with the account's latest few.</summary>
    string RememberDevice(string userId);

    /// <summary>The saved game's bytes, or null when nothing was written under the name.</summary>
    byte[]? ReadSavedGame(string userId, string name);

    /// <summary>Writes the saved game; false, and nothing written, when the account's quota of saved games (count or bytes) would be passed.</summary>
    bool WriteSavedGame(string userId, string name, byte[] data);

    /// <summary>False when nothing was stored under the name.</summary>
    bool DeleteSavedGame(string userId, string name);
}
