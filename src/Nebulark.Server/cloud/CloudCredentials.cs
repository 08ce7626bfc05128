using System.Text.RegularExpressions;

namespace Nebulark.Server.Cloud;

/// <summary>What an account name and a new password must look like.</summary>
public static partial class CloudCredentials
{
    public const int minPasswordLength = 8;
    public const int maxPasswordLength = 128;

    /// <summary>3 to 32 letters, digits, '.', '_' or '-'; names are compared without regard to case.</summary>
    // \z, not $: "$" also matches before a final line feed, which let "pilot\n" stand beside "pilot" as another account.
    [GeneratedRegex("^[A-Za-z0-9._-]{3,32}\\z")]
    public static partial Regex NamePattern();

    /// <summary>The reason a name cannot be used, or null.</summary>
    public static string? CheckName(string? name) =>
        name != null && NamePattern().IsMatch(name) ? null : "the account name must be 3 to 32 letters, digits, '.', '_' or '-'";

    /// <summary>The reason a password cannot be set, or null.</summary>
    public static string? CheckNewPassword(string? password) =>
        password is { Length: >= minPasswordLength and <= maxPasswordLength } ? null
            : $"the password must be {minPasswordLength} to {maxPasswordLength} characters";
}
