namespace Nebulark.Server.Cloud;

/// <summary>
/// The sign-in service's settings (the "Cloud" part of the server's options). Sign-in
/// attempts are limited per client address and per account name, so neither one machine nor many
/// machines can guess a password quickly.
/// </summary>
public sealed class CloudSettings
{
    public int signInPerMinutePerAddress { get; set; } = 20;

    public int signInPerMinutePerName { get; set; } = 10;

    /// <summary>The largest saved game accepted, in bytes (an account's text is a few kilobytes).</summary>
    public int maxSavedGameBytes { get; set; } = 256 * 1024;
}
