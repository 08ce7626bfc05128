namespace Nebulark.Game.Data;

/// <summary>
/// The length part of the rule for account names (after removing white space at both ends, 2 to 30
/// ASCII letters, digits or underscores), as far as reading a stored name needs it.
/// </summary>
public static class AccountNameRule
{
    public const int maxLength = 30;

    /// <summary>
    /// A stored name cut to the longest the rule allows. A name from an edited file may break the
    /// rule in other ways and is shown as it is, but never at any length: every screen that shows it
    /// lays it out.
    /// </summary>
    public static string? Clip(string? name)
    {
        if (name == null || name.Length <= maxLength) return name;
        string trimmed = name.Trim();
        if (trimmed.Length <= maxLength) return trimmed;
        int cut = char.IsHighSurrogate(trimmed[maxLength - 1]) ? maxLength - 1 : maxLength;
        return trimmed[..cut];
    }
}
