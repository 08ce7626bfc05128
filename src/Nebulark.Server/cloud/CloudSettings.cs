namespace Nebulark.Server.Cloud;

/// <summary>
/// The sign-in service's settings (the "Cloud" part of the server's options): how guessing passwords
/// is slowed (<see cref="SignInThrottle"/>), how long a session lasts, how much an account may store,
/// and how fast one address or one account may call the cloud endpoints.
/// </summary>
public sealed class CloudSettings
{
    /// <summary>Sign-in attempts, right or wrong, one address may make a minute.</summary>
    public int signInPerMinutePerAddress { get; set; } = 20;

    /// <summary>Wrong passwords one address may give for one name in <see cref="failureWindow"/>; then that pair waits the window out.</summary>
    public int failuresPerNameAndAddress { get; set; } = 10;

    /// <summary>Wrong passwords one address may give for any names in <see cref="failureWindow"/>.</summary>
    public int failuresPerAddress { get; set; } = 30;

    public TimeSpan failureWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Wrong passwords a name takes, from anywhere, before each further attempt for it waits: 1 s after
    /// the next, then 2, 4, … up to <see cref="maxNameDelay"/>. A device that signed in to the account
    /// before does not wait, so the owner is never locked out by someone else's guesses.
    /// </summary>
    public int freeFailuresPerName { get; set; } = 5;

    public TimeSpan maxNameDelay { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>A name's count of wrong passwords is forgotten once none came for this long.</summary>
    public TimeSpan nameFailureMemory { get; set; } = TimeSpan.FromHours(1);

    /// <summary>A session ends this long after its sign-in, used or not.</summary>
    public TimeSpan sessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>A session ends when unused for this long.</summary>
    public TimeSpan sessionIdleTimeout { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Sessions one account keeps; a sign-in past it ends the oldest.</summary>
    public int maxSessionsPerAccount { get; set; } = 10;

    /// <summary>The largest saved game accepted, in bytes (an account's text is a few kilobytes).</summary>
    public int maxSavedGameBytes { get; set; } = 256 * 1024;

    /// <summary>Saved games one account keeps, and their bytes together.</summary>
    public int maxSavedGamesPerAccount { get; set; } = 400;

    public long maxSavedGameBytesPerAccount { get; set; } = 16L * 1024 * 1024;

    /// <summary>Cloud requests one address may make a second, with a burst of <see cref="burstPerAddress"/>.</summary>
    public int requestsPerSecondPerAddress { get; set; } = 20;

    public int burstPerAddress { get; set; } = 100;

    /// <summary>
    /// Signed-in requests one account may make a second, from all its addresses, with a burst of
    /// <see cref="burstPerAccount"/>. The game sends two (open and write) per save of the account.
    /// </summary>
    public int requestsPerSecondPerAccount { get; set; } = 5;

    public int burstPerAccount { get; set; } = 60;
}
